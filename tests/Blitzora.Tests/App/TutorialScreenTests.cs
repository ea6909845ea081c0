/*
 * Drives the tutorial screen on a headless host whose clock only moves when a test runs it. The
 * fixture shows the screen through the navigation manager, then WalkOut and ShowQuestion advance
 * time to known points: the end of the walk-on, and the question being up. The tests send keys and
 * clicks and compare step number, mascot place, answer colours and visible texts after each
 * advance. A view exists only once Show has run, because it is read from the screen descriptor's
 * current instance.
 */
using Blitzora.Platform;
using Hurrah;
using Kelvane.Navigation;

namespace Blitzora.Tests.App;

/// <summary>A world with the tutorial screen registered and the sounds it plays.</summary>
public sealed class TutorialFixture : PopupTestBase
{
    public TutorialFixture(int languageId = 2)
        : base(languageId)
    {
        // The walk-on test expects audio to be playing as soon as the screen is up, so the sounds
        // are registered before any screen can be shown.
        BuiltInSounds.RegisterAll();
        GameplayTutoScreenView.Register();
    }

    public HeadlessHost World => Host;

    /// <summary>
    /// Hides the inherited member and returns the same object, so that test classes which do not
    /// derive from the popup base can reach it.
    /// </summary>
    public new NavigationManager Manager => base.Manager;

    public new EventSystem Events => base.Events;

    public GameplayTutoScreenView Show()
    {
        Manager.ShowScreen(LoadingScreenView.GameplayTutorialScreenName);
        Host.Step();
        return Assert.IsType<GameplayTutoScreenView>(GameplayTutoScreenView.Descriptor.Instance);
    }

    /// <summary>Runs the manual clock until the mascot has stopped.</summary>
    public void WalkOut(GameplayTutoScreenView view)
    {
        // The awaited state, not moving, would also hold before a walk has begun, so one frame
        // runs first. The assertion fails if the mascot is still walking when the ten-second limit
        // is reached.
        Host.Step();
        Assert.True(Host.RunUntil(() => !view.Pawn.IsMoving, TimeSpan.FromSeconds(10)));
    }

    /// <summary>Shows the tutorial and lets the walk-on end on the question.</summary>
    public GameplayTutoScreenView ShowQuestion()
    {
        var view = Show();
        WalkOut(view);
        // Both delays run one after the other, from the end of the walk to step 2 and from step 2
        // to the question; the extra 0.1 puts the clock just past the second.
        Host.Run(GameplayTutoScreenView.Step2Delay + GameplayTutoScreenView.QuestionShowDelay + 0.1);
        Assert.Equal(2, view.currentStep);
        return view;
    }
}

