/*
 * Checks how tutorial overlays are queued, shown, closed and remembered. TriggerFixture builds a
 * canvas with two buttons, and Add lays an overlay over it with a trigger that points at one of
 * them. A trigger goes from started, with its overlay still hidden, to shown once its delay has
 * passed, and then to closed by a click on the target or by the back key. Started triggers, raised
 * events and done marks are reached through static members, so the fixture resets the statics
 * before the host is built and again after it is disposed.
 */
using System.Numerics;
using Blitzora.Platform;
using Hurrah;
using Kelvane.Navigation;

namespace Blitzora.Tests.App;

/// <summary>A screen with two buttons, and overlays with triggers built over it on demand.</summary>
public sealed class TriggerFixture : IDisposable
{
    public TriggerFixture()
    {
        GameStatics.ResetAll();
        Host = new HeadlessHost(runApplicationLoad: false);
        var screen = Canvas.Create("Screen", 0, Host.World).GameObject;
        // The two buttons are 600 wide and their positions 1600 apart, so they cannot overlap and
        // a point on one never hits the other.
        Missions = MakeButton(screen, "Missions", new Vector2(800, 800));
        Play = MakeButton(screen, "Play", new Vector2(2400, 800));
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Button Missions { get; }

    public Button Play { get; }

    /// <summary>
    /// Builds an overlay for the target button and a trigger for the overlay, then runs one frame.
    /// On return an auto-started trigger that may run is already started, but with a delay above
    /// zero its overlay stays hidden until that has passed.
    /// </summary>
    public (TutorialTrigger Trigger, TutorialView View) Add(string key, Button target, float delay = 0.5f, bool autoStart = true, bool once = true, float closeDelay = 1f, params TutorialCondition[] conditions)
    {
        // The screen's canvas was created with 0 and this one with 160, which puts the overlay
        // above the buttons and lets its full-size dim image take their clicks.
        var overlay = Canvas.Create("Overlay " + key, 160, Host.World).GameObject;
        var dim = RectTransform.Create("Dim", overlay);
        dim.Stretch();
        dim.GameObject.AddComponent<Image>().Color = Color.Black.WithAlpha(0.6f);
        var view = overlay.AddComponent<TutorialView>();
        view.targetButton = target;
        view.enableCloseDelay = closeDelay;
        var hand = RectTransform.Create("Hand", overlay);
        hand.SizeDelta = new Vector2(200, 200);
        // The hand is only decoration; as a raycast target it could take the click meant for the
        // highlighted button.
        hand.GameObject.AddComponent<Image>().RaycastTarget = false;
        view.handMove = hand.GameObject.AddComponent<TutorialHand>();

        var holder = new GameObject(Host.World, "Trigger " + key);
        // The holder stays inactive while the fields are filled in, so the trigger is first
        // enabled with its key, view, delay and conditions in place. On an active holder it could
        // start with them unset.
        holder.SetActive(false);
        var trigger = holder.AddComponent<TutorialTrigger>();
        trigger.key = key;
        trigger.targetObject = view;
        trigger.startDelay = delay;
        trigger.autoStart = autoStart;
        trigger.startOnlyOnce = once;
        trigger.conditions = conditions;
        holder.SetActive(true);
        Host.Step();
        return (trigger, view);
    }

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.ResetAll();
    }

    private static Button MakeButton(GameObject parent, string name, Vector2 at)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Place(Vector2.Zero, new Vector2(600, 300), at);
        rect.GameObject.AddComponent<Image>().Color = Color.FromHex("#5B4BC4");
        return rect.GameObject.AddComponent<Button>();
    }
}

[Collection(EngineCollection.Name)]
public sealed class TutorialTriggerTests : IDisposable
{
    private readonly TriggerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Each row gives the condition type, whether the event was raised, whether the tutorial is
    /// done, and the expected result. The last row uses a number outside the named types: it must
    /// not hold even with both facts true.
    /// </summary>
    [Theory]
    [InlineData(ConditionType.EventHasBeenRaised, true, false, true)]
    [InlineData(ConditionType.EventHasBeenRaised, false, false, false)]
    [InlineData(ConditionType.EventHasNotBeenRaised, false, false, true)]
    [InlineData(ConditionType.TutorialIsDone, false, true, true)]
    [InlineData(ConditionType.TutorialIsNotDone, false, true, false)]
    [InlineData((ConditionType)9, true, true, false)]
    public void ConditionsReadEventsAndDoneTutorials(ConditionType type, bool raised, bool done, bool holds)
    {
        if (raised)
        {
            TutorialEvent.Raise("seen_home");
        }

        if (done)
        {
            TutorialTrigger.ValidateInCache("intro");
        }

        // Tutorial conditions look up a tutorial key and the others an event name, so the value
        // has to match the kind of condition.
        var value = type is ConditionType.TutorialIsDone or ConditionType.TutorialIsNotDone ? "intro" : "seen_home";
        Assert.Equal(holds, new TutorialCondition { Type = type, Value = value }.Check());
        // Raising an event stores 1 under the prefixed name. Reading 0 when it was not raised also
        // shows that checking a condition does not mark the event itself.
        Assert.Equal(raised ? 1 : 0, Prefs.GetInt(TutorialEvent.keyPrefix + "seen_home"));
    }

