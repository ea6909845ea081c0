/*
 * Tests the queue of text commands that UserActionManager hands to registered handlers, and checks
 * that starting the application twice in one process installs its API middlewares and tracker
 * once. A command is a name followed by parameters, separated by bars. The manager, the request
 * options and the tracker list are process-wide, so the statics are reset around each test.
 */
using Blitzora.Platform;
using Hurrah;
using Kelvane.Api;
using Kelvane.Tracker;

namespace Blitzora.Tests.Api;

[Collection(EngineCollection.Name)]
public sealed class UserActionManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this reset and the one in Dispose enclose
    /// every test.
    /// </summary>
    public UserActionManagerTests() => GameStatics.ResetAll();

    public void Dispose() => GameStatics.ResetAll();

    [Fact]
    public void ActionsWaitUntilActivatedUnlessForcedAndRunInOrder()
    {
        var manager = UserActionManager.Instance;
        var ran = new List<string>();
        manager.RegisterActionHandler("path", a => ran.Add("path:" + string.Join(",", a.Parameters)));
        // The first handler registered for a name stays; this one must not run, and neither may
        // the one with an empty name.
        manager.RegisterActionHandler("path", _ => ran.Add("second handler"));
        manager.RegisterActionHandler("refresh", a => ran.Add("refresh:" + a.Parameters.Count));
        manager.RegisterActionHandler("", _ => ran.Add("never"));

        manager.SetAction("path|support|faq");
        manager.SetAction("refresh");
        manager.SetAction("");
        // A forced action runs at once, ahead of those already queued. The unknown one finds no
        // handler and is dropped without an error or a place in the queue.
        manager.SetAction("path|terms", forceAction: true);
        manager.SetAction("unknown|x", forceAction: true);
        Assert.Equal(["path:terms"], ran);
        // Only "path|support|faq" and "refresh" are waiting; the empty action was not queued.
        Assert.Equal(2, manager.QueuedCount);

        manager.Activate();
        Assert.Equal(["path:terms", "path:support,faq", "refresh:0"], ran);
        manager.SetAction("refresh");
        Assert.Equal(4, ran.Count);

        manager.Deactivate();
        manager.SetAction("refresh");
        // DoAction bypasses the queue even while inactive, so only the "refresh" before it is left
        // waiting.
        manager.DoAction("path|rules");
        Assert.Equal("path:rules", ran[^1]);
        Assert.Equal(1, manager.QueuedCount);

        manager.UnregisterActionHandler("path");
        manager.DoAction("path|rules");
        Assert.Equal(5, ran.Count);
    }

    [Fact]
    public void AFailingHandlerIsLoggedNotThrown()
    {
        UserActionManager.Instance.RegisterActionHandler("url", _ => throw new InvalidOperationException("no browser"));
        // The test passes here if the handler's exception does not escape.
        UserActionManager.Instance.DoAction("url");
        // Only the first piece is the command. A later piece that looks like a command, such as
        // "url", is still a plain parameter.
        var parsed = UserActionManager.ParseAction("text|hello|url|http://x|Y");
        Assert.Equal("text", parsed.Command);
        Assert.Equal(["hello", "url", "http://x", "Y"], parsed.Parameters);
    }

    [Fact]
    public void ApplicationLoadInstallsTheMiddlewaresAndTrackerOnce()
    {
        GameStatics.ResetAll();
        try
        {
            // This host is started and disposed at once so that the second start meets the statics
            // the first one left behind.
            using (new HeadlessHost(startup: GameComposition.Start))
            {
            }

            using var host = new HeadlessHost(startup: GameComposition.Start);
            var middlewares = ApiRequest.DefaultOptions.Middlewares;
            Assert.Single(middlewares.OfType<ApiManager>());
            Assert.Single(middlewares.OfType<TrackingApiMiddleware>());
            Assert.Same(ApiManager.Instance, middlewares.OfType<ApiManager>().Single());
            Assert.Equal(2, ApiRequest.DefaultOptions.MaxRetries);
            Assert.Equal(1, TrackerManager.CountTrackers());
            Assert.NotNull(TrackerManager.GetTracker<FirebaseTracker>());
        }
        finally
        {
            GameStatics.ResetAll();
        }
    }
}
