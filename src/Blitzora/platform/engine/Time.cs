namespace Blitzora.Platform;

/// <summary>Per-frame time values, set by the world at the start of each frame.</summary>
public static class Time
{
    /// <summary>Longest step one frame may take, so a stall (debugger, suspended window) doesn't jump timelines.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static float timeScale = 1f;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real seconds since the previous frame, unaffected by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since start.</summary>
    public static double TimeSinceStart { get; internal set; }

    /// <summary>Real seconds since start.</summary>
    public static double RealtimeSinceStartup { get; internal set; }

    public static long FrameCount { get; internal set; }

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = Math.Max(0f, value);
    }

    public static IClock Clock { get; internal set; } = new SystemClock();

    public static DateTime UtcNow => Clock.UtcNow;

    internal static void Reset(IClock clock)
    {
        Clock = clock;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        TimeSinceStart = 0;
        RealtimeSinceStartup = clock.Elapsed;
        FrameCount = 0;
        timeScale = 1f;
    }
}
