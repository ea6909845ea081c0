using System.Text.Json.Nodes;
using Blitzora.Server.Domain;
using Blitzora.Server.Game;
using Blitzora.Server.SocketIO;
using Blitzora.Server.Store;
using Hurrah;

namespace Blitzora.Server.Backend;

internal static class GameRoutes
{
    public static void MapGameRoutes(this IEndpointRouteBuilder app)
    {
        app.MapApi(ApiRoutes.GetGameModes, true, Modes);
        app.MapApi(ApiRoutes.CheckPrivateCode, true, CheckPrivateCode);
    }

    private static async Task<IResult> Modes(ApiCall call)
    {
        call.Optional("locale", 16);
        var catalog = call.Services.GetRequiredService<GameModeCatalog>();
        // With Role=all the game server shares this host: clients get its full Socket.IO address, path included.
        // A backend alone hands out the registered game servers, whose addresses are already in that form.
        var servers = Alone(call) ? await call.Store.LiveGameServersAsync() : null;
        var sharedHost = servers == null
            ? call.BaseUrl + "/" + call.Services.GetRequiredService<SocketIOServer>().Options.Path.Trim('/') + "/"
            : null;
        // This host's game server plays only its own modes; the others are closed here.
        var shared = call.Services.GetService<GameSettings>()?.ServedModeIds();
        var body = new JsonObject();
        foreach (var mode in catalog.Modes)
        {
            var host = servers == null ? (shared == null || shared.Contains(mode.Id) ? sharedHost : null) : Pick(servers, mode.Id)?.Address;
            if (host == null)
            {
                call.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Blitzora.Server.Backend.GameRoutes")
                    .LogWarning("GameRoutes - Modes() no live game server serves mode {Mode}", mode.Id);
            }
            body[mode.Id] = new JsonObject
            {
                ["id"] = mode.Id,
                ["status"] = host == null ? "closed" : "open",
                ["name"] = mode.Name,
                ["currency"] = mode.Currency.ToString(),
                ["price"] = mode.Price,
                ["host"] = host ?? "",
            };
        }
        return Api.Success(body);
    }

    private static bool Alone(ApiCall call) => call.Services.GetService<ServerRoleSetting>()?.Role == ServerRole.Backend;

    /// <summary>
    /// A random server of the mode, weighted by its free seats: clients asking within one heartbeat see the same
    /// loads, and always naming the emptiest would send them all to one server.
    /// </summary>
    private static GameServerInfo? Pick(IReadOnlyList<GameServerInfo> servers, string modeId)
    {
        var candidates = servers.Where(s => s.Modes.Contains(modeId, StringComparer.Ordinal) && s.Players < s.Capacity).ToList();
        if (candidates.Count == 0)
        {
            return null;
        }
        var weights = candidates.Select(s => (long)Math.Max(1, s.Capacity - s.Players)).ToList();
        var draw = Random.Shared.NextInt64(weights.Sum());
        for (var i = 0; i < candidates.Count; i++)
        {
            draw -= weights[i];
            if (draw < 0)
            {
                return candidates[i];
            }
        }
        return candidates[^1];
    }

    private static async Task<IResult> CheckPrivateCode(ApiCall call)
    {
        if (!call.Services.GetRequiredService<RateLimits>().TryCheckCode(call.UserId))
        {
            return Api.Failure(ErrorCodes.RateLimited);
        }
        var code = call.Field("privateId");
        if (!Validation.IsRoomCode(code))
        {
            return Api.Failure(ErrorCodes.InvalidParameter);
        }
        code = code!.ToUpperInvariant();
        PrivateRoomStatus status;
        JsonObject? fields = null;
        if (Alone(call))
        {
            // The server holding the code rides along, for a client that connects to it rather than to the mode's host.
            var (found, address) = await call.Store.FindPrivateRoomAsync(code);
            status = found;
            fields = address == null ? null : new JsonObject { ["host"] = address };
        }
        else
        {
            status = call.Services.GetService<IPrivateRoomDirectory>()?.Check(code) ?? PrivateRoomStatus.NotFound;
        }
        return status switch
        {
            PrivateRoomStatus.Open => Api.Success(fields),
            PrivateRoomStatus.Full => Api.Failure(GameErrors.GameFull),
            PrivateRoomStatus.Started => Api.Failure(GameErrors.GameStarted),
            _ => Api.Failure(GameErrors.GameNotFound),
        };
    }
}
