using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Blitzora.Server.Domain;
using Blitzora.Server.Store;
using Hurrah;

namespace Blitzora.Server.Backend;

/// <summary>
/// Receives the client trackers' batches: a JSON array of objects, or {"items": [...]} / {"events": [...]}, posted as
/// the body (application/json) or as the form field "items" (or "events"). Each object is kept as sent, under its
/// "kind" or "type" ("event", "error", "user_property", ...), tied to the caller when an "Authkey" comes with it.
/// </summary>
internal static class AnalyticsRoutes
{
    private const int MaxItemsPerBatch = 1000;
    private const int MaxKindLength = 32;
    private static readonly string[] Post = ["POST"];

    public static void MapAnalyticsRoutes(this IEndpointRouteBuilder app)
    {
        app.MapMethods(ApiRoutes.Analytics, Post, (Func<HttpContext, Task<IResult>>)(http =>
        {
            var options = http.RequestServices.GetRequiredService<BackendOptions>();
            return Api.RunAsync(http, false, call => StoreAsync(call, options), bodyLimit: options.AnalyticsMaxBodyBytes, rawBody: true);
        }));
    }

    private static async Task<IResult> StoreAsync(ApiCall call, BackendOptions options)
    {
        if (!call.Services.GetRequiredService<RateLimits>().TryAnalytics(UploadRoutes.ClientAddress(call.Http)))
        {
            // 429 rather than a refusal: the client keeps a batch it may send again later, and drops refused ones.
            return Api.Failure(ErrorCodes.RateLimited, StatusCodes.Status429TooManyRequests);
        }
        var text = call.Http.Request.HasFormContentType
            ? call.Field("items") ?? call.Field("events")
            : await ReadUtf8Async(call, options.AnalyticsMaxBodyBytes);
        if (string.IsNullOrWhiteSpace(text))
        {
            return Api.Failure(ErrorCodes.InvalidParameter);
        }
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException)
        {
            return Api.Failure(ErrorCodes.InvalidParameter);
        }
        var items = root switch
        {
            JsonArray array => array,
            JsonObject obj when (obj["items"] ?? obj["events"]) is JsonArray list => list,
            JsonObject obj => new JsonArray(obj.DeepClone()),
            _ => null,
        };
        if (items == null || items.Count > MaxItemsPerBatch)
        {
            return Api.Failure(ErrorCodes.InvalidParameter);
        }
        var accepted = new List<AnalyticsItem>();
        var dropped = 0;
        foreach (var item in items)
        {
            var payload = item?.ToJsonString();
            if (item is not JsonObject obj || payload!.Length > options.AnalyticsMaxEventBytes)
            {
                dropped++;
                continue;
            }
            accepted.Add(new AnalyticsItem(Kind(obj), payload));
        }
        var bytes = accepted.Sum(a => (long)Encoding.UTF8.GetByteCount(a.Payload));
        var limits = call.Services.GetRequiredService<RateLimits>();
        if (!limits.AnalyticsBatchFits(bytes))
        {
            // Never accepted whatever the wait: refused, so the client drops it instead of sending it again.
            return Api.Failure(ErrorCodes.PayloadTooLarge);
        }
        if (accepted.Count > 0 && !limits.TryAnalyticsBytes(UploadRoutes.ClientAddress(call.Http), bytes))
        {
            call.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Blitzora.Server.Backend.AnalyticsRoutes")
                .LogWarning("AnalyticsRoutes - Store() {Address} is past its {Limit} bytes a minute, batch of {Bytes} bytes deferred",
                    UploadRoutes.ClientAddress(call.Http), call.Options.AnalyticsBytesPerMinute, bytes);
            return Api.Failure(ErrorCodes.RateLimited, StatusCodes.Status429TooManyRequests);
        }
        if (accepted.Count > 0)
        {
            await call.Store.AddAnalyticsAsync(call.MaybeUserId, accepted, call.Http.RequestAborted);
        }
        if (dropped > 0)
        {
            call.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Blitzora.Server.Backend.AnalyticsRoutes")
                .LogWarning("AnalyticsRoutes - Store() dropped {Dropped} malformed or oversized items", dropped);
        }
        return Api.Success(new JsonObject { ["stored"] = accepted.Count, ["dropped"] = dropped });
    }

    private static async Task<string?> ReadUtf8Async(ApiCall call, long maxBytes)
    {
        var bytes = await call.RawBodyAsync(maxBytes);
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>The item's "kind" (or "type") when it is a short plain word, else "event".</summary>
    private static string Kind(JsonObject item) =>
        (item["kind"] ?? item["type"]) is JsonValue value && value.TryGetValue<string>(out var type)
            && type.Length is > 0 and <= MaxKindLength && type.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-')
            ? type
            : "event";
}
