/*
 * Drives the navigation manager by screen name and reads the outcome back through the base class's
 * Shown, History, Calls and Quits. Tests register descriptors first, then walk a path of shows and
 * backs, because the history they assert depends on the exact path taken. Warm-up, loader and tick
 * tests also advance the headless host before asserting, since that work happens as the host
 * steps. xUnit builds a new instance of the class for each test, so each one starts with its own
 * host and manager.
 */
using Blitzora.Platform;
using Kelvane.Navigation;

namespace Blitzora.Tests.Framework.Navigation;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. These tests need that, because the
/// manager instance, the registries and the back-button handlers are static.
/// </summary>
[Collection(EngineCollection.Name)]
public class NavigationManagerTests : NavigationTestBase
{
    /// <summary>
    /// Logs its name before answering, so the log holds the hooks that were asked, including the
    /// one that refused.
    /// </summary>
    private sealed class GateHook(string name, List<string> log, bool accept) : NavigationHook
    {
        public override bool Check(ScreenData destination, Dictionary<string, object?>? parameters)
        {
            log.Add(name);
            return accept;
        }
    }

    [Fact]
    public void ScreenNamesIgnoreCaseAndPopupNamesDoNot()
    {
        AddScreen("Home", home: true);
        AddPopup("Home");
        // The lookup ignores case, but Shown returns the descriptor's own spelling, not the text
        // that was asked for.
        Manager.ShowScreen("home");
        Assert.Equal("Home", Shown);
        Assert.Null(Manager.CreatePopup("home"));
        Assert.NotNull(Manager.CreatePopup("Home"));

        // An unregistered name throws nothing and leaves the current screen in place.
        Manager.ShowScreen("Nowhere");
        Assert.Equal("Home", Shown);
    }

    /// <summary>
    /// Going back swaps instead of discarding: the target leaves the history and the screen being
    /// left takes its slot. From C with [A, B], back shows B and leaves [A, C]; back again shows C
    /// and leaves [A, B], so A is not reached.
    /// </summary>
    [Fact]
    public void BackTwiceFromCGoesToBThenCAgain()
    {
        AddScreen("A");
        AddScreen("B");
        AddScreen("C");
        Manager.ShowScreen("A");
        Manager.ShowScreen("B");
        Manager.ShowScreen("C");
        Assert.Equal(["A", "B"], History);

        Manager.GoBack();
        Assert.Equal("B", Shown);
        Assert.Equal(["A", "C"], History);
        Manager.GoBack();
        Assert.Equal("C", Shown);
        Assert.Equal(["A", "B"], History);
    }

    [Fact]
    public void ShowingTheCurrentScreenAgainRecyclesItAndKeepsTheHistory()
    {
        AddScreen("A");
        var b = AddScreen("B", recyclable: true);
        Manager.ShowScreen("A");
        Manager.ShowScreen("B", new() { ["x"] = 1 });
        var first = b.Instance;
        Calls.Clear();

        // The same instance goes through exit, recycle and enter, and x = 2 replaces x = 1. B must
        // not enter the history here, or back would lead to the screen already shown.
        Manager.ShowScreen("B", new() { ["x"] = 2 });
        Assert.Equal(["exit B", "recycle B", "enter B"], Calls);
        Assert.Same(first, b.Instance);
        Assert.Equal(2, b.Instance!.GetScreenParameter("x", 0));
        Assert.Equal(["A"], History);
    }

