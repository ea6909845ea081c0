/*
 * Drives the match screen with scripted server messages and a manual clock, so the moment of each
 * change can be checked to a fraction of a second. A test usually signs in, shows the screen,
 * accepts the connection and seats players before it sends questions, positions and results. It
 * then advances the clock and reads the screen, or the messages the screen sent. Answers are
 * numbered from 1 in messages but from 0 in AnswerUIs, while index 0 of the position lists holds
 * the players on no answer. The expected moments are sums of the delays in the question message.
 */
using System.Numerics;
using Blitzora.Platform;
using Hurrah;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Blitzora.Tests.Match;

/// <summary>The match screen following a scripted match on the manual clock.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScreenMatchTests
{
    private const string Me = ScreenTestRig.Me;

    /// <summary>
    /// Shared by several tests, so it must not be changed by one of them. The answers start to
    /// appear at 3 s, the window opens at 3 + 8 = 11 s and its 10 s end at 21 s.
    /// </summary>
    internal static readonly NextQuestion_SC Ordinary = new()
    {
        questOrder = "1",
        maxQuestions = 8,
        startDelay = 3,
        dispJingleTime = 0,
        dispQuestionTime = 8,
        answerTime = 10,
        label = "Which planet is known as the red planet?",
        answers = ["Venus", "Mars", "Jupiter", "Saturn"],
    };

    [Fact]
    public void TheScreenFollowsAWholeMatchFromTheRoomToTheReward()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();

        // Set up on the mode's server: the manager exists and the connector points at the mode's host.
        Assert.Equal(GameModeId.Frenzy, screen.SelectedGameMode);
        Assert.True(GameManager.HasInstance);
        Assert.Equal("http://127.0.0.1:9/socket.io/", screen.SocketIoConnector.Uri);
        Assert.All(screen.DeferredBehaviours, b => Assert.True(b.Enabled));
        Assert.Equal("ui.loading", screen.GameplayScreen.StatusText.Key);
        // The join message goes out only once the connection is accepted.
        rig.Accept();
        Assert.Single(rig.Sent("join"));

        // The room: 2 of 4 → plural with 2; a third → singular.
        rig.Joined(4, "bob");
        Assert.Equal("game.messages.missing_players.plural", screen.GameplayScreen.StatusText.Key);
        Assert.Contains("2", screen.GameplayScreen.StatusText.CurrentText, StringComparison.Ordinal);
        rig.Server("playerJoin", new PlayerJoin_SC { id = "ann", pseudo = "Annabelle", avatar = "200|", evol = 5 });
        Assert.Equal("game.messages.missing_players", screen.GameplayScreen.StatusText.Key);
        rig.Server("playerJoin", new PlayerJoin_SC { id = "cid", pseudo = "Cid", evol = 1 });
        Assert.Equal("game.messages.starting_game", screen.GameplayScreen.StatusText.Key);
        Assert.Equal(4, screen.Field.GetAllPlayerControllers().Count);
        var me = screen.Field.LocalPlayerController!;
        // The local avatar is the last child of its parent, after the other players' avatars.
        Assert.Equal(me.GameObject.Parent!.Children.Count - 1, me.GameObject.SiblingIndex);
        Assert.Equal("Annabelle", screen.Field.GetPlayerControllerById("ann")!.NameText);
        Assert.True(screen.EmoteBar.IsShown);

        // Countdown in whole seconds, then the start.
        rig.Server("startChrono", new StartChrono_SC { duration = 3 });
        Assert.True(screen.Countdown.IsShown);
        Assert.Equal(3, screen.Countdown.ShownSeconds);
        // Shown seconds are rounded up: after 0.6 s, 2.4 s remain and 3 is shown; after 1.2 s, 1.8
        // s remain and 2 is shown.
        rig.Run(0.6);
        Assert.Equal(3, screen.Countdown.ShownSeconds);
        rig.Run(0.6);
        Assert.Equal(2, screen.Countdown.ShownSeconds);
        rig.Server("stopChrono", null);
        Assert.False(screen.Countdown.IsShown);
        rig.Server("startGame", new PlayerStart_SC { gameId = "g1" });
        rig.Run(3);

        // A question: announced, answers one a second, the text, then the window.
        rig.Server("nextQuestion", Ordinary);
        Assert.Equal("game.messages.question_announce", screen.GameplayScreen.StatusText.Key);
        Assert.Equal("Question 1/8", screen.GameplayScreen.StatusText.CurrentText);
        Assert.All(screen.Answers.AnswerUIs, a => Assert.False(a.IsShown));
        // At 3.1 s only the start delay is over, so the first answer is visible and the fourth is
        // not. At 6.2 s all four are there, still locked.
        rig.Run(3.1);
        Assert.Equal(string.Empty, screen.GameplayScreen.StatusText.Key);
        Assert.True(screen.Answers.AnswerUIs[0].IsShown);
        Assert.False(screen.Answers.AnswerUIs[3].IsShown);
        rig.Run(3.1);
        Assert.All(screen.Answers.AnswerUIs, a => Assert.True(a.IsShown && a.Look == AnswerLook.Inactive && !a.Interactable));
        Assert.Equal(["Venus", "Mars", "Jupiter", "Saturn"], screen.Answers.AnswerUIs.Select(a => a.AnswerText.Content));

        // The question text is revealed over 2 s from 4 s after the answers.
        rig.Run(1.9);
        Assert.InRange(screen.QuestionLabel.VisibleCharacters, 1, Ordinary.label!.Length - 1);
        rig.Run(2);
        Assert.Equal(Ordinary.label.Length, screen.QuestionLabel.VisibleCharacters);

        // Locked: a key only plays the click effect and sends nothing.
        rig.Events.TypeText("2");
        rig.Step();
        Assert.Empty(rig.Sent("move"));
        Assert.NotNull(screen.Answers.LastClickEffect);

        // This passes 11 s, the opening of the window: the answers unlock, the gauge appears and
        // the emote bar makes way.
        rig.Run(1.2);
        Assert.All(screen.Answers.AnswerUIs, a => Assert.True(a.Interactable && a.Look == AnswerLook.Neutral));
        Assert.True(screen.GameplayScreen.IsGaugeShown);
        Assert.False(screen.EmoteBar.IsShown);
        // About 1.3 s of the 10 s window are gone, so the gauge stands near 0.87.
        rig.Run(1);
        Assert.InRange(screen.GameplayScreen.QuestionSlider.FillAmount, 0.85f, 0.95f);

        // Key 2 answers, the same key again sends nothing, a click on 3 changes the answer.
        var start = me.Position;
        rig.Events.TypeText("2");
        rig.Step();
        rig.Events.TypeText("2");
        rig.Step();
        var move = Assert.Single(rig.Sent("move"));
        Assert.Equal(2, move.GetProperty("pos").GetInt32());
        // One jump covers 160 units of the way from the avatar, shifted by 145 in Y, to the
        // answer's centre. The range of one either side allows for a small difference in the
        // measured points.
        var expectedJumps = (int)Math.Round(Vector2.Distance(screen.Answers.AnswerUIs[1].GameObject.RectTransform!.WorldRect.Center, new Vector2(start.X, start.Y - 145)) / 160f, MidpointRounding.ToEven);
        Assert.InRange(move.GetProperty("jumps").GetInt32(), expectedJumps - 1, expectedJumps + 1);
        Assert.Equal(AnswerLook.Selected, screen.Answers.AnswerUIs[1].Look);
        Assert.Equal(1, screen.Answers.LastSelectionIndex);
        rig.Run(0.3);
        Assert.True(me.IsMoving);
        Assert.True(Vector2.Distance(me.Position, me.Destination) < Vector2.Distance(start, me.Destination));
        // Containers use the message's numbering, so container 2 belongs to the second answer,
        // AnswerUIs[1].
        var zone2 = screen.Positions.PlayerPositionContainer[2];
        Assert.Equal(zone2.GetPosition(0), me.Destination);

        rig.Events.Click(screen.Answers.AnswerUIs[2].AnswerUIContainer);
        rig.Step();
        Assert.Equal([2, 3], rig.Sent("move").Select(m => m.GetProperty("pos").GetInt32()));
        Assert.Equal(AnswerLook.Neutral, screen.Answers.AnswerUIs[1].Look);
        Assert.Equal(AnswerLook.Selected, screen.Answers.AnswerUIs[2].Look);

        // Arrow keys and Enter pick the focused answer.
        rig.Events.KeyDown(Key.Left);
        rig.Events.KeyDown(Key.Enter);
        rig.Step();
        Assert.Equal([2, 3, 1], rig.Sent("move").Select(m => m.GetProperty("pos").GetInt32()));

        // The server's distribution moves everybody.
        rig.Server("updatePositions", new Positions_SC { positions = [["cid"], [Me, "bob"], [], ["ann"], []] });
        rig.Run(4);
        // Slots depend on how many share the answer and on the order in the list: the local player
        // is first of two, so the first of two positions is expected.
        Assert.Equal(screen.Positions.PlayerPositionContainer[1].GetPositions(2)[0], me.Position);
        Assert.Equal(screen.Positions.PlayerPositionContainer[3].GetPositions(1)[0], screen.Field.GetPlayerControllerById("ann")!.Position);

        // The window closes: gauge gone, the answers locked.
        rig.Server("questionTimeout", null);
        Assert.False(screen.GameplayScreen.IsGaugeShown);

        // The end of the question: locked, final positions, results a second later.
        rig.Server("endQuestion", new EndQuestion_SC
        {
            positions = [["cid"], [Me, "bob"], [], ["ann"], []],
            scores =
            [
                new Score_SC { userId = "ann", questionPoints = 120, score = 120, rank = 1 },
                new Score_SC { userId = Me, questionPoints = 0, score = 0, rank = 2 },
                new Score_SC { userId = "bob", questionPoints = 1, score = 0, rank = 3 },
                new Score_SC { userId = "cid", questionPoints = 0, score = 0, rank = 4, status = Player.EliminatedStatus },
            ],
            correctAnswerPos = 3,
            wrongAnswerPos = [1, 2, 4],
        });
        Assert.All(screen.Answers.AnswerUIs, a => Assert.False(a.Interactable));
        Assert.False(me.CanMove);
        // The count stays at three moves, so a key pressed after the end of the question sends
        // nothing.
        rig.Events.TypeText("4");
        rig.Step();
        Assert.Equal(3, rig.Sent("move").Count);

        // Results start one second after the message. The first wrong answer is marked at 1.1 s,
        // while the right one, number 3, still looks inactive.
        rig.Run(1.1);
        Assert.Equal(AnswerLook.Wrong, screen.Answers.AnswerUIs[0].Look);
        Assert.Equal(AnswerLook.Inactive, screen.Answers.AnswerUIs[2].Look);
        rig.Run(0.3);
        Assert.Equal("angry", me.LastReaction);
        // Bob stands on the same wrong answer with 1 question point, yet his bubble stays empty.
        Assert.Equal(string.Empty, screen.Field.GetPlayerControllerById("bob")!.BubbleText);
        // Now 4.2 s after the message, the right answer is marked, and the reaction and points of
        // the player on it follow within 0.3 s.
        rig.Run(2.8);
        Assert.Equal(AnswerLook.Right, screen.Answers.AnswerUIs[2].Look);
        Assert.Equal(AnswerLook.Wrong, screen.Answers.AnswerUIs[3].Look);
        rig.Run(0.3);
        var ann = screen.Field.GetPlayerControllerById("ann")!;
        Assert.Equal("+120", ann.BubbleText);
        Assert.Equal("happy", ann.LastReaction);
        Assert.False(screen.WonPoints.IsDisplayed);

        // Leaderboard time: the question and the field go, the next question brings the ranking.
        rig.Run(4);
        Assert.All(screen.Answers.AnswerUIs, a => Assert.False(a.IsShown));
        Assert.Equal(0f, screen.Field.Group.Alpha);
        Assert.True(screen.Leaderboard.IsVisible);
        // The new question brings the field back and frees the local player. It also applies the
        // last ranking: rank 1 gets the crown, the last rank the donkey cover, and the eliminated
        // status makes cid a ghost.
        rig.Server("nextQuestion", new NextQuestion_SC
        {
            questOrder = "2",
            startDelay = 3,
            dispJingleTime = 2,
            dispQuestionTime = 4,
            answerTime = 5,
            special = "glu",
            label = "Glue",
            answers = ["1", "2", "3", "4"],
        });
        Assert.Equal(1f, screen.Field.Group.Alpha);
        Assert.True(me.CanMove);
        Assert.Equal("Avatars/HeadCover_Crown", ann.AvatarView!.HeadCoverPath);
        Assert.Equal("Avatars/HeadCover_Donkey", screen.Field.GetPlayerControllerById("cid")!.AvatarView!.HeadCoverPath);
        Assert.True(screen.Field.GetPlayerControllerById("cid")!.AvatarView!.IsGhost);
        // Past the 3 s start delay, the leaderboard is gone and the 2 s jingle time shows the
        // popup, whose title key is built from the special kind.
        rig.Run(3.1);
        Assert.False(screen.Leaderboard.IsVisible);
        Assert.True(screen.SpecialPopup.GameObject.ActiveSelf);
        Assert.Equal("game.special.glu.title", screen.SpecialPopup.Title.Key);

        // A player leaves: the avatar and its slot go.
        rig.Server("playerLeft", new PlayerLeft_SC { id = "bob" });
        Assert.Null(screen.Field.GetPlayerControllerById("bob"));

        // The end and the reward: the end panel's slot opens, the emote bar goes.
        rig.Server("endGame", new EndGame_SC { winnerUserId = "ann" });
        Assert.True(screen.GameplayScreen.EndGameReceived);
        Assert.False(screen.EmoteBar.IsShown);
        rig.Server("reward", new Reward_SC { mode = "1", amount = 25 });
        Assert.True(screen.EndPanel.IsShown);
        // The amount is kept as pending when the reward arrives.
        Assert.Equal(25, screen.GameplayScreen.PendingReward!.amount);
        // A failure inside an event subscriber is logged and would not fail the test by itself, so
        // the log is searched for it.
        Assert.DoesNotContain(rig.Logs, l => l.Contains("subscriber failed", StringComparison.Ordinal));
    }

    [Fact]
    public void TheLocalPlayersWonPointsFlyFiveSecondsAfterTheResults()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(2, "bob");
        rig.Server("nextQuestion", Ordinary);
        // 11.2 s lies just past the opening of the window at 11 s, so the key is accepted.
        rig.Run(11.2);
        rig.Events.TypeText("1");
        rig.Step();
        rig.Server("endQuestion", new EndQuestion_SC
        {
            positions = [[], [Me], ["bob"], [], []],
            scores = [new Score_SC { userId = Me, questionPoints = 90 }, new Score_SC { userId = "bob", questionPoints = 0 }],
            correctAnswerPos = 1,
            wrongAnswerPos = [2, 3, 4],
        });
        // With three wrong answers, the right one is not yet marked at 3.95 s but is at 4.35 s.
        // The won points are still hidden then and are out by 6.35 s, which fits results at 1 s
        // plus five seconds.
        rig.Run(1.05);
        rig.Run(2.9);
        Assert.NotEqual(AnswerLook.Right, screen.Answers.AnswerUIs[0].Look);
        rig.Run(0.4);
        Assert.Equal(AnswerLook.Right, screen.Answers.AnswerUIs[0].Look);
        Assert.False(screen.WonPoints.IsDisplayed);
        rig.Run(2);
        Assert.True(screen.WonPoints.IsDisplayed);
        Assert.Equal(90, screen.WonPoints.LastAmount);
    }

    [Fact]
    public void ABadQuestionSwapsTheColoursAndTheReactions()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(2, "bob");
        var bad = new NextQuestion_SC { questOrder = "1", startDelay = 1, dispQuestionTime = 2, answerTime = 3, special = "bad", label = "Not", answers = ["a", "b", "c", "d"] };
        rig.Server("nextQuestion", bad);
        // The window opens at 1 + 2 = 3 s and lasts 3 s, so the question is over at 6.5 s.
        rig.Run(6.5);
        rig.Server("endQuestion", new EndQuestion_SC
        {
            positions = [[], [Me], ["bob"], [], []],
            scores = [new Score_SC { userId = Me, questionPoints = 50 }, new Score_SC { userId = "bob", questionPoints = -20 }],
            correctAnswerPos = 2,
            wrongAnswerPos = [1],
        });
        rig.Run(2.5);
        // The looks are reversed against the message: answer 2 is sent as correct and looks wrong,
        // answer 1 is sent as wrong and looks right. Reactions follow the points, and a loss keeps
        // its minus sign in the bubble.
        Assert.Equal(AnswerLook.Right, screen.Answers.AnswerUIs[0].Look);
        Assert.Equal(AnswerLook.Wrong, screen.Answers.AnswerUIs[1].Look);
        Assert.Equal("happy", screen.Field.LocalPlayerController!.LastReaction);
        Assert.Equal("angry", screen.Field.GetPlayerControllerById("bob")!.LastReaction);
        Assert.Equal("-20", screen.Field.GetPlayerControllerById("bob")!.BubbleText);
    }

    [Fact]
    public void LeavingAsksThenSendsLeaveGameGoesHomeAndDisposesTheMatch()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        // The room wants four players and has not started, so the popup says that nothing has been
        // charged.
        rig.Joined(4);

        rig.Events.KeyDown(Key.Escape);
        rig.Run(0.5);
        var popup = Assert.IsType<YesNoPopupView>(Assert.Single(PopupView.AllPopups));
        Assert.Equal("Leave the room? Nothing has been charged yet.", popup.ContentText);

        // "No" stays.
        rig.Events.Click(popup.NoButton.GameObject);
        rig.Run(0.5);
        Assert.Empty(rig.Sent("leaveGame"));
        Assert.Same(screen, GameScreenView.Instance);

        rig.Events.Click(screen.LeaveButton.GameObject);
        rig.Run(0.5);
        // The first popup closed with "No", so the new one has to be looked up. The Leave button
        // opens the same question as Escape.
        popup = Assert.IsType<YesNoPopupView>(Assert.Single(PopupView.AllPopups));
        rig.Events.Click(popup.YesButton.GameObject);
        rig.Run(0.5);
        // "Yes" sends one leaveGame, then the screen goes home, the match is disposed and the
        // socket is closed.
        Assert.Single(rig.Sent("leaveGame"));
        Assert.Equal(GameManager.HomeScreenName, rig.Navigation.CurrentScreen?.Name);
        Assert.False(GameManager.HasInstance);
        Assert.True(rig.Fake.Disconnects > 0);
    }

    [Fact]
    public void AModeMissingFromTheListShowsTheErrorThenGoesHome()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        // Removed before the screen is shown, so the set-up finds no such mode: it logs the name,
        // creates no manager and never tries to connect.
        rig.Modes.Modes.Remove(GameModeId.Chaos);
        var screen = rig.Show(GameModeId.Chaos);

        Assert.False(GameManager.HasInstance);
        Assert.Contains(rig.Logs, l => l.Contains("InitGameConfig : selectedGameMode unknown Chaos", StringComparison.Ordinal));
        rig.Run(0.5);
        var error = Assert.Single(PopupView.AllPopups);
        // The way home waits for the error popup to be closed.
        error.Close();
        rig.Run(0.5);
        Assert.Equal(GameManager.HomeScreenName, rig.Navigation.CurrentScreen?.Name);
        Assert.Empty(rig.Fake.Attempts);
        Assert.NotNull(screen);
    }

    [Fact]
    public void APrivateRoomTellsTheHostHowManyPlacesAreLeft()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        GameScreen.ShowPrivate(isCreator: true, gameCode: "AB12");
        rig.Step();
        var screen = rig.Screen;
        Assert.Equal(("AB12", GameModeId.Private), (screen.GameCode, screen.SelectedGameMode));
        rig.Accept();
        Assert.Equal("AB12", Assert.Single(rig.Sent("join")).GetProperty("gameCode").GetString());
        // With the local player, bob and cid seated, 13 places are left, which makes a room of 16.
        rig.Joined(2, "bob", "cid");
        Assert.Equal("game.private.messages.readyToStart.plural", screen.GameplayScreen.StatusText.Key);
        Assert.Contains("13", screen.GameplayScreen.StatusText.CurrentText, StringComparison.Ordinal);
        Assert.Equal(GameplayScreen.PrivateBackground, screen.GameplayScreen.BackgroundImage.Color);
    }

    [Fact]
    public void ABombBurnsTheAvatarsOnItsAnswersAndTheirButtonsTakeTheExplosion()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(2, "bob", "ann");
        // The bombs are on answers 1 and 3, counted from 1, and the window opens at 1 + 4 = 5 s.
        rig.Server("nextQuestion", new NextQuestion_SC
        {
            questOrder = "1",
            startDelay = 1,
            dispQuestionTime = 4,
            answerTime = 6,
            special = "bomb",
            specialParams = ["1", "3"],
            label = "Boom",
            answers = ["a", "b", "c", "d"],
        });
        rig.Run(5.2);
        // Bob stands on answer 1 and ann on 3, both bombs; the local player is on 2. So the first
        // two burn and the local player does not.
        rig.Server("updatePositions", new Positions_SC { positions = [[], ["bob"], [Me], ["ann"], []] });
        rig.Run(4);

        Assert.True(screen.Field.GetPlayerControllerById("bob")!.IsBurning);
        Assert.True(screen.Field.GetPlayerControllerById("ann")!.IsBurning);
        Assert.False(screen.Field.LocalPlayerController!.IsBurning);
        Assert.False(screen.Field.LocalPlayerController.CanMove);
        Assert.Equal([true, false, true, false], screen.Answers.AnswerUIs.Select(a => a.HasExploded));

        // Standing on a bomb answer, the local player can't pick another.
        rig.Events.TypeText("4");
        // The local player is on answer 2 and not burning, but CanMove is already false, so the
        // key sends no move.
        rig.Step();
        Assert.Empty(rig.Sent("move"));
    }

    /// <summary>
    /// The tracked "start_game_no_ad" event stands for the advertisement step: a new match records
    /// it, a rejoin does not. The rejoin flag must also reach the join message.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ARejoinNeverGoesThroughTheStartOfMatchAdvertisement(bool rejoin, bool adStepTracked)
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        rig.Navigation.ShowScreen(GameScreenView.Descriptor, new Dictionary<string, object?>
        {
            [GameScreen.ModeIdParameter] = "1",
            [GameScreen.RejoinParameter] = rejoin,
        });
        rig.Step();
        Assert.Equal(rejoin, rig.Screen.Rejoin);
        Assert.Equal(adStepTracked, rig.App.Tracker.Named("start_game_no_ad").Any());
        Assert.True(GameManager.HasInstance);
        rig.Accept();
        Assert.Equal(rejoin, Assert.Single(rig.Sent("join")).GetProperty("rejoin").GetBoolean());
    }

    [Fact]
    public void TwentyPlayersOnOneAnswerFillFourteenSlotsAndSpreadTheRestTowardsTheLast()
    {
        // The grid has 4 × 4 = 16 slots. With 20 players, the first 14 keep their own slots and
        // the other six are spread from slot 14 to slot 15, both ends included.
        var layout = PlayerPositionContainer.Grid(new Rect(0, 0, 400, 400), 4);
        var positions = layout.GetPositions(20);

        Assert.Equal(20, positions.Count);
        Assert.Equal(layout.PositionTransforms.Take(14), positions.Take(14));
        var start = layout.PositionTransforms[14];
        var end = layout.PositionTransforms[15];
        Assert.All(positions.Skip(14), p => Assert.Equal(start.Y, p.Y));
        Assert.Equal(end, positions[^1]);
        // Zipping the list with itself shifted by one compares neighbours: X must grow strictly,
        // so no two of the six share a place.
        Assert.True(positions.Skip(14).Zip(positions.Skip(15)).All(pair => pair.First.X < pair.Second.X));

        // Past the last slot, single placements alternate between the last two.
        Assert.Equal([start, end, start], new[] { 16, 17, 18 }.Select(layout.GetPosition));

        // Waiting slots: the lowest free one, kept per player, freed when the player goes.
        Assert.Equal(layout.PositionTransforms[0], layout.GetAvailablePosition("a"));
        Assert.Equal(layout.PositionTransforms[1], layout.GetAvailablePosition("b"));
        Assert.Equal(layout.PositionTransforms[0], layout.GetAvailablePosition("a"));
        layout.RemoveById("a");
        Assert.Equal(layout.PositionTransforms[0], layout.GetAvailablePosition("c"));
    }

    /// <summary>A kind this build doesn't know, from a newer server: no popup, no effect, a log line.</summary>
    [Fact]
    public void AnUnknownKindIsPlayedAsAPlainQuestion()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(2, "bob");
        rig.Server("nextQuestion", new NextQuestion_SC
        {
            questOrder = "1",
            startDelay = 1,
            dispJingleTime = 1,
            dispQuestionTime = 2,
            answerTime = 5,
            special = "storm",
            specialParams = ["1"],
            label = "Later",
            answers = ["a", "b", "c", "d"],
        });
        Assert.Contains(rig.Logs, l => l.Contains("GameplayScreen - HandleNewQuestion() : unknown special kind storm", StringComparison.Ordinal));
        // At 1.5 s the jingle time, from 1 s to 2 s, is running; a known kind would show its popup
        // now.
        rig.Run(1.5);
        Assert.False(screen.SpecialPopup.GameObject.ActiveSelf);
        Assert.Null(screen.SpecialPopup.CurrentActiveContainer);
        Platform.UiRenderTests.AssertNear(GameplayScreen.NormalBackground, screen.GameplayScreen.BackgroundImage.Color);

        // The window opens at 4 s; the avatar walks to answer 1, is neither glued nor burnt, and may change its mind.
        rig.Run(2.6);
        rig.Events.TypeText("1");
        rig.Step();
        var me = screen.Field.LocalPlayerController!;
        Assert.True(me.IsMoving);
        Assert.False(me.IsRunning);
        // Two seconds let the walk finish, and the window is still open at about 6 s of 9, so the
        // second choice is accepted.
        rig.Run(2);
        Assert.False(me.IsMoving);
        Assert.False(me.IsBurning);
        Assert.False(me.IsGlued);
        Assert.True(me.CanMove);
        rig.Events.TypeText("3");
        rig.Step();
        Assert.Equal([1, 3], rig.Sent("move").Select(m => m.GetProperty("pos").GetInt32()));
    }

    [Fact]
    public void ABlindQuestionDarkensTheFieldButTheLocalAvatarForItsWindow()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(2, "bob");
        rig.Server("nextQuestion", new NextQuestion_SC
        {
            questOrder = "1",
            startDelay = 1,
            dispJingleTime = 1,
            dispQuestionTime = 2,
            answerTime = 3,
            special = "blind",
            label = "Dark",
            answers = ["a", "b", "c", "d"],
        });
        // The mask is not tied to the opening of the window at 4 s: it is off at 1.9 s and on at
        // 2.6 s, once the start delay and the jingle, 1 + 1 s, are over.
        rig.Run(1.9);
        Assert.False(screen.BlindMask.IsMasking);
        rig.Run(0.7);
        Assert.True(screen.BlindMask.IsMasking);
        var me = screen.Field.LocalPlayerController!.GameObject;
        // The sibling order puts bob below the mask and the local avatar above it, so only the
        // latter stays visible.
        Assert.True(me.SiblingIndex > screen.BlindMask.GameObject.SiblingIndex);
        Assert.True(screen.BlindMask.GameObject.SiblingIndex > screen.Field.GetPlayerControllerById("bob")!.GameObject.SiblingIndex);
        // The clock reaches 7.8 s, past the end of the window at 1 + 1 + 2 + 3 = 7 s.
        rig.Run(5.2);
        Assert.False(screen.BlindMask.GameObject.ActiveSelf);
    }

    [Fact]
    public void PlayingAgainGivesAFreshScreenWhoseMatchOutlivesTheOldOne()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var first = rig.Show();
        rig.Accept();
        rig.Joined(2, "bob");

        // Shown while the first match is still alive. The manager is a static, so closing the old
        // screen must not dispose the one that now belongs to the new screen.
        var second = rig.Show();
        Assert.NotSame(first, second);
        Assert.True(GameManager.HasInstance);
        Assert.Same(second.QuestionManager, GameManager.Instance.QuestionManager);
        rig.Accept();
        // The fake connection keeps the messages of both matches, hence two joins.
        Assert.Equal(2, rig.Sent("join").Count);
        rig.Joined(2, "ann");
        Assert.NotNull(second.Field.GetPlayerControllerById("ann"));
        Assert.Equal("game.messages.starting_game", second.GameplayScreen.StatusText.Key);
    }
    [Fact]
    public void TheEndOfAMatchIsPlayedWithTheKeyboardAloneBackToTheHomeScreen()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(2, "bob");
        rig.Server("endQuestion", new EndQuestion_SC
        {
            positions = [[], [Me], ["bob"], [], []],
            scores = [new Score_SC { userId = Me, rank = 2, score = 10 }, new Score_SC { userId = "bob", rank = 1, score = 90 }],
            correctAnswerPos = 2,
            wrongAnswerPos = [1, 3, 4],
        });
        rig.Server("endGame", new EndGame_SC { winnerUserId = "bob" });
        rig.Server("reward", new Reward_SC { mode = "1", amount = 25 });
        // Leaves time for the results and the end panel to play out, as the reward button is not
        // there at once.
        rig.Run(15);
        Assert.True(screen.EndPanel.IsRewardButtonShown);

        // Tab reaches "Collect my reward" among the screen's buttons; Enter opens the rewards.
        Assert.True(TabTo(rig, screen.EndPanel.RewardButton), "the reward button takes the focus");
        UiSnapshot.RenderToPng(rig.Host.World, 1600, 900, Path.Combine(AppContext.BaseDirectory, "snapshots", "game-end-keyboard-focus.png"));
        rig.Events.KeyDown(Key.Enter);
        rig.Run(1);
        Assert.True(screen.EndPanel.QuizRewardPopup.IsShown);

        // In the rewards, space on "Home" leaves the match.
        Assert.True(TabTo(rig, screen.EndPanel.QuizRewardPopup.HomeButton), "the home button takes the focus");
        rig.Events.KeyDown(Key.Space);
        rig.Run(1);
        Assert.Equal(GameManager.HomeScreenName, rig.Navigation.CurrentScreen?.Name);
    }

    /// <summary>
    /// The startGame message alone decides which warning is shown.
    /// </summary>
    [Theory]
    [InlineData(false, "game.messages.quit.waiting")]
    [InlineData(true, "game.messages.quit.game")]
    public void LeavingWarnsAboutTheEntryOnlyOnceItIsCharged(bool started, string key)
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(2, "bob");
        if (started)
        {
            rig.Server("startGame", new PlayerStart_SC { gameId = "g1" });
        }

        rig.Events.KeyDown(Key.Escape);
        rig.Run(0.5);
        var ask = Assert.IsType<YesNoPopupView>(NavigationManager.Instance!.FindPopup(GameScreenView.LeaveConfirmIdentifier));
        Assert.Equal(key.Localize(), ask.ContentText);
        // If the translation were missing and the key came back unchanged, the line above would
        // still pass; this one catches that.
        Assert.NotEqual(key, ask.ContentText);
        ask.Close(PopupResult.No);
    }

    /// <summary>
    /// Presses Tab until the target has the focus, at most 40 times, so an unreachable button gives
    /// false instead of an endless loop. No key is sent if the target is focused already.
    /// </summary>
    private static bool TabTo(ScreenTestRig rig, Button target)
    {
        for (var i = 0; i < 40 && rig.Events.Focus.Focused != target; i++)
        {
            rig.Events.KeyDown(Key.Tab);
        }

        return rig.Events.Focus.Focused == target;
    }
}
