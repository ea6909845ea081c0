using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Blitzora.Platform;

/// <summary>
/// Settings kept in one JSON file. Saving writes a temporary file and renames it over the old one,
/// so a crash mid-write leaves the previous settings intact.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore
{
    private readonly string path;
    private bool readOnly;
    private bool readOnlyLogged;

    /// <param name="readOnly">Reads the file but never writes it: changes live in memory for this run.</param>
    public FileSettingsStore(string path, bool readOnly = false)
    {
        this.path = path;
        this.readOnly = readOnly;
        Load();
    }

    /// <summary>Changes are not written back (the file or its folder can't be written, or couldn't be read).</summary>
    public bool IsReadOnly => readOnly;

    public static FileSettingsStore OpenDefault() => new(Path.Combine(DataPaths.PersistentDataPath, "settings.json"));

    public string FilePath => path;

    public override void Save()
    {
        if (readOnly)
        {
            if (!readOnlyLogged)
            {
                readOnlyLogged = true;
                Log.Warning($"FileSettingsStore - Save() {path} is not written this run: settings stay in memory");
            }

            return;
        }

        JsonObject root;
        lock (Gate)
        {
            root = new JsonObject();
            foreach (var (key, value) in Values)
            {
                root[key] = value switch
                {
                    int i => new JsonObject { ["i"] = i },
                    float f => new JsonObject { ["f"] = f },
                    string s => new JsonObject { ["s"] = s },
                    _ => null,
                };
            }
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            root.WriteTo(writer);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }

    private void Load()
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            using var stream = File.OpenRead(path);
            if (JsonNode.Parse(stream) is not JsonObject root)
            {
                throw new JsonException("not an object");
            }

            lock (Gate)
            {
                foreach (var (key, node) in root)
                {
                    if (node is not JsonObject typed)
                    {
                        continue;
                    }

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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable, not damaged: left exactly as it is, and never overwritten by this run.
            Log.Error($"FileSettingsStore - Load() cannot read {path}, settings stay in memory : {e.Message}");
            readOnly = true;
        }
        catch (JsonException e)
        {
            // Keep the unreadable file aside instead of overwriting the only copy on the next save.
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            Log.Error($"FileSettingsStore - Load() unreadable settings file, moved to {aside} : {e.Message}");
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
