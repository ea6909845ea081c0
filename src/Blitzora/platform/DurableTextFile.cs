using System.Text;

namespace Blitzora.Platform;

/// <summary>
/// One short line of text that must outlive crashes and damaged neighbours: kept in its own file and in a second
/// copy, each written to a temporary file, flushed to disk and renamed over the old one. Reading takes the first
/// copy that passes the caller's check, so one damaged or missing copy loses nothing.
/// </summary>
public sealed class DurableTextFile
{
    public const int MaxLength = 512;

    private readonly Func<string, bool> isValid;

    public DurableTextFile(string path, Func<string, bool> isValid)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        BackupPath = path + ".bak";
        this.isValid = isValid;
    }

    public string Path { get; }

    public string BackupPath { get; }

    /// <summary>The value of the first readable, valid copy; a missing copy is written back from the other.</summary>
    public string? Read()
    {
        var primary = ReadCopy(Path);
        var backup = ReadCopy(BackupPath);
        var value = primary ?? backup;
        if (value == null)
        {
            return null;
        }

        // Only an absent copy is restored: a damaged one stays for whoever wants to look at it.
        foreach (var (copy, read) in new[] { (Path, primary), (BackupPath, backup) })
        {
            if (read == null && !File.Exists(copy) && !Directory.Exists(copy))
            {
                Log.Warning($"DurableTextFile - Read() {copy} missing, written again from the other copy");
                TryWriteCopy(copy, value);
            }
        }

        return value;
    }

    /// <summary>Writes both copies; false when neither could be written (the value then lives in memory only).</summary>
    public bool Write(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!isValid(value) || value.Length > MaxLength || value.Contains('\n', StringComparison.Ordinal))
        {
            throw new ArgumentException("not a value this file keeps", nameof(value));
        }

        var primary = TryWriteCopy(Path, value);
        var backup = TryWriteCopy(BackupPath, value);
        return primary || backup;
    }

    private string? ReadCopy(string copy)
    {
        try
        {
            if (!File.Exists(copy))
            {
                return null;
            }

            var info = new FileInfo(copy);
            if (info.Length > MaxLength + 2)
            {
                Log.Warning($"DurableTextFile - Read() {copy} is too long to be ours, ignored");
                return null;
            }

            var text = File.ReadAllText(copy, Encoding.UTF8).Trim();
            if (text.Length == 0 || !isValid(text))
            {
                Log.Warning($"DurableTextFile - Read() {copy} holds no valid value, ignored");
                return null;
            }

            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"DurableTextFile - Read() cannot read {copy} : {e.Message}");
            return null;
        }
    }

    private static bool TryWriteCopy(string copy, string value)
    {
        var temp = copy + ".tmp";
        try
        {
            var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(copy));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(value + "\n"));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, copy, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"DurableTextFile - Write() cannot write {copy} : {e.Message}");
            return false;
        }
    }
}
