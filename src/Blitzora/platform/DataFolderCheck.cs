namespace Blitzora.Platform;

/// <summary>
/// Looks at the data folder before the game relies on it: can the folder, its "logs" folder and its settings file
/// be used, and if not, what is wrong with which path. Nothing found here is deleted, moved or overwritten: the
/// game then runs on what it can (settings kept in memory) and says so.
/// </summary>
public sealed class DataFolderCheck
{
    public const string SettingsFileName = "settings.json";
    public const string LogsFolderName = "logs";

    private readonly List<(string Path, string Problem)> problems = [];

    private DataFolderCheck(string folder) => Folder = folder;

    public string Folder { get; }

    public string SettingsPath => Path.Combine(Folder, SettingsFileName);

    public string LogPath => Path.Combine(Folder, LogsFolderName, "blitzora.log");

    /// <summary>Each path the game cannot use, with what is wrong with it.</summary>
    public IReadOnlyList<(string Path, string Problem)> Problems => problems;

    public bool LogsUsable { get; private set; } = true;

    /// <summary>The settings file can be read (it may be absent).</summary>
    public bool SettingsReadable { get; private set; } = true;

    /// <summary>Settings changed during the run can be written back.</summary>
    public bool SettingsWritable { get; private set; } = true;

    public static DataFolderCheck Inspect(string folder)
    {
        var check = new DataFolderCheck(folder);
        check.Run();
        return check;
    }

    /// <summary>The settings store this folder allows: the file, the file without saving, or memory only.</summary>
    public ISettingsStore OpenSettings()
    {
        if (!SettingsReadable)
        {
            return new MemorySettingsStore();
        }

        return new FileSettingsStore(SettingsPath, readOnly: !SettingsWritable);
    }

    private void Run()
    {
        if (File.Exists(Folder))
        {
            Fail(Folder, "is a file, not a folder");
            LogsUsable = SettingsReadable = SettingsWritable = false;
            return;
        }

        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(Folder, "cannot be created: " + e.Message);
            LogsUsable = SettingsReadable = SettingsWritable = false;
            return;
        }

        var folderWritable = CanWriteIn(Folder, out var why);
        if (!folderWritable)
        {
            Fail(Folder, "cannot be written to: " + why);
            SettingsWritable = false;
        }

        var logs = Path.Combine(Folder, LogsFolderName);
        if (File.Exists(logs))
        {
            Fail(logs, "is a file, not a folder");
            LogsUsable = false;
        }
        else if (folderWritable || Directory.Exists(logs))
        {
            try
            {
                Directory.CreateDirectory(logs);
                LogsUsable = CanWriteIn(logs, out var logWhy);
                if (!LogsUsable)
                {
                    Fail(logs, "cannot be written to: " + logWhy);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(logs, "cannot be created: " + e.Message);
                LogsUsable = false;
            }
        }
        else
        {
            LogsUsable = false;
        }

        CheckSettings();
    }

    private void CheckSettings()
    {
        var settings = SettingsPath;
        if (Directory.Exists(settings))
        {
            Fail(settings, "is a folder, not a settings file");
            SettingsReadable = SettingsWritable = false;
            return;
        }

        if (!File.Exists(settings))
        {
            return;
        }

        try
        {
            using var read = new FileStream(settings, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(settings, "cannot be read: " + e.Message);
            SettingsReadable = SettingsWritable = false;
            return;
        }

        if (!SettingsWritable)
        {
            return;
        }

        try
        {
            using var write = new FileStream(settings, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(settings, "cannot be written to: " + e.Message);
            SettingsWritable = false;
        }
    }

    private static bool CanWriteIn(string folder, out string why)
    {
        var probe = Path.Combine(folder, ".write-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            why = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    private void Fail(string path, string problem)
    {
        problems.Add((path, problem));
        Log.Error($"DataFolderCheck - Inspect() {path} {problem}");
    }
}
