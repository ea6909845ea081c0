namespace Blitzora.Server.Store;

/// <summary>
/// An exclusive lock on the data folder for the life of the server: rate limits and matches live in one process, so a
/// second server on the same folder would silently split them.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "server.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream)
    {
        this.stream = stream;
    }

    public static DataFolderLock Acquire(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            // FileShare.None takes an exclusive advisory lock (flock on Unix); the OS drops it when the process ends.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            stream.Write(pid);
            stream.Flush();
            return new DataFolderLock(stream);
        }
        catch (IOException ex)
        {
            throw new DataFolderException($"Another server is already using the data folder {dataDirectory} ({path} is locked); stop it or give this one its own DataDirectory.", ex);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new DataFolderException($"The data folder {dataDirectory} cannot be written ({path}: {ex.Message}).", ex);
        }
    }

    public void Dispose() => stream.Dispose();
}