    [Fact]
    public void NonRecyclableScreensAreRecreatedAndRecyclableOnesKept()
    {
        var a = AddScreen("A");
        var b = AddScreen("B", recyclable: true);
        Manager.ShowScreen("A");
        // Taken before leaving A, because the descriptor holds a new instance once A is shown
        // again.
        var firstA = a.Instance!;
        Manager.ShowScreen("B");
        Manager.ShowScreen("A");

        Assert.True(firstA.IsDestroyed);
        Assert.True(firstA.IsBeingDestroy);
        Assert.NotSame(firstA, a.Instance);
        // Leaving a recyclable screen only deactivates it; the instance stays on its descriptor
        // for the next show.
        Assert.NotNull(b.Instance);
        Assert.False(b.Instance.GameObject.ActiveSelf);
        Assert.Equal("[Screen] A", a.Instance!.GameObject.Name);
        Assert.Equal("A", a.Instance.Name);
        Assert.True(a.Instance.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Each row walks the path, empties the history, then goes back. { "A", "Home", "B" } returns
    /// to Home because Home was visited on the way; { "A" } quits because it was not, although Home
    /// is registered. { "Home" } quits because Home is already showing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Home" }, 0, "quit")]
    [InlineData(new[] { "A" }, 0, "quit")]
    [InlineData(new[] { "Home", "A" }, 1, "Home")]
    [InlineData(new[] { "A", "Home", "B" }, 1, "Home")]
    public void BackWithAnEmptyHistoryGoesHomeOnlyIfHomeWasReached(string[] path, int backs, string expected)
    {
        AddScreen("Home", home: true);
        AddScreen("A");
        AddScreen("B");
        foreach (var name in path)
        {
            Manager.ShowScreen(name);
        }

        // The cast picks the ScreenData overload, as a bare null would also fit the string one.
        // Null empties the history.
        Manager.SetBackScreen((ScreenData?)null);
        for (var i = 0; i < backs; i++)
        {
            Manager.GoBack();
        }

        // "quit" is a marker, not a screen name: these rows make their only back call here and
        // expect one quit request.
        if (expected == "quit")
        {
            Manager.GoBack();
            Assert.Equal(1, Quits);
        }
        else
        {
            Assert.Equal(0, Quits);
            Assert.Equal(expected, Shown);
        }
    }

    [Fact]
    public void HomeEmptiesTheHistoryAndSetBackScreenReplacesIt()
    {
        AddScreen("Home", home: true);
        AddScreen("A");
        AddScreen("B");
        Manager.ShowScreen("A");
        Manager.ShowScreen("B");
        Manager.ShowScreen("Home");
        Assert.Empty(History);
        Assert.True(Manager.HomeScreenReached);

        Manager.ShowScreen("A");
        Manager.ShowScreen("B");
        // Replaces the whole history with one entry, found without regard to case; the unknown
        // name below leaves that entry alone.
        Manager.SetBackScreen("home");
        Assert.Equal(["Home"], History);
        Manager.SetBackScreen("unknown");
        Assert.Equal(["Home"], History);
        // Arriving at Home empties the history again, so B, the screen being left, is not kept as
        // a back target.
        Manager.GoBack();
        Assert.Equal("Home", Shown);
        Assert.Empty(History);
    }

    [Fact]
    public void HooksAreAskedInOrderAndTheFirstRefusalStopsTheShow()
    {
        var log = new List<string>();
        AddScreen("A");
        var b = AddScreen("B", hooks: [new GateHook("first", log, true), new GateHook("second", log, false), new GateHook("third", log, true)]);
        Manager.ShowScreen("A");
        Manager.ShowScreen("B");

        // "third" is missing because asking stops at the refusal. It comes before B is
        // instantiated and before A enters the history, hence the null instance and empty history
        // below.
        Assert.Equal(["first", "second"], log);
        Assert.Equal("A", Shown);
        Assert.Empty(History);
        Assert.Null(b.Instance);
    }

    [Fact]
    public void ADescriptorWithoutTemplateIsNeverShown()
    {
        AddScreen("A");
        // Registering without a template is accepted; it is showing or creating that is turned
        // down, with no exception.
        NavigationRegistry.RegisterScreen(new ScreenData { Name = "Empty" });
        NavigationRegistry.RegisterPopup(new PopupData { Name = "Empty" });
        Manager.ShowScreen("A");
        Manager.ShowScreen("Empty");
        Assert.Equal("A", Shown);
        Assert.Null(Manager.CreatePopup("Empty"));
        Assert.Null(Manager.CreatePopup((PopupData?)null));
    }

    [Fact]
    public void ScreenShownEventAndParameters()
    {
        var shown = new List<string>();
        ScreenView.OnScreenShown += v => shown.Add(v.Name);
        AddScreen("Game");
        Manager.ShowScreen("game", new() { ["modeId"] = "2", ["rejoin"] = true, ["gameCode"] = "AB12" });
        var view = (RecordingScreen)Manager.CurrentScreen!.Instance!;

        // Asked for as "game", but the event's view carries the registered name.
        Assert.Equal(["Game"], shown);
        // The text "2" is converted to the type of the default value, here int.
        Assert.Equal(2, view.GetScreenParameter("modeId", 0));
        Assert.True(view.GetScreenParameter("rejoin", false));
        Assert.Equal("AB12", view.GetScreenParameter<string?>("gameCode", null));
        Assert.Equal(7, view.GetScreenParameter("missing", 7));
        // "AB12" is present but cannot be read as an int, so the default 5 comes back, just as for
        // a missing key.
        Assert.Equal(5, view.GetScreenParameter("gameCode", 5));
    }

    [Fact]
    public void ScreenLoaderShowsItsScreenWithTextParameters()
    {
        var game = AddScreen("Game");
        var loader = new GameObject(Host.World, "Loader").AddComponent<ScreenLoader>();
        loader.ScreenToLoad = game;
        loader.Parameters["modeId"] = "1";
        // The loader acts during a step, not when it is added, which leaves time to set its screen
        // and parameters above.
        Host.Step();

        Assert.Equal("Game", Shown);
        Assert.Equal(1, game.Instance!.GetScreenParameter("modeId", 0));
    }

    [Fact]
    public void WarmUpCreatesInactiveInstancesAtStart()
    {
        var screen = AddScreen("Warm", recyclable: true, warmUp: true);
        var popup = AddPopup("WarmPopup", recyclable: true, warmUp: true);
        Host.Step();

        Assert.NotNull(screen.Instance);
        Assert.False(screen.Instance.GameObject.ActiveSelf);
        Assert.False(screen.AlreadyShown);
        Assert.NotNull(popup.Instance);
        Assert.False(popup.Instance.GameObject.ActiveSelf);
        // Warming up creates the popup without opening it, so it must not count among the open
        // ones.
        Assert.Empty(PopupView.AllPopups);

        var warmed = screen.Instance;
        Manager.ShowScreen("Warm");
        Assert.Same(warmed, screen.Instance);
        Assert.True(warmed.GameObject.ActiveSelf);
        // A single "created" entry shows that the first show took the warmed instance instead of
        // building another.
        Assert.Equal(["created Warm", "enter Warm"], Calls);
    }

    [Fact]
    public void ASecondManagerDestroysItself()
    {
        var go = new GameObject(Host.World, "Another");
        var second = go.AddComponent<NavigationManager>();
        // The duplicate destroys its whole game object while being added, without waiting for a
        // step, and leaves the first manager registered.
        Assert.True(go.IsDestroyed);
        Assert.Same(Manager, NavigationManager.Instance);
        Assert.NotSame(second, NavigationManager.Instance);
        Assert.Same(Manager, NavigationManager.Create(Host.World));
    }

    [Fact]
    public void TicksFallOnTheHalfSecondOfTheWallClock()
    {
        // The manager started at 12:00:00.000, so the first tick is due at .500.
        var ticks = new List<double>();
        Manager.OnTick += () => ticks.Add(Host.Clock.Elapsed);
        Host.Run(3.6, frame: 0.05f);
        Assert.Equal(4, ticks.Count);
        // Rounding absorbs the error that builds up from adding 0.05f frames.
        Assert.Equal([0.5, 1.5, 2.5, 3.5], ticks.Select(t => Math.Round(t, 2)));
    }

    /// <summary>
    /// The manager is inactive for 0.7 s. The next half second after that is 1.5, which is 0.8 s
    /// after reactivation, and the one after is 1.8 s. An interval counted from reactivation would
    /// give other numbers.
    /// </summary>
    [Fact]
    public void TheFirstTickWaitsForTheNextHalfSecond()
    {
        Manager.GameObject.SetActive(false);
        Host.Run(0.7, frame: 0.05f);
        Manager.GameObject.SetActive(true);
        var start = Host.Clock.Elapsed;
        var ticks = new List<double>();
        Manager.OnTick += () => ticks.Add(Host.Clock.Elapsed - start);
        Host.Run(2, frame: 0.05f);
        Assert.Equal([0.8, 1.8], ticks.Select(t => Math.Round(t, 2)));
    }

    [Fact]
    public void ViewsHearTheTickOnlyWhileEnabled()
    {
        var a = AddScreen("A", recyclable: true);
        AddScreen("B");
        Manager.ShowScreen("A");
        var view = (RecordingScreen)a.Instance!;
        // 2.1 s covers the ticks at 0.5 and 1.5.
        Host.Run(2.1, frame: 0.05f);
        Assert.Equal(2, view.Ticks);

        // A is recyclable, so its view lives on but inactive. Ticks at 2.5 and 3.5 fall in the
        // next run and must not reach it.
        Manager.ShowScreen("B");
        Host.Run(2, frame: 0.05f);
        Assert.Equal(2, view.Ticks);
    }

    [Fact]
    public void FocusChangesAreRelayed()
    {
        var seen = new List<bool>();
        NavigationManager.OnApplicationFocusChanged += seen.Add;
        Host.Step();
        Host.World.SetFocus(false);
        Host.World.SetFocus(true);
        Assert.Equal([false, true], seen);
    }

    [Fact]
    public void TheManagerSurvivesSceneLoads()
    {
        Host.World.LoadScene("Other");
        Assert.Same(Manager, NavigationManager.Instance);
        Assert.False(Manager.IsDestroyed);
    }
}
