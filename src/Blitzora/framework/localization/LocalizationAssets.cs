/*
 * Finds JSON resources embedded in an assembly and turns them into configuration and translation
 * objects cleaned for lookup. LoadConfig and LoadData go through ReadText to find the resource,
 * then hand its text to ParseConfig or ParseData, which can also be called directly on JSON from
 * elsewhere. Callers must expect null for a missing asset, malformed JSON or a literal null.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Blitzora.Platform;

namespace Kelvane.Localization;

/// <summary>Reads the built-in localization assets, shipped as embedded JSON resources of the game assembly.</summary>
public static class LocalizationAssets
{
    public const string DataPath = "Localization/LocalizationData";

    /// <summary>
    /// Shared by both parsers: enum values may be written as names or numbers, and property names
    /// match in any case.
    /// </summary>
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The raw JSON of an asset ("Localization/LocalizationConfig" finds "localization/LocalizationConfig.json"), or null.</summary>
    public static string? ReadText(string assetPath, Assembly? assembly = null)
    {
        assembly ??= typeof(LocalizationAssets).Assembly;
        var wanted = Normalize(assetPath);
        foreach (var name in assembly.GetManifestResourceNames())
        {
            // Names are compared as paths, so a dotted resource name such as
            // "Localization.LocalizationData.json" does not match "Localization/LocalizationData".
            var candidate = Normalize(name);
            if (candidate.EndsWith(".json", StringComparison.Ordinal))
            {
                // Removes the five characters of ".json" from the resource name alone, so the
                // requested path must be given without its extension.
                candidate = candidate[..^5];
            }

            if (!string.Equals(candidate, wanted, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            using var stream = assembly.GetManifestResourceStream(name);
            if (stream == null)
            {
                return null;
            }

            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }

        return null;
    }

    /// <summary>The configuration asset, or null when it is missing or unreadable (logged).</summary>
    public static LocalizationConfig? LoadConfig(string assetPath = LocalizationManager.configPath, Assembly? assembly = null)
    {
        var json = ReadText(assetPath, assembly);
        return json == null ? null : ParseConfig(json, assetPath);
    }

    /// <summary>The translation table asset, or null when it is missing or unreadable (logged).</summary>
    public static LocalizationData? LoadData(string assetPath = DataPath, Assembly? assembly = null)
    {
        var json = ReadText(assetPath, assembly);
        return json == null ? null : ParseData(json, assetPath);
    }

    /// <summary>
    /// Malformed JSON is logged, while the JSON literal null gives null with no log.
    /// </summary>
    public static LocalizationConfig? ParseConfig(string json, string source = "config")
    {
        try
        {
            var config = JsonSerializer.Deserialize<LocalizationConfig>(json, JsonOptions);
            if (config == null)
            {
                return null;
            }

            // Null entries and a null list go, so later code can loop over the languages without
            // null checks; an empty list is let through.
            config.Languages = config.Languages?.Where(l => l != null).ToList() ?? [];
            config.CustomDefaultString ??= string.Empty;
            config.ExternalFilesUrl ??= string.Empty;
            return config;
        }
        catch (JsonException e)
        {
            Log.Error($"LocalizationAssets - ParseConfig() {source} unreadable : {e.Message}");
            return null;
        }
    }

    public static LocalizationData? ParseData(string json, string source = "data")
    {
        try
        {
            var data = JsonSerializer.Deserialize<LocalizationData>(json, JsonOptions);
            if (data == null)
            {
                return null;
            }

            // Drop what a hand-edited file may hold by mistake rather than fail every lookup later.
            data.Translations = (data.Translations ?? [])
                .Where(i => i != null && !string.IsNullOrEmpty(i.Key))
                .Select(i => new LocalizationDataItem(i.Key, (i.Translations ?? []).Where(t => t != null && t.Value != null).ToList()))
                .ToList();
            // An item whose texts were all dropped keeps its key with an empty list, so its lookup
            // gives null and the fallbacks apply.
            return data;
        }
        catch (JsonException e)
        {
            Log.Error($"LocalizationAssets - ParseData() {source} unreadable : {e.Message}");
            return null;
        }
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
