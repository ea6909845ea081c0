namespace Blitzora.Platform;

/// <summary>
/// Keeps the frame loop to a target rate when nothing else does (no vsync on a virtual screen, software OpenGL,
/// some drivers): after each frame it says how long to wait for the next one. In the background (minimised,
/// hidden) the rate drops to <see cref="BackgroundFps"/>. A frame that ran late starts a new schedule instead of
/// being caught up with a burst of short frames.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The setting with the target rate; 0 leaves the rate to vsync alone.</summary>
    public const string MaxFpsKey = "MaxFps";

    public const int DefaultFps = 60;

    /// <summary>
    /// The default where OpenGL is drawn by the CPU: there every frame costs tens of milliseconds of a core, and
    /// 60 frames a second would take more than a core of the machine to show a menu.
    /// </summary>
    public const int SoftwareRendererFps = 30;

    public const int BackgroundFps = 5;

    private readonly Func<TimeSpan> now;
    private TimeSpan slotStart;

    public FramePacer(Func<TimeSpan> now)
    {
        this.now = now;
        slotStart = now();
    }

    /// <summary>Frames per second in the foreground; 0 or less: no cap.</summary>
    public int TargetFps { get; set; } = DefaultFps;

    public bool InBackground { get; set; }

    /// <summary>
    /// The target rate from the settings: a number from 10 to 1000, or 0 for none; unset or anything else, the
    /// default for the graphics adapter named <paramref name="adapter"/>.
    /// </summary>
    public static int FromSettings(string? adapter = null)
    {
        var fallback = IsSoftwareRenderer(adapter) ? SoftwareRendererFps : DefaultFps;
        var fps = Prefs.GetInt(MaxFpsKey, fallback);
        if (fps == 0 || fps is >= 10 and <= 1000)
        {
            return fps;
        }

        Log.Warning($"FramePacer - FromSettings() \"{MaxFpsKey}\" = {fps} is out of range, using {fallback}");
        return fallback;
    }

    /// <summary>Whether the adapter's name is one of the CPU rasterisers Mesa and Windows fall back to.</summary>
    public static bool IsSoftwareRenderer(string? adapter) =>
        adapter != null &&
        (adapter.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
         adapter.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
         adapter.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
         adapter.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase) ||
         adapter.Contains("Microsoft Basic Render", StringComparison.OrdinalIgnoreCase) ||
         adapter.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase));

    /// <summary>Called once a frame is shown: how long to wait before starting the next one.</summary>
    public TimeSpan FrameDone()
    {
        var fps = InBackground ? BackgroundFps : TargetFps;
        var t = now();
        if (fps <= 0)
        {
            slotStart = t;
            return TimeSpan.Zero;
        }

        var period = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / fps);
        var next = slotStart + period;
        if (next <= t)
        {
            // Late: this frame took longer than its slot; the next one starts now and the schedule restarts.
            slotStart = t;
            return TimeSpan.Zero;
        }

        // Coming out of the background the slot may be far off: never wait longer than one period.
        if (next - t > period)
        {
            next = t + period;
        }

        slotStart = next;
        return next - t;
    }
}