    [Fact]
    public void OneTutorialAtATimeTheNextStartsWhenTheFirstIsClickedThrough()
    {
        var (first, firstView) = fixture.Add("missions", fixture.Missions);
        // The second trigger is added while the first is still waiting out its delay; a tutorial
        // that is started but not yet visible already holds back the others.
        var (second, secondView) = fixture.Add("play", fixture.Play);
        Assert.True(first.IsStarted);
        Assert.False(second.IsStarted);
        Assert.False(firstView.GameObject.ActiveSelf);

        fixture.Host.Run(0.6);
        Assert.True(firstView.GameObject.ActiveSelf);
        Assert.Equal("missions", firstView.key);
        Assert.True(TutorialTrigger.IsTutorialStarted(string.Empty));

        // The highlighted button takes the click above the overlay; the other one is under it.
        var missionsCentre = fixture.Missions.GameObject.RectTransform!.WorldRect.Center;
        Assert.Same(fixture.Missions.GameObject, fixture.Host.World.EventSystem.Raycast(missionsCentre)?.GameObject);
        Assert.NotSame(fixture.Play.GameObject, fixture.Host.World.EventSystem.Raycast(fixture.Play.GameObject.RectTransform!.WorldRect.Center)?.GameObject);

        // One click does it all with no frame in between: it hides the overlay, stores the done
        // mark, removes the key from the table and starts the waiting trigger.
        fixture.Host.World.EventSystem.Click(missionsCentre);
        Assert.False(firstView.GameObject.ActiveSelf);
        Assert.True(TutorialTrigger.IsAlreadyDone("missions"));
        Assert.False(TutorialTrigger.Triggers.ContainsKey("missions"));
        Assert.True(second.IsStarted);
        // The second tutorial's own 0.5 delay begins when it starts, not when it was added, so it
        // needs a wait of its own.
        fixture.Host.Run(0.6);
        Assert.True(secondView.GameObject.ActiveSelf);

        // The first button is an ordinary one again, under the second overlay.
        Assert.NotSame(fixture.Missions.GameObject, fixture.Host.World.EventSystem.Raycast(missionsCentre)?.GameObject);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBackKeyClosesOnlyAfterTheDelayAndMarksDoneOnlyForOnceTutorials(bool once)
    {
        var (trigger, view) = fixture.Add("missions", fixture.Missions, delay: 0, once: once);
        fixture.Host.Step();
        Assert.True(view.GameObject.ActiveSelf);

        // The overlay has been up for about a frame and the default close delay is 1 second, so
        // this press is ignored. The same key works after another 1.05 seconds.
        fixture.Host.World.EventSystem.KeyDown(Key.Escape);
        fixture.Host.Step();
        Assert.True(view.GameObject.ActiveSelf);

        fixture.Host.Run(1.05);
        fixture.Host.World.EventSystem.KeyDown(Key.Escape);
        fixture.Host.Step();
        Assert.False(view.GameObject.ActiveSelf);
        Assert.False(trigger.IsStarted);
        Assert.Equal(once, TutorialTrigger.IsAlreadyDone("missions"));

        // A tutorial closed without being done shows again when triggered.
        trigger.Trigger();
        // A tutorial meant to run once is now marked done and refuses to start; a repeatable one
        // has no mark and starts again.
        Assert.Equal(!once, trigger.IsStarted);
    }

    [Fact]
    public void ATriggerDisabledWhilePendingNeverShowsAndNotReadyHoldsItBack()
    {
        var (trigger, view) = fixture.Add("missions", fixture.Missions, autoStart: false);
        trigger.IsReady = false;
        trigger.Trigger();
        // The request is kept while the trigger is not ready: setting IsReady afterwards starts it
        // without a second call to Trigger.
        Assert.False(trigger.IsStarted);

        trigger.IsReady = true;
        Assert.True(trigger.IsStarted);
        trigger.startOnlyOnce = false;
        // The 0.5 delay is still running at this point, and the second that follows goes well past
        // it, so a timer that survived the disabling would show the overlay.
        trigger.GameObject.SetActive(false);
        fixture.Host.Run(1);
        Assert.False(view.GameObject.ActiveSelf);
        Assert.False(TutorialTrigger.IsAlreadyDone("missions"));
        Assert.False(TutorialTrigger.Triggers.ContainsKey("missions"));
    }

    [Fact]
    public void ADoneTutorialNeverStartsUntilItsMarkIsDeleted()
    {
        // The mark is set before the trigger exists, so it is already there when the trigger tries
        // to start by itself.
        TutorialTrigger.ValidateInCache("missions");
        var (trigger, _) = fixture.Add("missions", fixture.Missions);
        Assert.False(trigger.IsStarted);

        // The automatic start was turned down when the trigger was enabled, so after the mark is
        // deleted it is triggered by hand.
        trigger.UnValidateInCache();
        trigger.Trigger();
        Assert.True(trigger.IsStarted);
    }
}
