using System.Text.Json;
using System.Text.RegularExpressions;
using Hurrah;

namespace Blitzora.Server.Backend;

/// <summary>
/// The game's own promotional spots, which the desktop client shows as its ads: the list, and their pictures. The
/// list is "houseads.json" of the data folder when there is one, else the built-in one.
/// </summary>
internal static partial class HouseAdRoutes
{
    private const string EmptyInventory = """{"ads":[]}""";

    public static void MapHouseAdRoutes(this IEndpointRouteBuilder app)
    {
        app.MapGet(ApiRoutes.HouseAds, (BackendOptions options, ILoggerFactory logs) =>
        {
            var text = ReadInventory(options, logs.CreateLogger("HouseAdRoutes"));
            return Results.Text(text, "application/json");
        });
        app.MapGet(ApiRoutes.HouseAdPictures + "/{name}", (string name, HttpContext http) =>
        {
            // Only plain file names of the built-in folder: no way out of it.
            if (!PictureName().IsMatch(name))
            {
                return Results.NotFound();
            }
            var path = Path.Combine(PictureDirectory, name);
            if (!File.Exists(path))
            {
                return Results.NotFound();
            }
            http.Response.Headers.XContentTypeOptions = "nosniff";
            http.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.File(path, "image/png");
        });
    }

    internal static string PictureDirectory => Path.Combine(AppContext.BaseDirectory, "content", "houseads");

    internal static string BuiltInInventory => Path.Combine(AppContext.BaseDirectory, "content", "houseads.json");

    internal static string InventoryFile(BackendOptions options) => Path.Combine(options.DataDirectory, "houseads.json");

    /// <summary>The list as text; one that is not a JSON object is served as an empty list, with a log line.</summary>
    private static string ReadInventory(BackendOptions options, ILogger log)
    {
        var path = File.Exists(InventoryFile(options)) ? InventoryFile(options) : BuiltInInventory;
        try
        {
            var text = File.ReadAllText(path);
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.LogWarning("HouseAdRoutes - ReadInventory() {Path} is not a JSON object, no ads", path);
                return EmptyInventory;
            }
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.LogWarning("HouseAdRoutes - ReadInventory() {Path} unusable ({Error}), no ads", path, e.Message);
            return EmptyInventory;
        }
    }

    [GeneratedRegex("^[a-z0-9-]{1,40}\\.png$")]
    private static partial Regex PictureName();
}
