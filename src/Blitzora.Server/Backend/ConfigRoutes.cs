/*
 * Answers two API routes, the backend's status and the client's configuration record, and a plain
 * GET route with the current remote config values. Status and Config work only from the call's
 * options, addresses and headers, so they have nothing to await and return completed tasks.
 */
using System.Text.Json.Nodes;
using Hurrah;

namespace Blitzora.Server.Backend;

internal static class ConfigRoutes
{
    private static readonly string[] GetAndPost = ["GET", "POST"];

    public static void MapConfigRoutes(this IEndpointRouteBuilder app)
    {
        app.MapApi(ApiRoutes.Status, false, Status, GetAndPost);
        app.MapApi(ApiRoutes.Config, false, Config, GetAndPost);
        app.MapGet(ApiRoutes.RemoteConfig, (RemoteConfigValues values) =>
            Api.Json(values.Current()));
    }

    private static Task<IResult> Status(ApiCall call)
    {
        var status = call.Options.Status;
        // Only an Ok status can turn into VersionOutdated, and only when both versions parse; a
        // missing or unreadable clientVersion header leaves it unchanged. Version compares part by
        // part as numbers, so 1.9.0 is below 1.10.0.
        if (status == BackendStatus.Ok && call.Options.MinClientVersion is { Length: > 0 } minimum
            && Version.TryParse(minimum, out var min)
            && Version.TryParse(call.Http.Request.Headers["clientVersion"].ToString(), out var client)
            && client < min)
        {
            status = BackendStatus.VersionOutdated;
        }
        return Task.FromResult(Api.Success(new JsonObject { ["status"] = status }));
    }

    /// <summary>The configuration record the client copies into its settings; its addresses point at this server.</summary>
    private static Task<IResult> Config(ApiCall call)
    {
        var record = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["apple.leaderboard"] = "",
            ["facebook.page"] = "",
            ["facebook.profile_list"] = "",
            ["google.leaderboard"] = "",
            ["lang.en.countries"] = "GB,US,IE,AU,NZ,CA,ZA,IN",
            ["lang.fr.countries"] = "FR,BE,CH,LU,MC,SN,CI,CM,MA,TN,DZ",
            ["lang.pt.countries"] = "PT,BR,AO,MZ",
            ["privacy.url"] = "privacy",
            ["rules.url"] = "help",
            ["support.url"] = "support",
            ["terms.url"] = "terms",
        };
        foreach (var (key, value) in call.Options.ConfigOverrides)
        {
            record[key] = value;
        }
        // Written after the overrides, so ConfigOverrides can replace or add other keys but not
        // these two.
        record["server.url"] = call.BaseUrl;
        record["game.private.url"] = call.InviteBaseUrl;
        var body = new JsonObject();
        foreach (var (key, value) in record)
        {
            body[key] = value;
        }
        return Task.FromResult(Api.Success(body));
    }
}
