/*
 * Covers the life of popups: drawing order, events on closing, reuse of recyclable instances,
 * lookup, survival across scene loads, and who receives a back press. CreatePopup returns a hidden
 * instance that joins PopupView.AllPopups only on Show, so tests create, show and then assert.
 * Back presses go to the handler enabled last, which ties popups and screens together through one
 * static list.
 */
using Kelvane.Navigation;

namespace Blitzora.Tests.Framework.Navigation;

[Collection(EngineCollection.Name)]
public class PopupTests : NavigationTestBase
{
    [Fact]
    public void DrawingOrdersStartAt101AndStackUp()
    {
        AddPopup("P");
        var first = Manager.CreatePopup("P")!;
        // Created but not shown, so it takes no place: it reports 101, and so does the first popup
        // once open. The second, created while the first is open, gets 102.
        var neverShown = Manager.CreatePopup("P", "hidden")!;
        Assert.Equal(101, neverShown.SortingOrder);
        first.Show();
        Assert.Equal(101, first.SortingOrder);

        var second = Manager.CreatePopup("P")!;
        second.Show();
        Assert.Equal(102, second.SortingOrder);
        Assert.Equal(102, second.GetComponent<Blitzora.Platform.Canvas>()!.SortingOrder);
        Assert.Equal([first, second], PopupView.AllPopups);

        second.Close();
        first.Close();
        Assert.Empty(PopupView.AllPopups);
        // The numbering starts again at 101 once no popup is open.
        Assert.Equal(101, Manager.CreatePopup("P")!.SortingOrder);
    }

    /// <summary>Closing a popup under others leaves a gap: the next one must still go above every open popup.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void APopupClosedUnderOthersKeepsTheDrawingOrder(int closed)
    {
        AddPopup("P");
        var open = new List<PopupView>();
        for (var i = 0; i < 3; i++)
        {
            var popup = Manager.CreatePopup("P", "p" + i)!;
            popup.Show();
            open.Add(popup);
        }

        // Copied to a list before closing, so the later comparison is against the old numbers and
        // not a query run afterwards.
        var orders = open.Select(p => p.SortingOrder).ToList();
        open[closed].Close();
        open.RemoveAt(closed);

        // Those that stay keep their places, and a new one goes on top of them all.
        Assert.Equal(open, PopupView.AllPopups);
        Assert.Equal(orders.Where((_, i) => i != closed), open.Select(p => p.SortingOrder));
        var next = Manager.CreatePopup("P", "next")!;
        next.Show();
        // With orders 101, 102 and 103, closing index 1 leaves 101 and 103. Numbering by count
        // would give the new popup 103 as well, a tie; it has to exceed the highest open order.
        Assert.True(next.SortingOrder > open.Max(p => p.SortingOrder), $"new {next.SortingOrder} under {string.Join(",", open.Select(p => p.SortingOrder))}");
        Assert.Equal(next.SortingOrder, next.GetComponent<Blitzora.Platform.Canvas>()!.SortingOrder);
        Assert.Same(next, PopupView.AllPopups[^1]);
    }

    [Fact]
    public void ClosingRaisesResultsBeforeClosedAndBeforeLeavingTheList()
    {
        AddPopup("Input");
        var log = new List<string>();
        var popup = (RecordingPopup)Manager.CreatePopup("Input", "ask")!;
        popup.Text = "typed";
        popup.OnOpened += () => log.Add("opened");
        // IsOpen is written into each entry to show that the popup still counts as open while its
        // closing events run.
        popup.OnResult += r => log.Add($"result {r} open={popup.IsOpen}");
        popup.OnResultWithData += (r, d) => log.Add($"data {r} {d}");
        popup.OnClosed += () => log.Add($"closed open={popup.IsOpen}");
        PopupView.OnPopupOpened += p => log.Add("static opened " + p.Identifier);
        PopupView.OnPopupClosed += (p, r) => log.Add($"static closed {p.Identifier} {r} open={p.IsOpen}");
        popup.Show();

        popup.Close(PopupResult.Yes);
        // A second close is ignored: the log has no entry for No.
        popup.Close(PopupResult.No);

        Assert.Equal(
            ["opened", "static opened ask", "result Yes open=True", "data Yes typed", "closed open=True", "static closed ask Yes open=True"],
            log);
        // A popup that is not recyclable is destroyed on closing.
        Assert.True(popup.IsDestroyed);
        Assert.True(popup.IsBeingDestroy);
    }

