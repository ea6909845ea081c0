/*
 * Checks that actions queued through MainThreadUtil run on the main thread when the headless host
 * steps. Each test starts a host, clears the static queue, queues its work, and then calls Step to
 * have it run. Together they cover order under many threads, queueing from inside a running
 * action, and a duplicate dispatcher.
 */
using Blitzora.Platform;
using Kelvane.Utilities;

namespace Blitzora.Tests.Platform;

[Collection(EngineCollection.Name)]
public class MainThreadUtilTests : IDisposable
{
    public void Dispose() => GameStatics.ResetAll();

    [Fact]
    public void WorkFromManyThreadsRunsOnTheMainThreadInQueueOrderPerThread()
    {
        using var host = new HeadlessHost(startup: Hurrah.GameComposition.Start);
        // Drops work queued earlier, so the results come from this test's actions alone.
        MainThreadUtil.ClearForTests();
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, int Seq)>();
        var offMain = 0;
        const int threads = 8;
        const int perThread = 500;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // The loop variable is shared by all closures of the loop; without this copy, an
                // action run later would record a later value.
                var seq = i;
                MainThreadUtil.RunOnMainThread(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread)
                    {
                        offMain++;
                    }

                    // The list needs no lock as long as the actions run one after another on the
                    // main thread, which offMain checks.
                    seen.Add((t, seq));
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // All 4000 actions are queued before the single step that must run them.
        workers.ForEach(w => w.Join());
        host.Step();

        Assert.Equal(threads * perThread, seen.Count);
        Assert.Equal(0, offMain);
        // Order is checked within each thread only; how the threads interleave is left open.
        foreach (var group in seen.GroupBy(s => s.Thread))
        {
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(g => g.Seq));
        }
    }

    [Fact]
    public void WorkQueuedDuringABatchRunsNextFrame()
    {
        using var host = new HeadlessHost(startup: Hurrah.GameComposition.Start);
        MainThreadUtil.ClearForTests();
        var log = new List<string>();
        MainThreadUtil.RunOnMainThread(() =>
        {
            log.Add("first");
            MainThreadUtil.RunOnMainThread(() => log.Add("second"));
        });
        // The nested action is queued while this batch runs, so it has to wait for the second
        // step.
        host.Step();
        Assert.Equal(["first"], log);
        host.Step();
        Assert.Equal(["first", "second"], log);
    }

    [Fact]
    public void ASecondDispatcherRemovesItselfAndWorkRunsOnce()
    {
        using var host = new HeadlessHost(startup: Hurrah.GameComposition.Start);
        MainThreadUtil.ClearForTests();
        var extra = new GameObject("another");
        extra.AddComponent<MainThreadUtil>();
        // The duplicate is gone as soon as AddComponent returns, with no step in between.
        Assert.Null(extra.GetComponent<MainThreadUtil>());

        var runs = 0;
        MainThreadUtil.RunOnMainThread(() => runs++);
        // Two steps, so an action run again by another dispatcher or on the next frame would raise
        // the count above 1.
        host.Step();
        host.Step();
        Assert.Equal(1, runs);
        Assert.Throws<ArgumentNullException>("action", () => MainThreadUtil.RunOnMainThread(null!));
    }
}
