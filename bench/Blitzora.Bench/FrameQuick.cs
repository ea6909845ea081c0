/*
 * Gives quick frame figures without BenchmarkDotNet's runner. Run and RunField set up a bench,
 * pass its three frame methods in turn to Measure, print the draw figures of the last frame and
 * clean up even when a measurement throws. The scene is not rebuilt between measurements, so a
 * later one carries on where the earlier one stopped.
 */
using System.Diagnostics;

namespace Blitzora.Bench;

/// <summary>Stopwatch and allocation counter over many frames of <see cref="FrameBenchmark"/>.</summary>
public static class FrameQuick
{
    public static void Run(int frames)
    {
        var bench = new FrameBenchmark();
        bench.Setup();
        try
        {
            Measure("update only", frames, bench.Update);
            Measure("update + draw into a null renderer", frames, bench.FrameWithoutGpu);
            Measure("update + draw (MonoGame, off-screen)", frames, bench.Frame);
            var (quads, calls) = bench.LastFrameStats();
            Console.WriteLine($"last frame: {quads} quads in {calls} draw calls");
        }
        finally
        {
            bench.Cleanup();
        }
    }

    /// <summary>The same figures for <see cref="FieldFrameBenchmark"/>: the match's field of animated avatars.</summary>
    public static void RunField(int frames)
    {
        foreach (var drive in new[] { false, true })
        {
            // A new bench per setting, so nothing the driven run leaves in the scene can affect
            // the other figures.
            var bench = new FieldFrameBenchmark { Drive = drive };
            bench.Setup();
            var what = drive ? "moves, reactions, emotes" : "animations only";
            try
            {
                Measure($"field ({what}): update only", frames, bench.Update);
                Measure($"field ({what}): update + draw into a null renderer", frames, bench.FrameWithoutGpu);
                Measure($"field ({what}): update + draw (MonoGame, off-screen)", frames, bench.Frame);
                var (quads, calls) = bench.LastFrameStats();
                Console.WriteLine($"last frame: {quads} quads in {calls} draw calls");
            }
            finally
            {
                bench.Cleanup();
            }
        }
    }

    private static void Measure(string name, int frames, Action frame)
    {
        // These untimed frames let code get compiled and buffers grow before the counters are
        // read.
        for (var i = 0; i < 200; i++)
        {
            frame();
        }

        // Bytes are counted for the calling thread only, while the collection count covers the
        // whole process.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var gcs = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            frame();
        }

        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Milliseconds times 1000 over the frames gives microseconds: 50 ms for 1,000 frames
        // prints 50.0 us/frame.
        Console.WriteLine($"{name}: {watch.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, {allocated / (double)frames:F1} B/frame, gen0 collections {GC.CollectionCount(0) - gcs} over {frames} frames");
    }
}