    [Fact]
    public void HidingDropsThePerPopupSubscribers()
    {
        AddPopup("R", recyclable: true);
        var results = 0;
        var popup = Manager.CreatePopup("R")!;
        // Added once only. Were it kept on the reused instance, the second close would raise the
        // count to 2, and one caller would hear answers meant for another.
        popup.OnResult += _ => results++;
        popup.Show();
        popup.Close();
        Assert.False(popup.IsDestroyed);
        Assert.False(popup.GameObject.ActiveSelf);

        var again = Manager.CreatePopup("R")!;
        Assert.Same(popup, again);
        again.Show();
        again.Close();
        Assert.Equal(1, results);
    }

    [Fact]
    public void ARecyclablePopupStillOpenIsReusedAfterOnRecycle()
    {
        var data = AddPopup("R", recyclable: true);
        var popup = Manager.CreatePopup("R")!;
        popup.Show();
        // The request does not wait for the popup to close: the open instance itself is recycled
        // and takes over the new identifier.
        var again = Manager.CreatePopup("R", "second")!;

        Assert.Same(popup, again);
        Assert.Equal(["recycle R"], Calls);
        again.Show();
        // Showing an instance that is already open must not list it twice.
        Assert.Single(PopupView.AllPopups);
        Assert.Equal("[Popup] R #second", again.GameObject.Name);
        Assert.Equal(HideBehaviour.Deactivate, again.HideBehaviour);
        Assert.Same(again, data.Instance);
    }

    [Fact]
    public void PopupsAreCreatedHiddenAndNamedAfterTheirDescriptor()
    {
        AddPopup("Confirm");
        var popup = Manager.CreatePopup("Confirm", "ad_reward")!;
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.False(popup.IsOpen);
        Assert.Equal(("[Popup] Confirm #ad_reward", "Confirm", "ad_reward"), (popup.GameObject.Name, popup.Name, popup.Identifier));
        Assert.Equal(HideBehaviour.Destroy, popup.HideBehaviour);
        // Without an identifier the "#" suffix is left out.
        Assert.Equal("[Popup] Confirm", Manager.CreatePopup("Confirm")!.GameObject.Name);
    }

    [Fact]
    public void PopupsAreFoundByTypeAndIdentifier()
    {
        AddPopup("Recording");
        NavigationRegistry.RegisterPopup(new PopupData { Name = "Other", Template = ViewTemplate.Create<OtherPopup>("OtherTemplate") });
        // No view type is given here, so the popup gets a plain PopupView.
        NavigationRegistry.RegisterPopup(new PopupData { Name = "Plain", Template = ViewTemplate.Create("PlainTemplate") });

        var other = Manager.CreatePopup<OtherPopup>("o")!;
        Assert.IsType<OtherPopup>(other);
        var recording = Manager.CreatePopup<RecordingPopup>("r")!;
        var plain = Manager.CreatePopup("Plain")!;
        Assert.Equal(typeof(PopupView), plain.GetType());
        other.Show();
        recording.Show();
        plain.Show();

        Assert.Same(recording, Manager.FindPopup("r"));
        Assert.Null(Manager.FindPopup("missing"));
        Assert.Same(other, Manager.FindPopup<OtherPopup>());
        // Matching by type includes derived types, so PopupView finds all three.
        Assert.Equal(3, Manager.FindPopups<PopupView>().Count);
    }

    /// <summary>
    /// The mode can add persistence but not take it away: a persistent descriptor survives even
    /// with NonPersistent, while a non-persistent one survives only with Persistent.
    /// </summary>
    [Theory]
    [InlineData(false, PopupPersistenceMode.Inherit, false)]
    [InlineData(false, PopupPersistenceMode.NonPersistent, false)]
    [InlineData(false, PopupPersistenceMode.Persistent, true)]
    [InlineData(true, PopupPersistenceMode.Inherit, true)]
    [InlineData(true, PopupPersistenceMode.NonPersistent, true)]
    public void PopupsSurviveSceneChangesWhenPersistent(bool descriptorPersistent, PopupPersistenceMode mode, bool survives)
    {
        AddPopup("P", persistent: descriptorPersistent);
        var popup = Manager.CreatePopup("P", "x", mode)!;
        popup.Show();
        Host.World.LoadScene("Next");

        Assert.Equal(!survives, popup.IsDestroyed);
        // A popup destroyed by the scene load must also stop reporting itself as open.
        Assert.Equal(survives, popup.IsOpen);
    }

