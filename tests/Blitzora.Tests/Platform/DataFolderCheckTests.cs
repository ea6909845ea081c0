/*
 * Puts a data folder into a known state on disk, lets DataFolderCheck.Inspect look at it, and then
 * uses the settings store that the check opens. The theory walks through usable and blocked
 * folders, comparing the reported problem, the log flag and the kind of store, and finally saves
 * to show that the blocking file or folder survives. A separate test covers FileSettingsStore
 * opened read-only.
 */
using Blitzora.Platform;

namespace Blitzora.Tests.Platform;

/// <summary>A data folder the game can only partly use: what is reported, which settings store it gets, what stays untouched.</summary>
[Collection(EngineCollection.Name)]
public sealed class DataFolderCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case works in a temporary folder
    /// of its own, deleted in Dispose.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "blitzora-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderCheckTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// A null path means no problem is expected, and an empty one stands for the data folder
    /// itself. A blocked "logs" costs the log file but keeps file settings; a blocked
    /// "settings.json" does the reverse.
    /// </summary>
    public static TheoryData<string, string?, bool, string> Cases => new()
    {
        // case, the path reported (relative), log file usable, the settings store
        { "fine", null, true, "file" },
        { "absent", null, true, "file" },
        { "logs is a file", "logs", false, "file" },
        { "settings is a folder", "settings.json", true, "memory" },
        { "folder is a file", "", false, "memory" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachProblemNamesItsPathAndTheGameKeepsWhatItCanUse(string name, string? reported, bool logs, string store)
    {
        var folder = Path.Combine(root, "data");
        // "absent" has no branch here: the folder is left uncreated, and Inspect must still report
        // nothing.
        switch (name)
        {
            case "fine":
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "settings.json"), "{\"k\":{\"s\":\"v\"}}");
                break;
            case "logs is a file":
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "logs"), "not a folder");
                break;
            case "settings is a folder":
                // Creating a child makes "settings.json" a directory with content, which the check
                // after saving looks for.
                Directory.CreateDirectory(Path.Combine(folder, "settings.json", "inside"));
                break;
            case "folder is a file":
                File.WriteAllText(folder, "not a folder");
                break;
        }

        var check = DataFolderCheck.Inspect(folder);
        var settings = check.OpenSettings();

        if (reported == null)
        {
            Assert.Empty(check.Problems);
        }
        else
        {
            // Exactly one problem, even for "folder is a file", where both logs and settings are
            // unusable.
            var problem = Assert.Single(check.Problems);
            Assert.Equal(reported.Length == 0 ? folder : Path.Combine(folder, reported), problem.Path);
            Assert.False(string.IsNullOrWhiteSpace(problem.Problem));
        }

        Assert.Equal(logs, check.LogsUsable);
        Assert.Equal(store, settings is FileSettingsStore ? "file" : "memory");
        if (name == "fine")
        {
            // Shows that the store loaded the existing file, not just that it has the right type.
            Assert.Equal("v", settings.GetString("k"));
        }

        // Saving never fails and never replaces what the game could not use.
        settings.SetString("after", "x");
        settings.Save();
        switch (name)
        {
            case "logs is a file":
                Assert.Equal("not a folder", File.ReadAllText(Path.Combine(folder, "logs")));
                break;
            case "settings is a folder":
                Assert.True(Directory.Exists(Path.Combine(folder, "settings.json", "inside")));
                break;
            case "folder is a file":
                Assert.Equal("not a folder", File.ReadAllText(folder));
                break;
        }
    }

    [Fact]
    public void AReadOnlySettingsStoreReadsTheFileAndNeverWritesIt()
    {
        var path = Path.Combine(root, "settings.json");
        File.WriteAllText(path, "{\"k\":{\"i\":3}}");
        var store = new FileSettingsStore(path, readOnly: true);
        Assert.Equal(3, store.GetInt("k"));
        // The change and the save must both pass without an exception, while the text on disk
        // stays identical.
        store.SetInt("k", 4);
        store.Save();
        Assert.Equal("{\"k\":{\"i\":3}}", File.ReadAllText(path));
        Assert.True(store.IsReadOnly);
    }
}
