/*
 * Keeps typed settings in a dictionary that is read and changed under a lock, and optionally
 * persists them as JSON. Callers go through the static Prefs, which forwards to whichever store is
 * installed. MemorySettingsStore does the lookups and changes; FileSettingsStore derives from it,
 * fills the dictionary once on construction and adds a real Save. Changes reach the disk only when
 * Save is called.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Blitzora.Platform;

/// <summary>The persistent key-value settings store: small typed values kept between runs.</summary>
public interface ISettingsStore
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes pending changes to disk.</summary>
    void Save();
}

/// <summary>Process-wide access to the settings store; the host installs the real one at start.</summary>
public static class Prefs
{
    private static ISettingsStore? store;

    public static ISettingsStore Store
    {
        // Falls back to a memory store when none is installed, so callers need no null check.
        // Installing another store later replaces it without carrying over values already set.
        get => store ??= new MemorySettingsStore();
        set => store = value;
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();
}

/// <summary>Values of one type per key; reading a key as another type gives the default, like the engine stores do.</summary>
public class MemorySettingsStore : ISettingsStore
{
    /// <summary>
    /// Each value is a boxed int, float or string; Save recognises just these types. Keys are
    /// case-sensitive.
    /// </summary>
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards Values, in derived classes too.
    /// </summary>
    protected readonly Lock Gate = new();

    public bool HasKey(string key)
    {
        lock (Gate)
        {
            return Values.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            // The pattern needs the exact stored type and converts nothing: after SetInt("a", 1),
            // GetFloat("a", 5f) returns 5.
            return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    /// <summary>
    /// Null becomes an empty string, so the key exists afterwards and GetString returns "" instead
    /// of the default.
    /// </summary>
    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public void DeleteKey(string key)
    {
        lock (Gate)
        {
            Values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
        }
    }

    /// <summary>
    /// Nothing to persist in memory; a store with a backing file overrides this.
    /// </summary>
    public virtual void Save()
    {
    }

    /// <summary>
    /// Replaces any earlier value under the key, even one of another type, so a key has one type at
    /// a time.
    /// </summary>
    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Values[key] = value;
        }
    }
}

/// <summary>
/// Settings kept in one JSON file. Saving writes a temporary file and renames it over the old one,
/// so a crash mid-write leaves the previous settings intact.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore
{
    private readonly string path;

    public FileSettingsStore(string path)
    {
        this.path = path;
        // Loading here means the saved values are in place before any caller can read or save.
        Load();
    }

    public static FileSettingsStore OpenDefault() => new(Path.Combine(DataPaths.PersistentDataPath, "settings.json"));

    public string FilePath => path;

    public override void Save()
    {
        JsonObject root;
        // The lock covers only copying the values into a JSON tree, so slow disk work does not
        // block readers. A change made after the copy waits for the next Save.
        lock (Gate)
        {
            root = new JsonObject();
            foreach (var (key, value) in Values)
            {
                // The one-letter tag preserves the type, which a bare JSON number would lose: 1f
                // is written as {"f": 1} and loads as a float again, not an int.
                root[key] = value switch
                {
                    int i => new JsonObject { ["i"] = i },
                    float f => new JsonObject { ["f"] = f },
                    string s => new JsonObject { ["s"] = s },
                    _ => null,
                };
            }
        }

        // GetFullPath gives a bare file name a parent folder too.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Placed beside the target, so the final move is a rename within one folder.
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            root.WriteTo(writer);
            // The writer's buffer must reach the stream before the stream is forced to disk; both
            // happen before the rename, so the new name never points to half-written data.
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }

    private void Load()
    {
        // No file is the normal first run: the store starts empty and reads give their defaults.
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            using var stream = File.OpenRead(path);
            if (JsonNode.Parse(stream) is not JsonObject root)
            {
                // Valid JSON with another root, such as an array or null, is handled like
                // malformed text by the catch below.
                throw new JsonException("not an object");
            }

            lock (Gate)
            {
                foreach (var (key, node) in root)
                {
                    // Entries without the tagged form are skipped, and the next Save leaves them
                    // out of the file.
                    if (node is not JsonObject typed)
                    {
                        continue;
                    }

                    // Tags are tried in the order Save knows them; an entry whose tag holds the
                    // wrong kind of value, such as {"i": "x"}, is dropped without failing the
                    // rest.
                    if (typed["i"] is JsonValue iv && iv.TryGetValue<int>(out var i))
                    {
                        Values[key] = i;
                    }
                    else if (typed["f"] is JsonValue fv && fv.TryGetValue<float>(out var f))
                    {
                        Values[key] = f;
                    }
                    else if (typed["s"] is JsonValue sv && sv.TryGetValue<string>(out var s))
                    {
                        Values[key] = s;
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file aside instead of overwriting the only copy on the next save.
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            Log.Error($"FileSettingsStore - Load() unreadable settings file, moved to {aside} : {e.Message}");
            try
            {
                // The read stream is already closed here, as leaving the try block disposed it. If
                // the move fails with an IOException, startup still continues with the default
                // values.
                File.Move(path, aside, overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