    [Fact]
    public void OneBackPressClosesOnlyTheTopPopup()
    {
        AddScreen("A");
        AddPopup("P");
        Manager.ShowScreen("A");
        var lower = Manager.CreatePopup("P", "lower")!;
        lower.Show();
        var upper = Manager.CreatePopup("P", "upper")!;
        upper.Show();
        var results = new List<string>();
        PopupView.OnPopupClosed += (p, r) => results.Add($"{p.Identifier} {r}");
        Host.Step();

        PressBack();
        // Back closes with the popup's DefaultResult, which AddPopup sets to No.
        Assert.Equal(["upper No"], results);
        Assert.Equal([lower], PopupView.AllPopups);

        PressBack();
        // The second press closes the lower popup; the third reaches screen A, which has no
        // history, and so asks to quit.
        PressBack();
        Assert.Equal(["upper No", "lower No"], results);
        Assert.Equal(1, Quits);
    }

    /// <summary>
    /// With its only handler disabled, the press finds no taker for two steps. Enabling the handler
    /// afterwards must not deliver the stale press, or the popup would close unprompted.
    /// </summary>
    [Fact]
    public void ABackPressNobodyTookInTimeDoesNotActLater()
    {
        AddPopup("P");
        var popup = Manager.CreatePopup("P")!;
        popup.Show();
        Host.Step();
        popup.GetComponent<BackButtonHandler>()!.Enabled = false;
        Host.World.EventSystem.KeyDown(Blitzora.Platform.Key.Escape);
        Host.Step();
        Host.Step();
        popup.GetComponent<BackButtonHandler>()!.Enabled = true;
        Host.Step();
        Assert.True(popup.IsOpen);
    }

    [Fact]
    public void BackOnAScreenGoesBackAmongScreens()
    {
        AddScreen("A");
        AddScreen("B");
        Manager.ShowScreen("A");
        Manager.ShowScreen("B");
        Host.Step();
        // The focused handler belongs to the current screen's instance, so the press below
        // navigates from B.
        Assert.Same(Manager.CurrentScreen!.Instance!.GetComponent<BackButtonHandler>(), BackButtonHandler.Focused);

        PressBack();
        Assert.Equal("A", Shown);
    }

    [Fact]
    public void HandlersAreFocusedInEnableOrder()
    {
        var changes = 0;
        BackButtonHandler.OnListChanged += () => changes++;
        var a = new Blitzora.Platform.GameObject(Host.World, "a").AddComponent<BackButtonHandler>();
        var b = new Blitzora.Platform.GameObject(Host.World, "b").AddComponent<BackButtonHandler>();
        Assert.Same(b, BackButtonHandler.Focused);
        b.Enabled = false;
        Assert.Same(a, BackButtonHandler.Focused);
        b.Enabled = true;
        a.Enabled = false;
        // Enabling again puts a handler at the end of the list, so a now follows b and holds the
        // focus.
        a.Enabled = true;
        Assert.Equal([b, a], BackButtonHandler.Handlers);
        // Two additions and four toggles of Enabled, each raising the event once.
        Assert.Equal(6, changes);

        var hits = 0;
        a.OnBack += () => hits++;
        a.GameObject.Destroy();
        // Calling Back on a destroyed handler does nothing, even with a subscriber attached.
        a.Back();
        Assert.Equal(0, hits);
        Assert.Equal([b], BackButtonHandler.Handlers);
    }

    /// <summary>
    /// The key press is only queued for the handlers; the step is what lets them act on it.
    /// </summary>
    private void PressBack()
    {
        Host.World.EventSystem.KeyDown(Blitzora.Platform.Key.Escape);
        Host.Step();
    }
}
