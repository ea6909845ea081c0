/*
 * Writes each log line to a file opened on first use, with one lock covering the check, the
 * rotation and the write.
 */
using System.Text;

namespace Blitzora.Platform;

/// <summary>Appends to a file and rotates it to ".1" once it grows past the size limit.</summary>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    private readonly string path;
    private readonly long maxBytes;
    private readonly Lock gate = new();
    private StreamWriter? writer;

    public RotatingFileLogSink(string path, long maxBytes = 2 * 1024 * 1024)
    {
        this.path = path;
        this.maxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    public void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            writer ??= Open();
            // Tested before writing, so a file can pass the limit by its last line; one older file
            // is kept.
            if (writer.BaseStream.Length > maxBytes)
            {
                // The handle must be closed first, since its share mode does not permit renaming
                // on Windows.
                writer.Dispose();
                File.Move(path, path + ".1", overwrite: true);
                writer = Open();
            }

            writer.WriteLine(line);
            writer.Flush();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            // Null makes a later Write open the file again.
            writer = null;
        }
    }

    private StreamWriter Open() => new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
}
