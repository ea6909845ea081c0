using System.Text.Json.Nodes;
using Blitzora.Server.Domain;
using Blitzora.Server.Game;
using Blitzora.Server.SocketIO;
using Hurrah;

namespace Blitzora.Server.Backend;

internal static class GameRoutes
{
    public static void MapGameRoutes(this IEndpointRouteBuilder app)
    {
        app.MapApi(ApiRoutes.GetGameModes, true, Modes);
        app.MapApi(ApiRoutes.CheckPrivateCode, true, CheckPrivateCode);
    }

    private static Task<IResult> Modes(ApiCall call)
    {
        call.Optional("locale", 16);
        var catalog = call.Services.GetRequiredService<GameModeCatalog>();
        // The game server shares this host: clients get its full Socket.IO address, path included.
        var host = call.BaseUrl + "/" + call.Services.GetRequiredService<SocketIOServer>().Options.Path.Trim('/') + "/";
        var body = new JsonObject();
        foreach (var mode in catalog.Modes)
        {
            body[mode.Id] = new JsonObject
            {
                ["id"] = mode.Id,
                ["status"] = "open",
                ["name"] = mode.Name,
                ["currency"] = mode.Currency.ToString(),
                ["price"] = mode.Price,
                ["host"] = host,
            };
        }
        return Task.FromResult(Api.Success(body));
    }

    private static Task<IResult> CheckPrivateCode(ApiCall call)
    {
        if (!call.Services.GetRequiredService<RateLimits>().TryCheckCode(call.UserId))
        {
            return Task.FromResult(Api.Failure(ErrorCodes.RateLimited));
        }
        var code = call.Field("privateId");
        if (!Validation.IsRoomCode(code))
        {
            return Task.FromResult(Api.Failure(ErrorCodes.InvalidParameter));
        }
        var directory = call.Services.GetService<IPrivateRoomDirectory>();
        var status = directory?.Check(code!.ToUpperInvariant()) ?? PrivateRoomStatus.NotFound;
        return Task.FromResult(status switch
        {
            PrivateRoomStatus.Open => Api.Success(),
            PrivateRoomStatus.Full => Api.Failure(GameErrors.GameFull),
            PrivateRoomStatus.Started => Api.Failure(GameErrors.GameStarted),
            _ => Api.Failure(GameErrors.GameNotFound),
        });
    }
}
