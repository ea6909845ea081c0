/*
 * Accepts PNG screenshots over HTTP and serves them back by name. An upload passes the key check
 * and the rate limit, is read by ReadImageAsync from whichever of three body shapes it came in,
 * and must look like a PNG before UploadStore saves it. The answer carries a URL that leads to the
 * GET route, which looks the name up in the same store.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Blitzora.Server.Domain;

namespace Blitzora.Server.Backend;

internal static class UploadRoutes
{
    private static readonly string[] Post = ["POST"];

    public static void MapUploadRoutes(this IEndpointRouteBuilder app)
    {
        // "/1/upload" is the image host's own path, which the bug-report uploader speaks.
        foreach (var pattern in new[] { "/upload", "/1/upload" })
        {
            app.MapMethods(pattern, Post, (Func<HttpContext, Task<IResult>>)UploadAsync);
        }
        app.MapGet("/upload/{name}", (string name, UploadStore store, HttpContext http) =>
        {
            var path = store.Find(name);
            if (path == null)
            {
                return Results.NotFound();
            }
            // Keeps browsers to the declared image/png type instead of guessing one from the
            // content; the cache time below is one day in seconds.
            http.Response.Headers.XContentTypeOptions = "nosniff";
            http.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.File(path, "image/png");
        });
    }

    private static Task<IResult> UploadAsync(HttpContext http)
    {
        var options = http.RequestServices.GetRequiredService<BackendOptions>();
        // The body limit allows for base64, which turns 3 bytes into 4, plus 64 KiB for the rest
        // of the form: a maximum of 3,000,000 bytes gives 4,065,536. ReadImageAsync therefore
        // checks the image's own size again.
        return Api.RunAsync(http, false, async call =>
        {
            if (options.UploadApiKey.Length > 0 && !SameKey(http.Request.Query["key"].ToString(), options.UploadApiKey))
            {
                return Api.Failure(ErrorCodes.AuthRequired, StatusCodes.Status401Unauthorized);
            }
            if (!call.Services.GetRequiredService<RateLimits>().TryUpload(ClientAddress(http)))
            {
                return Api.Failure(ErrorCodes.RateLimited);
            }
            var png = await ReadImageAsync(call, options.UploadMaxBytes);
            if (png == null || !UploadStore.IsPng(png))
            {
                return Api.Failure(ErrorCodes.InvalidImage);
            }
            var name = call.Services.GetRequiredService<UploadStore>().Save(png);
            var url = $"{call.BaseUrl}/upload/{name}";
            // The id is the file name without its four-character ".png" ending.
            return Api.Success(new JsonObject
            {
                ["url"] = url,
                ["data"] = new JsonObject { ["id"] = name[..^4], ["url"] = url, ["size"] = png.Length },
            });
        }, bodyLimit: options.UploadMaxBytes * 4 / 3 + 64 * 1024, multipart: true, rawBody: true);
    }

    /// <summary>The image of a raw PNG body, a multipart file, or a base64 form field; all named "image" in forms.</summary>
    private static async Task<byte[]?> ReadImageAsync(ApiCall call, long maxBytes)
    {
        var request = call.Http.Request;
        // Tested first, since a body that is itself an image has no form to look in.
        if (request.ContentType?.StartsWith("image/", StringComparison.OrdinalIgnoreCase) == true)
        {
            return await call.RawBodyAsync(maxBytes);
        }
        if (call.Form.Files.GetFile("image") is { } file)
        {
            // Checked before a buffer of that length is allocated.
            if (file.Length > maxBytes)
            {
                throw new ApiRefusal(ErrorCodes.PayloadTooLarge, $"image of {file.Length} bytes");
            }
            using var buffer = new MemoryStream((int)file.Length);
            await file.CopyToAsync(buffer, call.Http.RequestAborted);
            return buffer.ToArray();
        }
        if (call.Field("image") is { Length: > 0 } text)
        {
            // Slightly larger than the decoded data can be (8 characters give 9 bytes for at most
            // 6), so a false result means malformed base64, not a short buffer.
            var bytes = new byte[text.Length * 3 / 4 + 3];
            if (!Convert.TryFromBase64String(text, bytes, out var written))
            {
                return null;
            }
            return written > maxBytes ? throw new ApiRefusal(ErrorCodes.PayloadTooLarge, $"image of {written} bytes") : bytes[..written];
        }
        return null;
    }

    /// <summary>
    /// Hashing gives both sides 32 bytes; FixedTimeEquals returns at once when lengths differ,
    /// which would reveal the key's length.
    /// </summary>
    private static bool SameKey(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    /// <summary>
    /// Connections without an IP address share the one "unknown" allowance.
    /// </summary>
    internal static string ClientAddress(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
