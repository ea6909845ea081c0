/*
 * Checks how a loading queue runs its weighted steps, reports progress and ends. Steps are added
 * first, StartLoading reports 0, and each host frame then starts at most one step. Progress is the
 * finished weight, plus the current step's share, over the total weight. Steps complete by
 * themselves unless autoComplete is false, in which case SetItemComplete has to be called.
 */
using Blitzora.Platform;
using Kelvane.Utilities;

namespace Blitzora.Tests.App;

[Collection(EngineCollection.Name)]
public class LoadingQueueTests
{
    [Fact]
    public void WeightedStepsReportProgressOneStepPerFrameThenComplete()
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        var go = new GameObject("loader");
        var queue = LoadingQueue.Create(go);
        var progress = new List<float>();
        var completed = 0;
        queue.OnLoadingProgress += progress.Add;
        queue.OnLoadingComplete += () => completed++;
        // The weights total 4, so the steps end at 1/4, 2/4 and 4/4.
        queue.AddItem(null, 1, name: "a");
        queue.AddItem(null, 1, name: "b");
        queue.AddItem(null, 2, name: "c");

        queue.StartLoading();
        // A second start is ignored; otherwise 0 would be reported twice.
        queue.StartLoading();
        Assert.Equal([0f], progress);

        host.Step();
        Assert.Equal([0f, 0.25f], progress);
        host.Step();
        host.Step();
        Assert.Equal([0f, 0.25f, 0.5f, 1f], progress);
        Assert.Equal(0, completed);
        // Completion takes one frame more than the last step, and the queue then removes itself
        // from its object.
        host.Step();
        Assert.Equal(1, completed);
        Assert.Null(go.GetComponent<LoadingQueue>());
    }

    [Fact]
    public void ManualStepsWaitForCompletionAndReportTimeoutOnce()
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        var queue = LoadingQueue.Create(new GameObject("loader"));
        var timeouts = new List<string>();
        queue.OnLoadingTimeout += timeouts.Add;
        queue.AddItem(() => { }, 1, autoComplete: false, name: "slow", timeoutDuration: 1f);
        queue.AddItem(null, 1, name: "fast");
        // Nothing is running yet, so this must not complete the first step.
        queue.SetItemComplete();
        Assert.Equal(0f, queue.GetProgress());

        queue.StartLoading();
        host.Step();
        Assert.Equal("slow", queue.GetCurrentItem());
        // Half of weight 1 out of a total of 2 gives 0.25.
        queue.SetItemProgress(0.5f);
        Assert.Equal(0.25f, queue.GetProgress());

        // Twice the one-second timeout passes, yet it is reported once and the step stays current.
        host.Run(2.0);
        Assert.Equal(["slow"], timeouts);
        Assert.Equal("slow", queue.GetCurrentItem());

        queue.SetItemComplete();
        // "fast" starts only on the next frame, so the repeated call must not be credited to it:
        // progress stays at 1/2.
        queue.SetItemComplete();
        Assert.Equal(0.5f, queue.GetProgress());
        host.Step();
        Assert.Equal(1f, queue.GetProgress());
    }

    [Fact]
    public void AStepCompletedByItsOwnActionCountsOnce()
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        var queue = LoadingQueue.Create(new GameObject("loader"));
        // The step completes itself inside its action while autoComplete is also on; counting both
        // would give 1 instead of 0.5.
        queue.AddItem(() => queue.SetItemComplete(), 1, name: "sync");
        queue.AddItem(null, 1, name: "after");
        queue.StartLoading();
        host.Step();
        Assert.Equal(0.5f, queue.GetProgress());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void QueuesWithoutStepsOrWeightNeverComplete(bool zeroWeights)
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        var queue = LoadingQueue.Create(new GameObject("loader"));
        var ran = false;
        var completed = false;
        queue.OnLoadingComplete += () => completed = true;
        if (zeroWeights)
        {
            queue.AddItem(() => ran = true, 0);
            queue.AddItem(() => ran = true, 0);
        }

        queue.StartLoading();
        host.Run(1.0);
        Assert.False(ran);
        Assert.False(completed);
        // An empty queue does not stay running, whereas one whose weights total 0 stays running
        // without ever calling its actions.
        Assert.Equal(zeroWeights, queue.IsRunning());
    }
}
