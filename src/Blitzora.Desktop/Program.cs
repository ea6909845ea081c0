using System.Runtime.InteropServices;
using Blitzora.Desktop;
using Blitzora.Platform;
using Blitzora.Server;

var options = LaunchOptions.Parse(args);
if (options.ShowHelp)
{
    Console.WriteLine(LaunchOptions.HelpText);
    return 0;
}

if (!options.IsValid)
{
    foreach (var error in options.Errors)
    {
        Console.Error.WriteLine(error);
    }

    Console.Error.WriteLine();
    Console.Error.WriteLine(LaunchOptions.HelpText);
    return 2;
}

LaunchOptions.Current = options;
Log.AddSink(new ConsoleLogSink());

// One game per user: a launch while it runs hands its link over and ends here.
using var instance = DesktopSingleInstance.Claim(options, out var handedOverExit);
if (handedOverExit is { } handedOver)
{
    return handedOver;
}

// A data folder the game can't use (read-only, a file where a folder should be) is reported in the window; the
// game runs on without a log file and with its settings in memory, touching nothing it can't read.
var dataFolder = DataFolderCheck.Inspect(DataPaths.PersistentDataPath);
using var fileLog = dataFolder.LogsUsable ? new RotatingFileLogSink(dataFolder.LogPath) : null;
if (fileLog != null)
{
    Log.AddSink(fileLog);
}

Prefs.Store = dataFolder.OpenSettings();

// Operators point an installation at a remote server with the "ServerUrl" setting; --server still wins.
if (options.ServerUrl == null && Prefs.GetString("ServerUrl") is { Length: > 0 } configuredServer)
{
    var withServer = LaunchOptions.Parse([.. args, "--server", configuredServer]);
    if (withServer.IsValid)
    {
        options = withServer;
        LaunchOptions.Current = options;
        Log.Info($"Program - Main() server from the ServerUrl setting: {options.ServerUrl}");
    }
    else
    {
        Log.Warning($"Program - Main() ignoring the ServerUrl setting \"{configuredServer}\": {string.Join(" ", withServer.Errors)}");
    }
}

if (options.ScreenshotPath != null)
{
    NativeEnvironment.UseOffscreenVideoIfNeeded();
}
else if (NativeEnvironment.HasNoDisplay)
{
    Console.Error.WriteLine("No display (DISPLAY and WAYLAND_DISPLAY are unset): run Blitzora in a desktop session or under xvfb-run, or use --screenshot FILE.");
    return 1;
}

NativeEnvironment.LimitSoftwareRasterizerThreads();
Log.Info($"Program - Main() Blitzora {typeof(LaunchOptions).Assembly.GetName().Version} data in {DataPaths.PersistentDataPath}");
// The embedded server serves every WebSocket through Kestrel: the raw-socket path is for dedicated game hosts.
var embeddedSettings = new Dictionary<string, string?> { ["SocketIO:DirectWebSocket"] = "false" };
var serverStart = options.ServerUrl == null ? BlitzoraServer.StartEmbeddedAsync(Path.Combine(DataPaths.PersistentDataPath, "server"), embeddedSettings) : null;
serverStart?.ContinueWith(
    t => Hurrah.LoadingScreenView.ReportServerFailure(t.Exception?.GetBaseException().Message ?? "?"),
    CancellationToken.None,
    TaskContinuationOptions.OnlyOnFaulted,
    TaskScheduler.Default);
var exitCode = 0;
try
{
    using var game = new DesktopGame(options, serverStart) { DataFolderProblems = dataFolder.Problems };
    DesktopSingleInstance.Attach(game.Window);

    // SIGTERM and Ctrl+C end the whole game the way closing its window does; a second one ends it at once.
    PosixSignalRegistration OnSignal(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
    {
        if (game.QuitRequested)
        {
            Log.Warning($"Program - Main() {context.Signal} again, stopping now");
            return;
        }

        context.Cancel = true;
        game.RequestQuit(context.Signal.ToString());
    });
    using var onTerm = OnSignal(PosixSignal.SIGTERM);
    using var onInt = OnSignal(PosixSignal.SIGINT);
    using var onHup = OnSignal(PosixSignal.SIGHUP);
    game.Run();
    exitCode = game.ExitCode;
}
catch (Exception e)
{
    Log.Error($"Program - Main() the game stopped : {e}");
    exitCode = 1;
}
finally
{
    // Also after a crash: the settings changed during the run are kept.
    try
    {
        Prefs.Save();
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Log.Error($"Program - Main() settings not saved : {e.Message}");
    }

    if (serverStart != null)
    {
        try
        {
            // Short: the whole game ends within two seconds of being asked; requests in flight get that second.
            var server = await serverStart.WaitAsync(TimeSpan.FromSeconds(1));
            await server.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(1));
        }
        catch (Exception e)
        {
            Log.Warning($"Program - Main() local server shutdown : {e.Message}");
        }
    }
}

return exitCode;
