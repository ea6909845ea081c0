/*
 * Merges three layers of string settings into the JSON object that clients receive, later layers
 * replacing earlier ones key by key. Current does the merging on each call and asks FileValues for
 * the last layer. FileValues caches the parsed file and reads it again only when its write time
 * differs from the remembered one, with a lock guarding both the stamp and the cached values.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Blitzora.Server.Backend;

/// <summary>
/// The remote configuration served to clients: built-in defaults, then "Backend:RemoteConfig:*" settings, then the
/// optional remoteconfig.json (a JSON object of strings) in the data directory, re-read when it changes.
/// </summary>
public sealed class RemoteConfigValues(BackendOptions options, ILogger<RemoteConfigValues> logger)
{
    public static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["FacebookEnabled"] = "Y",
        ["FacebookConnectionEnabled"] = "Y",
        ["SHOW_FACEBOOK_LOGIN_BUTTON"] = "True",
        ["DISPLAY_SEND_BUG_REPORT"] = "F",
        ["FORCE_GOOGLE_AUTH"] = "True",
        ["APPSFLYER_ENABLED"] = "Y",
        ["TRACK_FREEZE_LOADING_SCREEN"] = "60",
        ["API_VERBOSE_LOGGING"] = "False",
        ["rateMinGames"] = "2",
    };

    private readonly Lock sync = new();
    /// <summary>
    /// MinValue also stands for "no file", so until a file appears the stamps match and the initial
    /// empty dictionary is returned.
    /// </summary>
    private DateTime fileStamp = DateTime.MinValue;
    private Dictionary<string, string> fileValues = new(StringComparer.Ordinal);

    public JsonObject Current()
    {
        // Keys compare by exact case, so an override "RATEMINGAMES" adds a second entry beside
        // "rateMinGames" instead of replacing it.
        var merged = new Dictionary<string, string>(Defaults, StringComparer.Ordinal);
        foreach (var (key, value) in options.RemoteConfigOverrides)
        {
            merged[key] = value;
        }
        foreach (var (key, value) in FileValues())
        {
            merged[key] = value;
        }
        var body = new JsonObject();
        foreach (var (key, value) in merged)
        {
            body[key] = value;
        }
        return body;
    }

    private Dictionary<string, string> FileValues()
    {
        var path = options.RemoteConfigFile;
        var stamp = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
        lock (sync)
        {
            if (stamp == fileStamp)
            {
                return fileValues;
            }
            // Recorded before the read, so a file that fails to load is logged once and left alone
            // until its write time changes.
            fileStamp = stamp;
            // A new dictionary rather than a cleared one: Current enumerates the returned instance
            // outside the lock, and changing it there would break that loop.
            fileValues = new Dictionary<string, string>(StringComparer.Ordinal);
            if (stamp == DateTime.MinValue)
            {
                return fileValues;
            }
            try
            {
                var node = JsonNode.Parse(File.ReadAllText(path));
                if (node is not JsonObject obj)
                {
                    // Thrown to reach the catch below, which logs it like malformed JSON; clients
                    // then get the defaults and settings without the file's layer.
                    throw new JsonException("not a JSON object");
                }
                foreach (var (key, value) in obj)
                {
                    if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String)
                    {
                        fileValues[key] = v.GetValue<string>();
                    }
                    else
                    {
                        logger.LogWarning("RemoteConfigValues - FileValues() ignoring {Key}: values must be strings", key);
                    }
                }
                logger.LogInformation("RemoteConfigValues - FileValues() loaded {Count} values from {Path}", fileValues.Count, path);
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                logger.LogError("RemoteConfigValues - FileValues() cannot read {Path}: {Error}", path, ex.Message);
            }
            return fileValues;
        }
    }
}
