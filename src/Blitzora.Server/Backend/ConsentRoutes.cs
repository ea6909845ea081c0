/*
 * Serves two POST routes, one that reads a player's consents and one that changes them. Both first
 * turn the token into a user id through UserOfTokenAsync and answer 401 with a fixed text when
 * there is none. An update then passes ParseConsents, which accepts the whole list or nothing,
 * before the store is changed. Both routes build their answer in ConsentDataAsync from what the
 * store holds at that point. BlitzoraStore.ConsentIds decides which ids are accepted and in what
 * order they are listed.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Blitzora.Server.Domain;
using Blitzora.Server.Store;
using Hurrah;

namespace Blitzora.Server.Backend;

/// <summary>
/// The consent server: the player's consents, keyed by their auth key ("token"). Answers the consent data record
/// as the client's JSON library writes it (member names as keys, statuses as integers).
/// </summary>
internal static class ConsentRoutes
{
    /// <summary>What the client's consent store looks for in the body of a refused token.</summary>
    private const string InvalidToken = "Invalid token...";

    private static readonly string[] Post = ["POST"];
    /// <summary>
    /// Status names match in any letter case. The numbers are what UpdateConsentsAsync is given to
    /// store, so renumbering them would change the meaning of consents already saved.
    /// </summary>
    private static readonly Dictionary<string, int> StatusByName = new(StringComparer.OrdinalIgnoreCase)
    {
        ["unknown"] = 0,
        ["granted"] = 1,
        ["revoked"] = 2,
    };

    public static void MapConsentRoutes(this IEndpointRouteBuilder app)
    {
        app.MapMethods(ApiRoutes.Consents, Post, (Func<HttpContext, Task<IResult>>)(http => Api.RunAsync(http, false, ConsentsAsync)));
        app.MapMethods(ApiRoutes.UpdateConsents, Post, (Func<HttpContext, Task<IResult>>)(http => Api.RunAsync(http, false, UpdateAsync)));
    }

    private static async Task<IResult> ConsentsAsync(ApiCall call)
    {
        var userId = await UserOfTokenAsync(call);
        if (userId == null)
        {
            return Results.Text(InvalidToken, "text/plain", statusCode: StatusCodes.Status401Unauthorized);
        }
        call.Optional("appId", 64);
        call.Optional("languageId", 8);
        call.Optional("optOutOfAdsPersonalization", 8);
        call.Optional("clientversion", 32);
        return Api.Json(await ConsentDataAsync(call, userId.Value));
    }

    private static async Task<IResult> UpdateAsync(ApiCall call)
    {
        var userId = await UserOfTokenAsync(call);
        if (userId == null)
        {
            return Results.Text(InvalidToken, "text/plain", statusCode: StatusCodes.Status401Unauthorized);
        }
        var statuses = ParseConsents(call.Required("consents", 4096));
        if (statuses == null)
        {
            return Api.Failure(ErrorCodes.InvalidParameter);
        }
        await call.Store.UpdateConsentsAsync(userId.Value, statuses, call.Http.RequestAborted);
        // Read back after the update, so the answer lists every known consent and not just the
        // ones sent.
        var body = await ConsentDataAsync(call, userId.Value);
        body["success"] = true;
        return Api.Json(body);
    }

    private static async Task<long?> UserOfTokenAsync(ApiCall call)
    {
        var token = call.Optional("token", 256);
        // An empty token counts as no user, without a call to the store.
        return token.Length == 0 ? null : await call.Store.AuthenticateUserAsync(token);
    }

    /// <summary>[{"consentId": "Analytics", "consentStatus": "granted"}, ...]; null when anything in it is unknown.</summary>
    internal static Dictionary<string, int>? ParseConsents(string text)
    {
        JsonNode? node;
        try
        {
            // The JSON text "null" parses to a null node without an exception; the array test
            // below turns it down.
            node = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
        // The limit is two entries per known id: with 3 ids, 6 entries pass and 7 are refused. An
        // empty array passes and gives an empty dictionary, which the caller treats as valid,
        // unlike null.
        if (node is not JsonArray array || array.Count > BlitzoraStore.ConsentIds.Length * 2)
        {
            return null;
        }
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in array)
        {
            // One bad entry refuses the whole list, so an update is never applied in part. Ids
            // must match in exact case, while "GRANTED" still gives 1. TryGetValue returns false
            // for a number or boolean where a string is expected, so wrong types end here too.
            if (item is not JsonObject pair
                || pair["consentId"] is not JsonValue idValue || !idValue.TryGetValue<string>(out var id)
                || !BlitzoraStore.ConsentIds.Contains(id)
                || pair["consentStatus"] is not JsonValue statusValue || !statusValue.TryGetValue<string>(out var statusName)
                || !StatusByName.TryGetValue(statusName, out var status))
            {
                return null;
            }
            // When an id is repeated, the last entry wins.
            result[id] = status;
        }
        return result;
    }

    private static async Task<JsonObject> ConsentDataAsync(ApiCall call, long userId)
    {
        var statuses = await call.Store.GetConsentsAsync(userId);
        var consents = new JsonArray();
        // Goes through the known ids, not the stored ones, so GetConsentsAsync has to supply a
        // status for each id, including those the player never set.
        foreach (var id in BlitzoraStore.ConsentIds)
        {
            consents.Add(new JsonObject
            {
                ["ConsentId"] = id,
                ["ConsentStatus"] = statuses[id],
                ["IsMandatory"] = id == "Cgu",
                ["RequireAdvertisingAd"] = id == "Advertising",
            });
        }
        // Ids 1 and 11 choose French; a missing, unreadable or other id gives English.
        // NumberStyles.None takes digits only, so "+1" also gives English.
        var lang = call.Field("languageId") is { } languageId && int.TryParse(languageId, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is 1 or 11
            ? "fr"
            : "en";
        return new JsonObject
        {
            ["Consents"] = consents,
            ["InitConsentWebviewMode"] = 0,
            // No consent page of its own: the page shown is the privacy policy.
            ["ConsentWebviewUrl"] = $"{call.BaseUrl}/privacy?lang={lang}",
        };
    }
}
