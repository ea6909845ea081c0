namespace Blitzora.Platform;

/// <summary>Where the game keeps its files: settings, cache, logs.</summary>
public static class DataPaths
{
    private static string? overridePath;
    private static bool reported;

    /// <summary>
    /// $BLITZORA_DATA_DIR, else $XDG_DATA_HOME/blitzora, else ~/.local/share/blitzora. Created on first use.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = overridePath ?? Resolve();
            try
            {
                Directory.CreateDirectory(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Said once, in the window, by the start-up's check of the folder; each use then fails on its own.
                if (!reported)
                {
                    reported = true;
                    Log.Error($"DataPaths - PersistentDataPath {path} cannot be used : {e.Message}");
                }
            }

            return path;
        }
    }

    /// <summary>Points the data directory elsewhere (tests, headless tools); null restores the default.</summary>
    public static void Override(string? path) => overridePath = path;

    private static string Resolve()
    {
        var explicitDir = Environment.GetEnvironmentVariable("BLITZORA_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(explicitDir))
        {
            return Path.GetFullPath(explicitDir);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "blitzora");
    }
}
