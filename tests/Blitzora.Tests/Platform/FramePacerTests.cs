/*
 * Runs FramePacer on a clock the tests move themselves, so waits can be compared exactly and no
 * real time passes. A test advances the clock by a frame's work, calls FrameDone for the wait, and
 * may advance it by that wait as a sleeping caller would. The last theory checks how FromSettings
 * picks the target rate from the stored preference and the adapter name.
 */
using Blitzora.Platform;

namespace Blitzora.Tests.Platform;

/// <summary>The frame pacer on a hand-moved clock: what it waits after frames of different lengths.</summary>
public sealed class FramePacerTests
{
    /// <summary>
    /// The pacer gets a lambda over this field, so it sees each change at its next reading.
    /// </summary>
    private TimeSpan clock;

    /// <summary>
    /// At 60 fps a slot is 16.67 ms: 10 ms of work leaves 6.67 and 30 ms leaves 0. The next 5 ms
    /// frame waits 11.67, a full slot counted from the late frame. In the background a slot is 200
    /// ms, and a target of 0 means no waiting.
    /// </summary>
    public static TheoryData<int, bool, double[], double[]> Cases => new()
    {
        // target fps, background, milliseconds each frame takes, expected wait after each (ms)
        { 60, false, [1, 1, 1], [15.67, 15.67, 15.67] },
        { 60, false, [10, 30, 5], [6.67, 0, 11.67] },
        { 60, true, [1, 1], [199, 199] },
        { 0, false, [1, 1], [0, 0] },
        { 120, false, [2, 2], [6.33, 6.33] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WaitsOutTheRestOfEachFrameAndNeverCatchesUpWithABurst(int fps, bool background, double[] work, double[] waits)
    {
        var pacer = new FramePacer(() => clock) { TargetFps = fps, InBackground = background };
        var seen = new List<double>();
        foreach (var ms in work)
        {
            clock += TimeSpan.FromMilliseconds(ms);
            var wait = pacer.FrameDone();
            seen.Add(Math.Round(wait.TotalMilliseconds, 2));
            clock += wait;
        }

        Assert.Equal(waits, seen);
    }

    [Fact]
    public void LeavingTheBackgroundWaitsNoLongerThanAForegroundFrame()
    {
        var pacer = new FramePacer(() => clock) { InBackground = true };
        clock += TimeSpan.FromMilliseconds(1);
        Assert.Equal(199, pacer.FrameDone().TotalMilliseconds, 0);

        // Restored before the background slot came: the next wait is one foreground frame at most.
        pacer.InBackground = false;
        // At 21 ms, 179 ms of the background slot would still remain; the pacer must drop that
        // schedule.
        clock += TimeSpan.FromMilliseconds(20);
        Assert.True(pacer.FrameDone() <= TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
    }

    /// <summary>
    /// Settings of 5, -1 and 100000 are refused and fall back to the default, which is 30 for the
    /// software renderers listed and 60 otherwise. An accepted setting, 0 included, wins over the
    /// adapter.
    /// </summary>
    [Theory]
    [InlineData(null, null, 60)]
    [InlineData(0, null, 0)]
    [InlineData(30, null, 30)]
    [InlineData(5, null, 60)]
    [InlineData(-1, null, 60)]
    [InlineData(100000, null, 60)]
    [InlineData(null, "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", 60)]
    [InlineData(null, "llvmpipe (LLVM 15.0.6, 256 bits)", 30)]
    [InlineData(null, "Microsoft Basic Render Driver", 30)]
    [InlineData(5, "llvmpipe (LLVM 15.0.6, 256 bits)", 30)]
    [InlineData(60, "llvmpipe (LLVM 15.0.6, 256 bits)", 60)]
    [InlineData(0, "softpipe", 0)]
    public void TheTargetComesFromTheSettingsWithinSaneBounds(int? setting, string? adapter, int expected)
    {
        // Prefs.Store is static, so the previous store is put back even when the assertion fails.
        var saved = Prefs.Store;
        try
        {
            Prefs.Store = new MemorySettingsStore();
            if (setting != null)
            {
                Prefs.SetInt(FramePacer.MaxFpsKey, setting.Value);
            }

            Assert.Equal(expected, FramePacer.FromSettings(adapter));
        }
        finally
        {
            Prefs.Store = saved;
        }
    }
}
