using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Blitzora.Server.Domain;
using Blitzora.Server.Store;

namespace Blitzora.Server.Backend;

/// <summary>
/// Bug-report screenshots. Files get names of our own (random hex), never the client's, so a request cannot reach
/// outside the folder; the folder is kept to a number of files and an age.
/// </summary>
public sealed partial class UploadStore(BackendOptions options, IClock clock, ILogger<UploadStore> logger)
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly Lock sync = new();

    [GeneratedRegex("^[0-9a-f]{32}\\.png$")]
    private static partial Regex NamePattern();

    /// <summary>A PNG: its signature followed by the IHDR chunk that must come first.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) =>
        data.Length >= 33 && data[..8].SequenceEqual(PngSignature) && data.Slice(12, 4).SequenceEqual("IHDR"u8);

    /// <summary>Stores the image and answers its file name.</summary>
    public string Save(byte[] png)
    {
        var directory = options.UploadDirectory;
        Directory.CreateDirectory(directory);
        var name = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + ".png";
        var path = Path.Combine(directory, name);
        var temp = path + ".part";
        // Written aside then moved, so a reader never gets half a file.
        File.WriteAllBytes(temp, png);
        File.Move(temp, path);
        Trim(directory);
        logger.LogInformation("UploadStore - Save() {Name} {Bytes} bytes", name, png.Length);
        return name;
    }

    /// <summary>The full path of a stored image, or null for a name we did not give.</summary>
    public string? Find(string name)
    {
        if (!NamePattern().IsMatch(name))
        {
            return null;
        }
        var path = Path.Combine(options.UploadDirectory, name);
        return File.Exists(path) ? path : null;
    }

    private void Trim(string directory)
    {
        lock (sync)
        {
            var oldest = clock.UtcNow.UtcDateTime - TimeSpan.FromDays(options.UploadRetentionDays);
            var kept = 0;
            long keptBytes = 0;
            // Newest first: the first files that fit the count, the total size and the age are kept.
            foreach (var file in new DirectoryInfo(directory).GetFiles("*.png").OrderByDescending(f => f.LastWriteTimeUtc))
            {
                if (kept < options.UploadMaxFiles && keptBytes + file.Length <= options.UploadMaxTotalBytes && file.LastWriteTimeUtc >= oldest)
                {
                    kept++;
                    keptBytes += file.Length;
                    continue;
                }
                try
                {
                    file.Delete();
                }
                catch (IOException ex)
                {
                    logger.LogWarning("UploadStore - Trim() cannot delete {Name}: {Error}", file.Name, ex.Message);
                }
            }
        }
    }
}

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
            http.Response.Headers.XContentTypeOptions = "nosniff";
            http.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.File(path, "image/png");
        });
    }

    private static Task<IResult> UploadAsync(HttpContext http)
    {
        var options = http.RequestServices.GetRequiredService<BackendOptions>();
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
        if (request.ContentType?.StartsWith("image/", StringComparison.OrdinalIgnoreCase) == true)
        {
            return await call.RawBodyAsync(maxBytes);
        }
        if (call.Form.Files.GetFile("image") is { } file)
        {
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
            var bytes = new byte[text.Length * 3 / 4 + 3];
            if (!Convert.TryFromBase64String(text, bytes, out var written))
            {
                return null;
            }
            return written > maxBytes ? throw new ApiRefusal(ErrorCodes.PayloadTooLarge, $"image of {written} bytes") : bytes[..written];
        }
        return null;
    }

    private static bool SameKey(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    internal static string ClientAddress(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
