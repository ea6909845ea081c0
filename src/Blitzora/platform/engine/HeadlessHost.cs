namespace Blitzora.Platform;

/// <summary>
/// The frame loop without a window: a world on a manual clock, a temporary data directory and an
/// in-memory settings store. Tests step it frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrame = 1f / 60f;

    private readonly bool ownsDataDirectory;

    /// <param name="runApplicationLoad">Runs <paramref name="startup"/> once the world exists.</param>
    /// <param name="startup">The application's start-up (the game's composition root); by default only the
    /// engine's own self-starting pieces.</param>
    public HeadlessHost(bool runApplicationLoad = true, string? dataDirectory = null, ISettingsStore? settings = null, Action? startup = null)
    {
        ownsDataDirectory = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "blitzora-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        DataPaths.Override(DataDirectory);
        Prefs.Store = settings ?? new MemorySettingsStore();

        // Every test starts on the default 1600x900 window, whatever an earlier one left.
        Display.SetScreenSize(1600, 900);

        // Tests never make noise, whatever the machine has.
        Audio.Reset(new SilentAudioBackend());
        Clock = new ManualClock();
        World = new World(Clock);
        if (runApplicationLoad)
        {
            (startup ?? (static () => ApplicationLoad.Run()))();
        }
    }

    public ManualClock Clock { get; }

    public World World { get; }

    public string DataDirectory { get; }

    /// <summary>Advances the clock by one frame and runs it.</summary>
    public void Step(float seconds = DefaultFrame)
    {
        Clock.Advance(seconds);
        World.Step();
    }

    /// <summary>Runs frames of the given length until the total time has passed.</summary>
    public void Run(double seconds, float frame = DefaultFrame)
    {
        var frames = (int)Math.Ceiling(seconds / frame - 1e-9);
        for (var i = 0; i < frames; i++)
        {
            Step(frame);
        }
    }

    /// <summary>
    /// Steps frames whose length is the wall-clock time since the previous one, until the condition holds or the
    /// time-out passes. For tests talking to a real server: heartbeats and server timelines run in real time, which
    /// <see cref="RunUntil"/> (fixed frames, as fast as possible) would outrun. Only time spent inside the call counts.
    /// </summary>
    public bool RunRealTime(Func<bool> condition, TimeSpan timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (!condition())
        {
            var now = watch.Elapsed;
            if (now > timeout)
            {
                return false;
            }

            // Frames under 2 ms would only spin the loop.
            if (now - last < TimeSpan.FromMilliseconds(2))
            {
                Thread.Sleep(1);
                continue;
            }

            Step((float)(now - last).TotalSeconds);
            last = now;
        }

        return true;
    }

    /// <summary>Steps frames until the condition holds or the (real) time-out passes; for work done on other threads.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout, float frame = DefaultFrame)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Step(frame);
            Thread.Yield();
        }

        return true;
    }

    public void Dispose()
    {
        World.Dispose();
        DataPaths.Override(null);
        if (ownsDataDirectory)
        {
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
