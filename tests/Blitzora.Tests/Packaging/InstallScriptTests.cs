using System.Diagnostics;

namespace Blitzora.Tests.Packaging;

/// <summary>
/// The release's install script, run against a small stand-in payload in a throw-away HOME and XDG tree:
/// menu entry, icons, the blitzora:// handler as xdg-mime reports it, and a clean uninstall.
/// </summary>
public sealed class InstallScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share this folder, and Dispose
    /// removes it after each one.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("blitzora-install-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [XdgFact]
    public void InstallsTheEntryIconsAndSchemeThenUninstallsCleanly()
    {
        // No space in it: xdg-mime 1.1 splits its search paths on white space.
        var home = Path.Combine(root, "home");
        var data = Path.Combine(home, ".local", "share");
        var config = Path.Combine(home, ".config");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(config);
        var payload = MakePayload();

        // Player data already there must survive both directions.
        var settings = Path.Combine(data, "blitzora", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, "{}");

        var install = Run(Path.Combine(payload, "install.sh"), home, data, config);
        // The script's output is the failure message, so a failed run explains itself.
        Assert.True(install.Code == 0, install.Output);

        var entryPath = Path.Combine(data, "applications", "blitzora.desktop");
        var entry = File.ReadAllLines(entryPath);
        var app = Path.Combine(data, "blitzora", "app");
        Assert.Contains("Name=Blitzora", entry);
        Assert.Contains("Icon=blitzora", entry);
        Assert.Contains("MimeType=x-scheme-handler/blitzora;", entry);
        Assert.Contains(entry, l => l.StartsWith("Categories=", StringComparison.Ordinal) && l.Contains("Game;", StringComparison.Ordinal));
        // %u is the desktop entry's field code for a single URL; the launcher puts the clicked
        // link there.
        Assert.Contains($"Exec={app}/game/Blitzora.Desktop %u", entry);
        Assert.Contains("fake game", File.ReadAllText(Path.Combine(app, "game", "Blitzora.Desktop")), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(app, "server", "Blitzora.Server")));
        Assert.True(File.Exists(Path.Combine(app, "install.sh")));
        foreach (var size in App.AppIconRenderTests.Sizes)
        {
            Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "blitzora.png")), $"icon {size}");
        }

        var query = Run("xdg-mime", home, data, config, "query", "default", "x-scheme-handler/blitzora");
        Assert.Equal("blitzora.desktop", query.Output.Trim());

        // A link opened the way a browser or chat opens it starts the installed game with the link.
        var opened = Run("xdg-open", home, data, config, "blitzora://go/join/AB12");
        Assert.True(opened.Code == 0, opened.Output);
        Assert.Equal("blitzora://go/join/AB12", File.ReadAllText(Path.Combine(home, "launched")).Trim());

        // Installing again over an installation replaces it.
        Assert.Equal(0, Run(Path.Combine(payload, "install.sh"), home, data, config).Code);

        // The copy kept in the installation is the uninstaller.
        var uninstall = Run(Path.Combine(app, "install.sh"), home, data, config, "--uninstall");
        Assert.True(uninstall.Code == 0, uninstall.Output);
        Assert.False(Directory.Exists(app));
        Assert.False(File.Exists(entryPath));
        // EnumerateFiles throws if the folder is missing, so this also expects the icons folder
        // itself to outlive the uninstall.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(data, "icons"), "blitzora.png", SearchOption.AllDirectories));
        Assert.Equal(string.Empty, Run("xdg-mime", home, data, config, "query", "default", "x-scheme-handler/blitzora").Output.Trim());
        Assert.True(File.Exists(settings));
    }

    [XdgFact]
    public void AnIncompletePayloadIsRefusedWithoutTouchingTheTree()
    {
        var home = Path.Combine(root, "home");
        var data = Path.Combine(home, ".local", "share");
        var config = Path.Combine(home, ".config");
        var payload = MakePayload();
        // Everything else stays in place, so the missing server folder is the only reason to
        // refuse.
        Directory.Delete(Path.Combine(payload, "server"), recursive: true);

        var result = Run(Path.Combine(payload, "install.sh"), home, data, config);
        Assert.NotEqual(0, result.Code);
        // Run joins both output streams, so the message may arrive on either.
        Assert.Contains("server is missing", result.Output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(data, "blitzora", "app")));
        Assert.False(File.Exists(Path.Combine(data, "applications", "blitzora.desktop")));
    }

    [XdgFact]
    public void AnInstallFolderWithSpacesIsQuotedInTheEntry()
    {
        var home = Path.Combine(root, "home");
        // Only the data folder has a space, and HOME stays without one. The path is passed on as
        // XDG_DATA_HOME, so the script must follow that variable and not assume .local/share.
        var data = Path.Combine(root, "my data");
        var config = Path.Combine(home, ".config");
        var result = Run(Path.Combine(MakePayload(), "install.sh"), home, data, config);
        Assert.True(result.Code == 0, result.Output);
        var entry = File.ReadAllLines(Path.Combine(data, "applications", "blitzora.desktop"));
        // The quotes enclose the path alone and %u stays outside them, since the desktop entry
        // format does not allow field codes inside a quoted argument.
        Assert.Contains($"Exec=\"{data}/blitzora/app/game/Blitzora.Desktop\" %u", entry);
    }

    /// <summary>The release folder's layout, with a script standing in for each published executable.</summary>
    private string MakePayload()
    {
        var payload = Path.Combine(root, "blitzora-test-linux-x64");
        var repo = RepositoryRoot();
        Directory.CreateDirectory(Path.Combine(payload, "game"));
        Directory.CreateDirectory(Path.Combine(payload, "server"));
        Directory.CreateDirectory(Path.Combine(payload, "icons"));
        // Script and icons come from the repository, so the tests exercise what is released.
        // File.Copy does not overwrite, so a test can call this method only once. On Unix the copy
        // keeps the file mode, so install.sh must be executable in the repository.
        File.Copy(Path.Combine(repo, "packaging", "install.sh"), Path.Combine(payload, "install.sh"));
        foreach (var icon in Directory.EnumerateFiles(Path.Combine(repo, "packaging", "icons"), "*.png"))
        {
            File.Copy(icon, Path.Combine(payload, "icons", Path.GetFileName(icon)));
        }

        // HOME is expanded when the script runs, so the file lands in the home folder that Run
        // passed down to it.
        WriteExecutable(Path.Combine(payload, "game", "Blitzora.Desktop"), "#!/bin/sh\n# fake game\nprintf '%s\\n' \"$@\" > \"$HOME/launched\"\n");
        WriteExecutable(Path.Combine(payload, "server", "Blitzora.Server"), "#!/bin/sh\n# fake server\n");
        return payload;
    }

    private static void WriteExecutable(string path, string text)
    {
        File.WriteAllText(path, text);
        // SetUnixFileMode throws on Windows, where there is no execute bit to set.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Starts a program, waits for it to end and returns its exit code with all it printed. A
    /// failing exit code is returned, not thrown; only a program that cannot be started throws.
    /// </summary>
    private static (int Code, string Output) Run(string program, string home, string data, string config, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            // ArgumentList passes each argument whole, so none needs quoting here.
            start.ArgumentList.Add(arg);
        }

        // Nothing from the real desktop session: xdg-mime takes its generic path and reads only this tree.
        foreach (var name in new[] { "XDG_CURRENT_DESKTOP", "XDG_SESSION_DESKTOP", "DESKTOP_SESSION", "KDE_FULL_SESSION", "GNOME_DESKTOP_SESSION_ID", "XDG_DATA_DIRS", "XDG_CONFIG_DIRS", "DE" })
        {
            // The child's environment starts as a copy of this process's, so whatever is not
            // removed or replaced here is passed on.
            start.Environment.Remove(name);
        }

        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = data;
        start.Environment["XDG_CONFIG_HOME"] = config;
        // These two folders are not created by the tests; naming them keeps the tools from falling
        // back to the system's default search paths.
        start.Environment["XDG_DATA_DIRS"] = Path.Combine(home, "system-share");
        start.Environment["XDG_CONFIG_DIRS"] = Path.Combine(home, "system-config");

        // xdg-open only looks for a handler in a graphical session; nothing connects to this display.
        start.Environment["DISPLAY"] = ":blitzora-test";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + program);
        // Both pipes must be drained at once. If stderr were read only after stdout, a child that
        // filled the stderr pipe would block, never close stdout, and hang the test.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // All of stdout comes first, then all of stderr, so the text does not show the order in
        // which the lines were printed.
        return (process.ExitCode, stdout + stderr.Result);
    }

    /// <summary>
    /// Climbs from the test binaries until a folder holds the solution file; above the file
    /// system's root Parent is null, which ends the loop and throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Blitzora.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("Blitzora.slnx not found above " + AppContext.BaseDirectory);
    }
}
