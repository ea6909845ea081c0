using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Blitzora.Server.Domain;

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