[Collection(EngineCollection.Name)]
public sealed class TutorialScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees a screen or clock
    /// left by another.
    /// </summary>
    private readonly TutorialFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void TheMascotWalksOnThenTheQuestionAndLaterTheTipAppear()
    {
        var view = fixture.Show();
        Assert.Equal(1, view.currentStep);
        Assert.True(view.IsShownAtStep(1));
        Assert.False(view.IsQuestionShown);
        Assert.False(view.IsStepTextShown);
        Assert.True(view.Pawn.IsMoving);
        Assert.True(Audio.PlayingCount > 0);

        fixture.WalkOut(view);
        Assert.Equal(TutorialPawn.StandingPlace, view.Pawn.Place);
        Assert.False(view.shouldPlayHello);
        Assert.Equal(1, view.currentStep);

        // The extra 0.05 carries over into the later waits: step 2 is already slightly old here,
        // so running exactly QuestionShowDelay afterwards ends just past the moment the question
        // appears.
        fixture.World.Run(GameplayTutoScreenView.Step2Delay + 0.05);
        Assert.Equal(2, view.currentStep);
        Assert.True(view.AnswerButtons.All(b => b.GameObject.ActiveInHierarchy));
        Assert.False(view.IsShownAtStep(1));
        Assert.False(view.IsQuestionShown);
        fixture.World.Run(GameplayTutoScreenView.QuestionShowDelay);
        Assert.True(view.IsQuestionShown);
        Assert.Equal(GameplayTutoScreenView.tipLocalizeTextKey, view.StepTextKey);
        Assert.False(view.IsStepTextShown);
        // The tip's delay counts from the start of step 2, as the question's does, so only the
        // difference between the two is left to run.
        fixture.World.Run(GameplayTutoScreenView.TipShowDelay - GameplayTutoScreenView.QuestionShowDelay);
        Assert.True(view.IsStepTextShown);
    }

    [Fact]
    public void EnterSkipsTheWalkOnToTheQuestion()
    {
        var view = fixture.Show();
        fixture.Events.KeyDown(Key.Enter);
        // No time runs between the key and this check, so the jump to step 2 has to happen inside
        // the key handler.
        Assert.Equal(2, view.currentStep);
    }

    [Fact]
    public void AWrongAnswerLetsThePlayerChooseAgainAndTheRightOneLeadsToStep3()
    {
        var view = fixture.ShowQuestion();

        // Key 3 is the third answer, index 2: wrong.
        fixture.Events.TextInput('3');
        // Place takes the chosen index as soon as the answer is picked, while the mascot is still
        // walking there; the colour turns from selected to wrong only on arrival.
        Assert.Equal(2, view.Pawn.Place);
        Assert.Equal(GameplayTutoScreenView.SelectedColor(2), view.AnswerColor(2));
        fixture.WalkOut(view);
        Assert.Equal(GameplayTutoScreenView.WrongColor(2), view.AnswerColor(2));
        Assert.True(view.IsStepTextShown);
        Assert.Equal(GameplayTutoScreenView.wrongAnswerLocalizeTextKey, view.StepTextKey);
        Assert.Equal("angry", view.Pawn.LastAnimation);
        Assert.True(view.canMove);

        // The answer it already stands on changes nothing.
        fixture.Events.Click(view.AnswerButtons[2].GameObject);
        fixture.World.Step();
        Assert.False(view.Pawn.IsMoving);
        Assert.Equal(GameplayTutoScreenView.WrongColor(2), view.AnswerColor(2));

        // The mouse on the first answer: right.
        fixture.Events.Click(view.AnswerButtons[0].GameObject);
        // Picking another answer clears the earlier wrong colour at once, before the mascot
        // arrives.
        Assert.Equal(GameplayTutoScreenView.NeutralColor(2), view.AnswerColor(2));
        Assert.Equal(GameplayTutoScreenView.SelectedColor(0), view.AnswerColor(0));
        fixture.WalkOut(view);
        Assert.Equal(GameplayTutoScreenView.RightColor(0), view.AnswerColor(0));
        Assert.Equal(GameplayTutoScreenView.rightAnswerLocalizeTextKey, view.StepTextKey);
        Assert.True(view.IsStepTextShown);
        Assert.Equal("very-very-happy", view.Pawn.LastAnimation);
        Assert.False(view.canMove);

        // Answers are closed now.
        fixture.Events.TextInput('2');
        Assert.Equal(0, view.Pawn.Place);
        Assert.False(view.Pawn.IsMoving);

        // Brackets the change: 0.1 before the delay ends it is still step 2, and 0.05 after it is
        // step 3.
        fixture.World.Run(GameplayTutoScreenView.Step3Delay - 0.1);
        Assert.Equal(2, view.currentStep);
        fixture.World.Run(0.15);
        Assert.Equal(3, view.currentStep);
        Assert.True(view.IsShownAtStep(3));
        Assert.False(view.IsShownAtStep(2));
        Assert.True(view.Pawn.IsMoving);
        Assert.Equal(TutorialPawn.StandingPlace, view.Pawn.Place);
        fixture.WalkOut(view);
        Assert.True(view.PlayButton.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void LeavingTheScreenStopsItsTimersAndSounds()
    {
        var view = fixture.Show();
        fixture.WalkOut(view);
        // The mascot has arrived and the step 2 timer is pending, so the screen is replaced in the
        // middle of a wait; the run that follows goes a second past the moment the timer was due.
        fixture.Manager.ShowScreen(new ScreenData { Name = "Other", Template = ViewTemplate.Create<ScreenView>("Other") });
        fixture.World.Run(GameplayTutoScreenView.Step2Delay + 1);
        Assert.True(view.IsDestroyed);
        Assert.Equal(0, Audio.PlayingCount);
    }
}
