using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Blitzora.Platform;

namespace Kelvane.Cache;

/// <summary>
/// One cache namespace: entries with lifetimes, kept in one index file under the persistent data directory
/// ("cache/&lt;namespace&gt;.dat"). Changes only mark the namespace; the file is rewritten whole at flush points
/// (scene loaded, quit, background) on a writer thread of its own. Main thread only, except that writer.
/// </summary>
public sealed class CacheManager
{
    public const string CacheFileDir = "cache";
    public const string CacheFileExt = ".dat";
    public const string DefaultNamespace = "default";

    private const string EntryTypeName = "CacheEntry";
    private const string TempExt = ".tmp";

    private static readonly Dictionary<string, CacheManager> managers = new(StringComparer.Ordinal);

    private readonly string cacheNamespace;
    private readonly string cacheFileName;
    private readonly bool useCryptography;
    private readonly byte[]? key;
    private readonly byte[]? iv;
    private readonly IndexWriter writer;
    private Dictionary<string, CacheEntry> entries = new(StringComparer.Ordinal);
    private bool saved = true;
    private SequenceHandle? autoSaveHandle;

    private CacheManager(string cacheNamespace, bool useCryptography)
    {
        this.cacheNamespace = cacheNamespace;
        this.useCryptography = useCryptography;
        var dir = CacheDirectory;
        Directory.CreateDirectory(dir);
        cacheFileName = Path.Combine(dir, cacheNamespace + CacheFileExt);
        if (useCryptography)
        {
            (key, iv) = CacheCrypto.Derive(CacheSettings.Password, CacheSettings.SALT);
        }

        writer = new IndexWriter(this);
        LoadCacheFile();
    }

    /// <summary>Every operation writes a diagnostic line when set.</summary>
    public static bool DEBUG { get; set; }

    /// <summary>The "cache" directory under the persistent data directory.</summary>
    public static string CacheDirectory => Path.Combine(DataPaths.PersistentDataPath, CacheFileDir);

    /// <summary>Seconds of game time between a change and its automatic save; 0 or less: only flushes save.</summary>
    public float AutoSaveFrequency { get; set; }

    /// <summary>Local time of the last successful write.</summary>
    public DateTime? LastSavedFileDate => writer.LastSaved;

    public string Namespace => cacheNamespace;

    public string CacheFileName => cacheFileName;

    public bool UseCryptography => useCryptography;

    /// <summary>False while the entries differ from what was last handed to the writer.</summary>
    public bool IsSaved => saved;

    public int Count => entries.Count;

    public IEnumerable<string> Keys => entries.Keys;

    /// <summary>
    /// The namespace's manager, created (and its file read) on the first request. The first request's
    /// encipherment flag holds for the whole run.
    /// </summary>
    public static CacheManager GetCache(string? cacheNamespace, bool useCryptography)
    {
        var name = string.IsNullOrEmpty(cacheNamespace) ? DefaultNamespace : cacheNamespace;
        if (managers.TryGetValue(name, out var existing))
        {
            return existing;
        }

        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('/') || name.Contains('\\') || name.StartsWith('.'))
        {
            throw new ArgumentException($"\"{name}\" cannot name a cache file.", nameof(cacheNamespace));
        }

