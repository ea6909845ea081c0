/*
 * Handles the player's account calls: guest sign-in, reading the profile, and changes to avatar,
 * language, tokens, missions, ratings and ad rewards. MapUserRoutes binds each route to a handler
 * or a short lambda. Handlers check their input, pass the work to the store under the caller's
 * user id, and turn the returned error or value into an API answer. Sign-in is the exception, as
 * it has no user id yet and obtains one from the store. Two further routes work only while debug
 * routes are enabled.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Blitzora.Server.Domain;
using Blitzora.Server.Store;
using Hurrah;

namespace Blitzora.Server.Backend;

internal static class UserRoutes
{
    /// <summary>
    /// Counted in characters of the received text, not in bytes.
    /// </summary>
    private const int MaxDeviceData = 4096;
    private static readonly string[] AllFilters = ["user", "credits", "missions", "stats", "notifs", "messages"];

    public static void MapUserRoutes(this IEndpointRouteBuilder app)
    {
        // Sign-in passes false because the caller has no account yet; the routes passing true can
        // rely on call.UserId.
        app.MapApi(ApiRoutes.Login, false, LoginAsync);
        app.MapApi(ApiRoutes.Associate, true, _ => Task.FromResult(Api.Failure(ErrorCodes.SocialLoginUnavailable)));
        app.MapApi(ApiRoutes.RefreshUser, true, MeAsync);
        app.MapApi(ApiRoutes.SaveUserAvatar, true, SaveAvatarAsync);
        app.MapApi(ApiRoutes.SwitchLanguage, true, SwitchLanguageAsync);
        app.MapApi(ApiRoutes.RefillTokens, true, async call => Api.FromError(await call.Store.RefillTokensAsync(call.UserId, call.Http.RequestAborted)));
        app.MapApi(ApiRoutes.CloseMission, true, CloseMissionAsync);
        app.MapApi(ApiRoutes.RateApp, true, RateAppAsync);
        app.MapApi(ApiRoutes.GiveAdReward, true, AdRewardAsync);
        app.MapApi(ApiRoutes.ResetMission, true, async call => Api.FromError(await call.Store.ResetMissionsAsync(call.UserId, call.Http.RequestAborted)));
        app.MapApi(ApiRoutes.ForgetDevice, true, async call =>
            Api.FromError(await call.Store.ForgetDeviceAsync(call.UserId, call.Required("hardDeviceId", 128), call.Http.RequestAborted)));
        app.MapApi(ApiRoutes.GetFreeCoins, true, FreeCoinsAsync);
        app.MapApi(ApiRoutes.BurnEvent, true, BurnEventAsync);
    }

    private static async Task<IResult> LoginAsync(ApiCall call)
    {
        var limits = call.Services.GetRequiredService<RateLimits>();
        // Taken before the fields are read, so malformed sign-ins use up the address's allowance
        // too.
        if (!limits.TryLogin(call.Http.Connection.RemoteIpAddress?.ToString() ?? "unknown"))
        {
            return Api.Failure(ErrorCodes.RateLimited);
        }
        var mode = call.Required("mode", 16);
        switch (mode)
        {
            case "guest":
                break;
            case "google" or "facebook" or "apple":
                // Social identities cannot be verified on this server; the client falls back to the guest account.
                return Api.Failure(ErrorCodes.SocialLoginUnavailable);
            default:
                return Api.Failure(ErrorCodes.InvalidParameter);
        }
        var deviceId = call.Required("id", 128);
        // A second limit, per device, which still holds when one device signs in from several
        // addresses. The limiter is given the hash, so the raw id is not kept as its key.
        if (!limits.TryLoginDevice(BlitzoraStore.HashDevice(deviceId)))
        {
            return Api.Failure(ErrorCodes.RateLimited);
        }
        var deviceData = call.Field("deviceData");
        var (language, country) = ("en", "");
        // The literal text "null" counts as no device data, and the English default without a
        // country then stands.
        if (!string.IsNullOrEmpty(deviceData) && deviceData != "null")
        {
            if (deviceData.Length > MaxDeviceData)
            {
                return Api.Failure(ErrorCodes.InvalidParameter);
            }
            JsonNode? node;
            try
            {
                node = JsonNode.Parse(deviceData);
            }
            catch (JsonException)
            {
                return Api.Failure(ErrorCodes.InvalidParameter);
            }
            // Valid JSON that is not an object, such as an array or a number, is refused like
            // malformed text.
            if (node is not JsonObject device)
            {
                return Api.Failure(ErrorCodes.InvalidParameter);
            }
            (language, country) = ParseLocale(device["locale"] is JsonValue v && v.TryGetValue<string>(out var locale) ? locale : null);
            // The record carries the device id, the guest's sign-in secret: it is not kept.
            if (device.Remove("id"))
            {
                // Written out again only when an id was removed; otherwise the client's own text
                // goes on unchanged.
                deviceData = device.ToJsonString();
            }
        }
        else
        {
            // Empty text and "null" both become null, so the store sees a single form of absence.
            deviceData = null;
        }
        var result = await call.Store.LoginGuestAsync(deviceId, deviceData, language, country, call.Http.RequestAborted);
        var answer = new JsonObject
        {
            ["userId"] = result.UserId.ToString(CultureInfo.InvariantCulture),
            ["authKey"] = result.AuthKey,
        };
        // The client's action has the form name|text, so a bar inside the message is replaced:
        // "Cup|Final" is sent as "text|Cup/Final".
        if (call.Options.LoginMessage is { Length: > 0 } message)
        {
            // The operator's word to every player: the client shows a "text" action in a popup; forced, since
            // the client never activates its queue of ordinary actions.
            answer["action"] = "text|" + message.Replace('|', '/');
            answer["forceAction"] = true;
        }
        return Api.Success(answer);
    }

    /// <summary>"fr_FR" → ("fr", "FR"); anything unusable → English without country.</summary>
    internal static (string Language, string Country) ParseLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale))
        {
            return ("en", "");
        }
        // Each part is judged alone, so a bad one does not spoil the other: "fr" gives ("fr", ""),
        // "english_US" gives ("en", "US"). Only the second part is tried as a country, so
        // "zh-Hans-CN" gives ("zh", "").
        var parts = locale.Split('_', '-');
        var language = Validation.IsTwoLetterCode(parts[0]) ? parts[0].ToLowerInvariant() : "en";
        var country = parts.Length > 1 && Validation.IsTwoLetterCode(parts[1]) ? parts[1].ToUpperInvariant() : "";
        return (language, country);
    }

    private static async Task<IResult> MeAsync(ApiCall call)
    {
        var filterText = call.Optional("filters", 256);
        var filters = filterText.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(f => AllFilters.Contains(f)).ToHashSet(StringComparer.Ordinal);
        // Unknown names have been dropped by now, so "stats,foo" returns only the statistics,
        // while "foo" alone or no filter at all returns every section.
        if (filters.Count == 0)
        {
            filters = AllFilters.ToHashSet(StringComparer.Ordinal);
        }
        // Read once whatever the filters, since it both proves that the account still exists and
        // feeds the "user" and "credits" sections.
        var user = await call.Store.GetUserAsync(call.UserId);
        if (user == null)
        {
            return Api.Failure(ErrorCodes.AuthRequired, StatusCodes.Status401Unauthorized);
        }
        var body = new JsonObject();
        if (filters.Contains("user"))
        {
            body["user"] = UserJson.Profile(user);
        }
        if (filters.Contains("credits"))
        {
            body["credits"] = UserJson.Credits(user);
        }
        if (filters.Contains("missions"))
        {
            body["missions"] = UserJson.Missions(await call.Store.GetMissionsAsync(call.UserId, call.Http.RequestAborted));
        }
        if (filters.Contains("stats"))
        {
            body["stats"] = UserJson.Stats(await call.Store.GetStatsAsync(call.UserId));
        }
        if (filters.Contains("notifs"))
        {
            // Always an empty list, as is "messages" below; the key is there so that the section
            // asked for is present.
            body["notifs"] = new JsonArray();
        }
        if (filters.Contains("messages"))
        {
            body["messages"] = new JsonArray();
        }
        return Api.Success(body);
    }

    private static async Task<IResult> SaveAvatarAsync(ApiCall call)
    {
        var pseudo = call.Field("pseudo");
        // A null result means the name is acceptable; the pseudo! further down relies on a missing
        // name having been refused here.
        if (Validation.PseudoError(pseudo) is { } pseudoError)
        {
            return Api.Failure(pseudoError);
        }
        if (!Validation.TryParseAvatar(call.Field("avatar"), out var hue, out var item))
        {
            return Api.Failure(ErrorCodes.InvalidAvatar);
        }
        var evol = call.RequiredInt("evol", 1, Progression.EvolutionCount);
        return Api.FromError(await call.Store.SaveAvatarAsync(call.UserId, pseudo!, hue, item, evol, call.Http.RequestAborted));
    }

    private static async Task<IResult> SwitchLanguageAsync(ApiCall call)
    {
        var language = call.Field("language");
        var country = call.Field("country");
        // Both codes must be valid, unlike at sign-in, where ParseLocale falls back to defaults.
        // Case is then normalised, so "FR" and "fr" are stored as language "fr" and country "FR".
        if (!Validation.IsTwoLetterCode(language) || !Validation.IsTwoLetterCode(country))
        {
            return Api.Failure(ErrorCodes.InvalidLanguage);
        }
        return Api.FromError(await call.Store.SwitchLanguageAsync(call.UserId, language!.ToLowerInvariant(), country!.ToUpperInvariant(),
            call.Http.RequestAborted));
    }

    private static async Task<IResult> CloseMissionAsync(ApiCall call)
    {
        var missionId = call.RequiredInt("missionId", 1, int.MaxValue);
        // Leaving it out means "N", and a lower-case "y" is refused. With debug routes disabled,
        // "Y" is not an error: the mission is closed under the ordinary rules.
        var force = call.Optional("force", 1, "N") switch
        {
            "Y" => true,
            "N" => false,
            _ => throw new ApiRefusal(ErrorCodes.InvalidParameter, "force must be Y or N"),
        };
        // Closing an unfinished mission is a testing aid only.
        var result = await call.Store.CloseMissionAsync(call.UserId, missionId, force && call.Options.EnableDebugRoutes, call.Http.RequestAborted);
        return result.Ok ? Api.Success(new JsonObject { ["reward"] = result.Value }) : Api.Failure(result.Error!);
    }

    private static async Task<IResult> RateAppAsync(ApiCall call)
    {
        // The allowance is used before the rating is checked, so invalid attempts count as well.
        if (!call.Services.GetRequiredService<RateLimits>().TryRateApp(call.UserId))
        {
            return Api.Failure(ErrorCodes.RateLimited);
        }
        var rateText = call.Required("rate", 8);
        // The finite check is needed for "NaN", which parses and passes both range comparisons
        // because they are false for it. Fractions such as "4.5" are accepted, with a point as the
        // decimal sign on any server locale.
        if (!double.TryParse(rateText, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) || !double.IsFinite(rate) || rate < 1 || rate > 5)
        {
            return Api.Failure(ErrorCodes.InvalidParameter);
        }
        var comment = call.Optional("comment", 2000);
        var reward = call.Optional("reward", 32);
        return Api.FromError(await call.Store.RateAppAsync(call.UserId, rate, comment, reward, call.Http.RequestAborted));
    }

    private static async Task<IResult> AdRewardAsync(ApiCall call)
    {
        // Placement and provider are read but not used further; neither reaches the store.
        call.Optional("placement", 64);
        call.Optional("provider", 64);
        if (call.Optional("type", 16, "video") != "video")
        {
            return Api.Failure(ErrorCodes.InvalidParameter);
        }
        // The amount comes from the client, so it is bounded here and then handed to the store,
        // which decides on the grant.
        var amount = call.RequiredInt("reward", 1, BlitzoraStore.MaxMatchCoins);
        // The client leaves the match id out when it has none; the latest unclaimed offer is then the one meant.
        var gameId = call.Optional("gameId", 128) is { Length: > 0 } id ? id : null;
        var result = await call.Store.GrantAdRewardAsync(call.UserId, gameId, amount, call.Http.RequestAborted);
        if (!result.Ok)
        {
            return Api.Failure(result.Error!);
        }
        // Reports the store's value rather than the requested amount, and as text.
        return Api.Success(new JsonObject
        {
            ["bonus"] = new JsonObject { ["coin"] = result.Value.ToString(CultureInfo.InvariantCulture) },
        });
    }

    private static async Task<IResult> FreeCoinsAsync(ApiCall call)
    {
        // Refused before any parameter is read, so a disabled route gives the same answer whatever
        // was sent.
        if (!call.Options.EnableDebugRoutes)
        {
            return Api.Failure(ErrorCodes.RouteDisabled);
        }
        var amount = call.RequiredInt("amount", 1, 100_000);
        return Api.FromError(await call.Store.AddCoinsAsync(call.UserId, amount, call.Http.RequestAborted));
    }

    private static async Task<IResult> BurnEventAsync(ApiCall call)
    {
        if (!call.Options.EnableDebugRoutes)
        {
            return Api.Failure(ErrorCodes.RouteDisabled);
        }
        var name = call.Required("name", 64);
        var value = call.RequiredInt("value", int.MinValue, int.MaxValue);
        // Built as a JsonObject so that quotes and other special characters in the name are
        // escaped.
        var payload = new JsonObject { ["name"] = name, ["value"] = value }.ToJsonString();
        await call.Store.AddAnalyticsAsync(call.UserId, [new AnalyticsItem("burnEvent", payload)], call.Http.RequestAborted);
        return Api.Success();
    }
}
