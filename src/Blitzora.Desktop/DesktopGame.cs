using Blitzora.Platform;
using Blitzora.Server;
using Hurrah;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Blitzora.Desktop;

/// <summary>The window and frame loop: input, world step, drawing, the start-up scene and the --screenshot mode.</summary>
public sealed class DesktopGame : Game
{
    private readonly GraphicsDeviceManager graphics;
    private readonly LaunchOptions options;
    private readonly Task<EmbeddedServer>? serverStart;
    private World world = null!;
    private MonoGameRenderer renderer = null!;
    private MonoGameInput input = null!;
    private LoadingScreen? loading;
    private bool serverReported;
    private int frames;
    private volatile string? quitReason;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private FramePacer? pacer;
    private readonly BackBufferScreenCapture capture = new();

    public DesktopGame(LaunchOptions options, Task<EmbeddedServer>? serverStart)
    {
        this.options = options;
        this.serverStart = serverStart;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = options.ScreenshotPath == null,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Blitzora";
        Window.AllowUserResizing = true;
    }

    /// <summary>The embedded server, once it has started.</summary>
    public EmbeddedServer? Server { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>What the start-up found wrong with the data folder; shown in the window.</summary>
    public IReadOnlyList<(string Path, string Problem)> DataFolderProblems { get; init; } = [];

    /// <summary>Whether a quit was asked for (a signal, the menu) and is under way.</summary>
    public bool QuitRequested => quitReason != null;

    /// <summary>Ends the game as closing the window does; safe from any thread (signal handlers).</summary>
    public void RequestQuit(string reason) => quitReason ??= reason;

    protected override void Initialize()
    {
        base.Initialize();
        Window.ClientSizeChanged += (_, _) => Resize();
        Exiting += (_, _) => Shutdown();

        var pp = GraphicsDevice.PresentationParameters;
        Display.SetScreenSize(pp.BackBufferWidth, pp.BackBufferHeight);
        world = new World(new SystemClock());
        renderer = new MonoGameRenderer(GraphicsDevice);
        input = new MonoGameInput(Window);

        // Bug reports read the window's own last frame rather than drawing the world a second time.
        ScreenCapture.Current = capture;

        // A desktop game keeps running while another window has the keyboard, so only leaving the screen
        // (minimised or hidden) counts as going to the background; keyboard focus alone changes nothing.
        input.ForegroundChanged += inForeground =>
        {
            world.SetFocus(inForeground);
            world.SetPaused(!inForeground);
            if (pacer != null)
            {
                pacer.InBackground = !inForeground;
            }
        };

        // Vsync stays on where the driver honours it; the pacer caps the rate where it doesn't. Screenshots run flat out.
        if (options.ScreenshotPath == null)
        {
            pacer = new FramePacer(() => clock.Elapsed) { TargetFps = FramePacer.FromSettings(GraphicsDevice.Adapter.Description) };
            Log.Info($"DesktopGame - Initialize() frames paced to {pacer.TargetFps} fps ({FramePacer.BackgroundFps} in the background)");
        }
        SdlClipboard.Install();
        GameComposition.Start();

        // The game's own quit (the menu's entry, a back key on the home screen) closes the window.
        Kelvane.Navigation.NavigationManager.QuitApplication = () => RequestQuit("quit from the game");
        if (!GameStartup.Run(world))
        {
            loading = LoadingScreen.Create(world);
            loading.Progress = 0.15f;
        }

        if (DataFolderProblems.Count > 0)
        {
            DataFolderNotice.Create(world, DataFolderProblems, savesSettings: Prefs.Store is FileSettingsStore { IsReadOnly: false });
        }

        Log.Info($"DesktopGame - Initialize() {pp.BackBufferWidth}x{pp.BackBufferHeight} on {GraphicsDevice.Adapter.Description}");
    }

    protected override void Update(GameTime gameTime)
    {
        // Paced here rather than after drawing: a minimised window may skip its draws, never its updates.
        if (pacer?.FrameDone() is { } wait && wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
        }

        if (quitReason is { } reason)
        {
            Log.Info($"DesktopGame - Update() quitting: {reason}");
            quitReason = reason + " (under way)";
            Exit();
            return;
        }

        PollServer();
        input.Update(world.EventSystem, IsActive);
        world.Step();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        DrawFrame(pp.BackBufferWidth, pp.BackBufferHeight);
        capture.FrameDrawn(GraphicsDevice);
        frames++;
        if (options.ScreenshotPath != null && frames >= options.ScreenshotFrames)
        {
            SaveScreenshot(options.ScreenshotPath, pp.BackBufferWidth, pp.BackBufferHeight);
            Exit();
        }

        base.Draw(gameTime);
    }

    private void DrawFrame(int width, int height)
    {
        GraphicsDevice.Clear(XnaColor.Black);
        renderer.Begin(width, height);
        renderer.DrawWorld(world);
        renderer.End();
    }

    private void SaveScreenshot(string path, int width, int height)
    {
        try
        {
            using var target = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(target);
            DrawFrame(width, height);
            GraphicsDevice.SetRenderTarget(null);
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            // Written next to the target first so an interrupted run never leaves half a PNG.
            var temp = path + ".tmp";
            using (var stream = File.Create(temp))
            {
                target.SaveAsPng(stream, width, height);
            }

            File.Move(temp, path, overwrite: true);
            Log.Info($"DesktopGame - SaveScreenshot() {path} after {frames} frames");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"DesktopGame - SaveScreenshot() cannot write {path} : {e.Message}");
            ExitCode = 1;
        }
    }

    private void PollServer()
    {
        if (serverReported)
        {
            return;
        }

        if (serverStart == null)
        {
            serverReported = true;
            ServerEndpoint.BaseAddress = options.ServerUrl;
            if (loading != null)
            {
                loading.Progress = 1f;
                loading.SetStatus("Server " + options.ServerUrl!.Authority);
            }

            return;
        }

        if (!serverStart.IsCompleted)
        {
            if (loading != null)
            {
                // Creeps on while the server starts, never reaching the end on its own.
                loading.Progress = Math.Min(0.9f, loading.Progress + (Time.UnscaledDeltaTime * 0.5f * (0.9f - loading.Progress)));
                loading.SetStatus("Starting the local server…");
            }

            return;
        }

        serverReported = true;
        if (serverStart.IsCompletedSuccessfully)
        {
            Server = serverStart.Result;
            ServerEndpoint.Embedded = true;
            ServerEndpoint.BaseAddress = Server.BaseAddress;
            if (loading != null)
            {
                loading.Progress = 1f;
                loading.SetStatus("Local server ready at " + Server.BaseAddress.Authority);
            }
        }
        else
        {
            var error = serverStart.Exception?.GetBaseException();
            Log.Error($"DesktopGame - PollServer() the local server did not start : {error}");
            loading?.SetStatus("The local server did not start: " + error?.Message, failed: true);
        }
    }

    private void Resize()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }

        if (graphics.PreferredBackBufferWidth != bounds.Width || graphics.PreferredBackBufferHeight != bounds.Height)
        {
            graphics.PreferredBackBufferWidth = bounds.Width;
            graphics.PreferredBackBufferHeight = bounds.Height;
            graphics.ApplyChanges();
        }

        Display.SetScreenSize(bounds.Width, bounds.Height);
    }

    private void Shutdown()
    {
        world.Quit();
        try
        {
            Prefs.Save();
        }
        catch (IOException e)
        {
            Log.Error($"DesktopGame - Shutdown() settings not saved : {e.Message}");
        }

        Audio.StopAll();
    }
}