        var manager = new CacheManager(name, useCryptography);
        managers[name] = manager;
        DebugLog($"GetCache() namespace={name} useCryptography={useCryptography} entries={manager.Count}");
        return manager;
    }

    /// <summary>
    /// Empties every manager, then deletes the files lying directly in the cache directory (the index files);
    /// subdirectories such as the image files of "httpfiles" stay.
    /// </summary>
    public static void DeleteAllCache()
    {
        DebugLog("DeleteAllCache()");
        foreach (var manager in managers.Values)
        {
            manager.ClearCache();
            manager.CancelAutoSave();

            // A write still running would bring the deleted file back.
            manager.writer.DropQueued();
            manager.writer.WaitIdle(TimeSpan.FromSeconds(5));
        }

        var dir = CacheDirectory;
        if (!Directory.Exists(dir))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(dir))
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"CacheManager - DeleteAllCache() could not delete {file} : {e.Message}");
            }
        }
    }

    public static void FlushAll()
    {
        foreach (var manager in managers.Values)
        {
            manager.Flush();
        }
    }

    /// <summary>Waits (bounded) for every namespace's running and queued writes; used before the process exits.</summary>
    public static bool WaitForWriters(TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        var all = true;
        foreach (var manager in managers.Values)
        {
            var left = timeout - deadline.Elapsed;
            all &= manager.writer.WaitIdle(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        }

        return all;
    }

    public bool IsCacheValid(string key) => entries.TryGetValue(key, out var entry) && entry.IsValid(Time.UtcNow);

    /// <summary>The stored value, per the mode's expiry rule. A value of another type than T is a programming error.</summary>
    public T? GetData<T>(string key, CacheGetMode mode = CacheGetMode.Default) where T : class
    {
        var data = GetRaw(key, mode);
        return data == null ? null : (T)data;
    }

    public string? GetData(string key, CacheGetMode mode = CacheGetMode.Default) => GetData<string>(key, mode);

    /// <summary>
    /// Stores a string or a registered record. Writing a live entry again with the same lifetime keeps its start
    /// time, so refreshing a value never extends its life.
    /// </summary>
    public void SetData(string key, object? value, double seconds, CacheContentType contentType = CacheContentType.Text)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value != null && value is not string && CachableTypes.NameOf(value.GetType()) == null)
        {
            Log.Error($"CacheManager - SetData() {value.GetType().Name} is not a registered cachable type, key={key} not stored");
            return;
        }

        var now = Time.UtcNow;
        if (entries.TryGetValue(key, out var entry) && entry.Duration > 0 && entry.ExpirationDelay(now) > 0 && entry.Duration == seconds)
        {
            entry.Data = value;
            DebugLog($"SetData() namespace={cacheNamespace} key={key} updated");
        }
        else
        {
            entries[key] = new CacheEntry { Time = now, Duration = seconds, Data = value, ContentType = contentType };
            DebugLog($"SetData() namespace={cacheNamespace} key={key} duration={seconds}");
        }

        MarkChanged();
    }

    public void SetData(string key, object? value, CacheLifeTime lifeTime, CacheContentType contentType = CacheContentType.Text) =>
        SetData(key, value, (double)lifeTime, contentType);

    public void ClearData(string key) => ClearData(key, true);

    public void ClearData(string key, bool saveCacheFile)
    {
        if (!entries.Remove(key, out var entry))
        {
            return;
        }

        DebugLog($"ClearData() namespace={cacheNamespace} key={key}");
        if (entry.ContentType == CacheContentType.ImageFile)
        {
            FileManager.DeleteFile(entry.Data as string);
        }

        saved = false;
        if (saveCacheFile)
        {
            RequestSave(false);
        }
    }

    /// <summary>Seconds left for the entry (-1 for never, 0 when expired or absent).</summary>
    public double GetDataExpiration(string key) => entries.TryGetValue(key, out var entry) ? entry.ExpirationDelay(Time.UtcNow) : 0;

    /// <summary>Restarts the entry's lifetime now with a new duration.</summary>
    public void SetDataExpiration(string key, double seconds)
    {
        if (!entries.TryGetValue(key, out var entry))
        {
            Log.Warning($"CacheManager - SetDataExpiration() failed because entries dct doesn't contain {key}");
            return;
        }

        entry.Time = Time.UtcNow;
        entry.Duration = seconds;
        MarkChanged();
    }

    /// <summary>Forgets every entry in memory; the file follows at the namespace's next save.</summary>
    public void ClearCache()
    {
        DebugLog($"ClearCache() namespace={cacheNamespace}");
        entries = new Dictionary<string, CacheEntry>(StringComparer.Ordinal);
    }

    /// <summary>Writes the index now if it has unsaved changes.</summary>
    public void Flush() => RequestSave(true);

    /// <summary>Drops every manager after their writes finish; for tests that start a fresh data directory.</summary>
    internal static void ResetForTests()
    {
        WaitForWriters(TimeSpan.FromSeconds(10));
        foreach (var manager in managers.Values)
        {
            manager.CancelAutoSave();
        }

        managers.Clear();
    }

    /// <summary>Called on the writer thread after the temporary file is complete and before it replaces the index.</summary>
    internal static Action<CacheManager>? BeforeReplaceForTests { get; set; }

    internal bool WaitForWrite(TimeSpan timeout) => writer.WaitIdle(timeout);

    internal string Serialize()
    {
        var text = new StringBuilder();
        var buffer = new MemoryStream();
        foreach (var (entryKey, entry) in entries)
        {
            buffer.SetLength(0);
            using (var json = new Utf8JsonWriter(buffer))
            {
                WriteEntry(json, entry);
            }

            text.Append(entryKey).Append('=').Append(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length)).Append('\n');
        }

        return text.ToString();
    }

    private static void WriteEntry(Utf8JsonWriter json, CacheEntry entry)
    {
        json.WriteStartObject();
        json.WriteString(CachableTypes.TypeProperty, EntryTypeName);
        var utc = entry.Time.Kind == DateTimeKind.Utc ? entry.Time : entry.Time.ToUniversalTime();
        json.WriteString("Time", utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture));
        json.WriteNumber("Duration", entry.Duration);
        json.WritePropertyName("Data");
        switch (entry.Data)
        {
            case null:
                json.WriteNullValue();
                break;
            case string s:
                json.WriteStringValue(s);
                break;
            default:
                JsonSerializer.Serialize(json, entry.Data, entry.Data.GetType(), CachableTypes.SerializerOptions);
                break;
        }

        json.WriteNumber("ContentType", (int)entry.ContentType);
        json.WriteEndObject();
    }

    private static CacheEntry ReadEntry(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty(CachableTypes.TypeProperty, out var type)
            || type.ValueKind != JsonValueKind.String
            || type.GetString() != EntryTypeName)
        {
            throw new JsonException("not a cache entry");
        }

        var time = DateTime.Parse(root.GetProperty("Time").GetString() ?? throw new JsonException("no time"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        var data = root.GetProperty("Data");
        object? value = data.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.String => data.GetString(),
            JsonValueKind.Object => ReadRecord(data),
            _ => throw new JsonException("unsupported data " + data.ValueKind),
        };

        var contentType = root.GetProperty("ContentType").GetInt32();
        if (!Enum.IsDefined((CacheContentType)contentType))
        {
            throw new JsonException("unknown content type " + contentType);
        }

        return new CacheEntry
        {
            Time = time.ToUniversalTime(),
            Duration = root.GetProperty("Duration").GetDouble(),
            Data = value,
            ContentType = (CacheContentType)contentType,
        };
    }

    private static object ReadRecord(JsonElement data)
    {
        if (!data.TryGetProperty(CachableTypes.TypeProperty, out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            throw new JsonException("record without " + CachableTypes.TypeProperty);
        }

        var name = typeName.GetString()!;
        if (!CachableTypes.TryGetType(name, out var type))
        {
            throw new JsonException($"unknown record type \"{name}\"");
        }

        return data.Deserialize(type, CachableTypes.SerializerOptions) ?? throw new JsonException("null record");
    }

    private static void DebugLog(string message)
    {
        if (DEBUG)
        {
            Log.Info("CacheManager - " + message);
        }
    }

    private object? GetRaw(string key, CacheGetMode mode)
    {
        if (!entries.TryGetValue(key, out var entry))
        {
            DebugLog($"GetData() namespace={cacheNamespace} key={key} missing");
            return null;
        }

        if (mode == CacheGetMode.Forced || entry.IsValid(Time.UtcNow))
        {
            DebugLog($"GetData() namespace={cacheNamespace} key={key} mode={mode} hit");
            return entry.Data;
        }

        DebugLog($"GetData() namespace={cacheNamespace} key={key} mode={mode} expired");
        if (mode != CacheGetMode.NoClear)
        {
            ClearData(key);
        }

        return null;
    }

    private void MarkChanged()
    {
        saved = false;
        RequestSave(false);
    }

    private void CancelAutoSave()
    {
        autoSaveHandle?.Cancel();
        autoSaveHandle = null;
    }

    private void RequestSave(bool forced)
    {
        if (saved)
        {
            return;
        }

        if (!forced)
        {
            var host = CacheManagerHost.Instance;
            if (AutoSaveFrequency > 0 && autoSaveHandle == null && host != null)
            {
                autoSaveHandle = host.Schedule(AutoSaveFrequency, () =>
                {
                    autoSaveHandle = null;
                    Flush();
                });
            }

            return;
        }

        CancelAutoSave();
        var text = Serialize();
        saved = true;
        DebugLog($"Flush() namespace={cacheNamespace} entries={entries.Count}");
        writer.Write(text);
    }

    private void LoadCacheFile()
    {
        var loaded = new Dictionary<string, CacheEntry>(StringComparer.Ordinal);
        if (!File.Exists(cacheFileName))
        {
            return;
        }

        try
        {
            var bytes = File.ReadAllBytes(cacheFileName);
            if (useCryptography)
            {
                bytes = CacheCrypto.Decrypt(bytes, key!, iv!);
            }

            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var trimmed = line.TrimEnd('\r');
                if (trimmed.Length == 0)
                {
                    continue;
                }

                var split = trimmed.IndexOf('=');
                if (split < 0)
                {
                    throw new FormatException("line without '='");
                }

                var entryKey = trimmed[..split];
                if (!loaded.TryAdd(entryKey, ReadEntry(trimmed[(split + 1)..])))
                {
                    throw new FormatException("duplicate key " + entryKey);
                }
            }

            entries = loaded;
            DebugLog($"LoadCacheFile() namespace={cacheNamespace} entries={loaded.Count}");
        }
        catch (Exception e)
        {
            // An unreadable index is an empty namespace; the file stays as it is until the next write replaces it.
            DebugLog($"LoadCacheFile() namespace={cacheNamespace} unreadable, starting empty : {e.GetType().Name} {e.Message}");
        }
    }

    /// <summary>
    /// Writes serialized indexes one at a time. A write requested while one runs is queued (only the newest
    /// text is kept) and written right after, so no change is lost and two writers never share the file.
    /// Each write goes to a temporary file that then replaces the index, so a crash mid-write keeps the old one.
    /// </summary>
    private sealed class IndexWriter(CacheManager owner)
    {
        private readonly Lock gate = new();
        private readonly ManualResetEventSlim idle = new(true);
        private string? queued;
        private bool running;
        private DateTime? lastSaved;

        public DateTime? LastSaved
        {
            get
            {
                lock (gate)
                {
                    return lastSaved;
                }
            }
        }

        public void Write(string text)
        {
            lock (gate)
            {
                if (running)
                {
                    queued = text;
                    return;
                }

                running = true;
                idle.Reset();
            }

            // A foreground thread: the process waits for a write in progress before it exits.
            var thread = new Thread(() => Run(text)) { IsBackground = false, Name = "CacheWriter " + owner.cacheNamespace };
            thread.Start();
        }

        public void DropQueued()
        {
            lock (gate)
            {
                queued = null;
            }
        }

        public bool WaitIdle(TimeSpan timeout) => idle.Wait(timeout);

        private void Run(string text)
        {
            while (true)
            {
                WriteFile(text);
                lock (gate)
                {
                    if (queued == null)
                    {
                        running = false;
                        idle.Set();
                        return;
                    }

                    text = queued;
                    queued = null;
                }
            }
        }

        private void WriteFile(string text)
        {
            var stopwatch = Stopwatch.StartNew();
            var success = false;
            var temp = owner.cacheFileName + TempExt;
            try
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                if (owner.useCryptography)
                {
                    bytes = CacheCrypto.Encrypt(bytes, owner.key!, owner.iv!);
                }

                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }

                BeforeReplaceForTests?.Invoke(owner);
                File.Move(temp, owner.cacheFileName, overwrite: true);
                lock (gate)
                {
                    lastSaved = DateTime.Now;
                }

                success = true;
            }
            catch (Exception e)
            {
                DebugLog($"WriteFile() namespace={owner.cacheNamespace} failed : {e.Message}");
            }

            DebugLog($"WriteFile() namespace={owner.cacheNamespace} useCryptography={owner.useCryptography} duration={stopwatch.ElapsedMilliseconds}ms success={success}");
        }
    }
}
