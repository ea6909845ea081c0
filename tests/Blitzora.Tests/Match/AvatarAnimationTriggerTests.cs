/*
 * Plays scripted server messages into a match screen and checks which animation state, bubble,
 * sound or pose the mascots show. The tests share an opening: sign in, show the screen, accept,
 * join the players; most then send nextQuestion and run 5.2 seconds before anyone moves. In the
 * positions arrays, index 0 is the waiting slot and indexes 1 to 4 are the answers. Time is
 * advanced through the rig's Run and Step, so a test must let enough of it pass before reading a
 * state. Where a state name is not proof enough, MascotTop measures how high the mascot is
 * actually drawn.
 */
using System.Numerics;
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>The match's triggers start the mascots' animation states, with their sounds.</summary>
[Collection(EngineCollection.Name)]
public sealed class AvatarAnimationTriggerTests
{
    private const string Me = ScreenTestRig.Me;

    /// <summary>
    /// Builds a new message on each call, since several tests alter theirs before sending it, for
    /// instance its specialParams or questOrder. A null special is an ordinary question.
    /// </summary>
    private static NextQuestion_SC Question(string? special = null) => new()
    {
        questOrder = "1",
        startDelay = 1,
        dispQuestionTime = 2,
        answerTime = 10,
        special = special,
        label = "Q",
        answers = ["a", "b", "c", "d"],
    };

    /// <summary>
    /// The kind of question changes the name of the running state but not the speed, so both rows
    /// go through the same distance check.
    /// </summary>
    [Theory]
    [InlineData(null, "run")]
    [InlineData("frenzy", "frenzy-run")]
    public void ARunGoesAtTheFieldsSpeedFacingTheWayAndEndsIdle(string? special, string state)
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(2, "bob");
        rig.Server("nextQuestion", Question(special));
        rig.Run(5.2);
        var me = screen.Field.LocalPlayerController!;
        var start = me.Position;
        // Typing 4 sends the local player off. The tiny step lets the key take effect, and the
        // position is sampled only afterwards, so the next 0.1 second is spent entirely in motion.
        rig.Events.TypeText("4");
        rig.Step(0.01f);
        Assert.True(me.IsMoving);
        var from = me.Position;
        rig.Step(0.1f);

        // The field's speed, whatever the kind: no extra factor for a run.
        Assert.Equal(screen.Field.MoveSpeed * 0.1f, Vector2.Distance(from, me.Position), 0.5f);
        Assert.Equal(state, me.AnimationState);
        var avatar = me.AvatarView!;
        // The sign follows the direction of travel: 1 when the destination lies to the right of
        // the starting point, -1 otherwise.
        Assert.Equal(me.Destination.X > start.X ? 1f : -1f, avatar.Facing);
        Assert.False(avatar.CanBlink);

        // The local avatar carries the marker and is drawn over the others.
        var bob = screen.Field.GetPlayerControllerById("bob")!;
        Assert.True(avatar.IsMarked);
        Assert.False(bob.AvatarView!.IsMarked);
        Assert.True(me.GameObject.SiblingIndex > bob.GameObject.SiblingIndex);

        // Six seconds cover the rest of the run and anything played on arrival, so the mascot must
        // be idle and free to blink again.
        rig.Run(6);
        Assert.False(me.IsMoving);
        Assert.Equal(AvatarAnimations.Idle, me.AnimationState);
        Assert.True(avatar.CanBlink);
    }

    [Fact]
    public void TheResultsMakeTheRightHappyAndTheWrongAngry()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(2, "bob");
        rig.Server("nextQuestion", Question());
        rig.Run(5.2);
        // The local player stands on answer 1 and bob on answer 2, which the results below declare
        // right and wrong.
        rig.Server("updatePositions", new Positions_SC { positions = [[], [Me], ["bob"], [], []] });
        rig.Run(3);
        rig.Server("endQuestion", new EndQuestion_SC
        {
            positions = [[], [Me], ["bob"], [], []],
            scores = [new Score_SC { userId = Me, questionPoints = 90 }, new Score_SC { userId = "bob", questionPoints = 0 }],
            correctAnswerPos = 1,
            wrongAnswerPos = [2],
        });
        var me = screen.Field.LocalPlayerController!;
        var bob = screen.Field.GetPlayerControllerById("bob")!;
        var mine = new List<string?>();
        var his = new List<string?>();
        // 100 steps of 0.05 make 5 seconds, long enough for a reaction to start and finish.
        // Sampling after every step keeps a short state from being missed; Runs then reduces each
        // stretch to one entry.
        for (var i = 0; i < 100; i++)
        {
            rig.Step(0.05f);
            mine.Add(me.AnimationState);
            his.Add(bob.AnimationState);
        }

        // Each reacts once, then breathes again.
        Assert.Equal([AvatarAnimations.Idle, AvatarAnimations.Happy, AvatarAnimations.Idle], Runs(mine));
        Assert.Equal([AvatarAnimations.Idle, AvatarAnimations.Angry, AvatarAnimations.Idle], Runs(his));
    }

    /// <summary>
    /// The message, the state and the bubble have separate names: [shame] plays "blush" under a
    /// "shame" bubble. The same [hurrah] works with evol 3 and does nothing with evol 2, while
    /// [wave] does nothing even at 3. Ignored messages expect an empty bubble and no sound.
    /// </summary>
    [Theory]
    [InlineData("[happy]", 2, "happy", "happy", "zibby_rire")]
    [InlineData("[angry]", 2, "angry", "angry", "zibbos_grrr")]
    [InlineData("[shame]", 2, "blush", "shame", "zibbos_oups")]
    [InlineData("[hurrah]", 3, "very-happy", "hurrah", "zibbos_hurrah")]
    [InlineData("[hurrah]", 2, "idle", "", null)]
    [InlineData("[wave]", 3, "idle", "", null)]
    public void AnEmoteFromAnotherPlayerPlaysItsMotionBubbleAndSound(string message, int evol, string state, string bubble, string? sound)
    {
        var audio = new RecordingAudio();
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        // The join message is written out here because the emote depends on the sender's evol,
        // which each row sets for bob.
        rig.Server("joinGame", new JoinGame_SC
        {
            gameId = "g1",
            players = [new Player_SC { id = Me, pseudo = "Me", avatar = "40|", evol = 3 }, new Player_SC { id = "bob", pseudo = "bob", avatar = "150|", evol = evol }],
            config = new GameConfig_SC { MIN_PLAYERS = 2, MAX_PLAYERS = 16, NB_QUESTIONS = 8 },
        });
        rig.Run(0.5);
        BuiltInSounds.RegisterAll();
        // The recorder goes in only after the join has settled, so it hears what starts from here
        // on. Audio is static, hence the finally block that puts a silent backend back even when
        // an assertion fails.
        Audio.Reset(audio);
        try
        {
            rig.Server("onMessage", new Message_SC { sender = "bob", message = message });
            rig.Run(0.4);
            var bob = screen.Field.GetPlayerControllerById("bob")!;
            Assert.Equal(state, bob.AnimationState);
            if (bubble.Length > 0)
            {
                UiSnapshot.RenderToPng(rig.Host.World, 1600, 900, Path.Combine(AppContext.BaseDirectory, "snapshots", $"emote-{bubble}.png"));
            }

            Assert.Equal(bubble, bob.ShownEmote);
            var emoteSounds = new[] { "zibby_rire", "zibbos_grrr", "zibbos_oups", "zibbos_hurrah" }.Select(Audio.GetClip).ToList();
            // Other sounds may start in the meantime, so only the four emote clips are compared.
            // The expected list has one entry or none, which also catches an emote sound started
            // twice.
            Assert.Equal(sound == null ? [] : [Audio.GetClip(sound)], audio.Started.Where(emoteSounds.Contains));
            // With the 0.4 second already run, this goes past the bubble's full duration, so it
            // must have closed.
            rig.Run(EmoteBubble.Duration);
            Assert.Equal(string.Empty, bob.ShownEmote);
        }
        finally
        {
            Audio.Reset(new SilentAudioBackend());
        }
    }

    [Fact]
    public void AnEmoteWhileRunningIsNotPlayed()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(2, "bob");
        rig.Server("nextQuestion", Question());
        rig.Run(5.2);
        rig.Server("updatePositions", new Positions_SC { positions = [[], [], ["bob"], [], []] });
        // A single short step leaves bob on his way to answer 2, which the next assertion confirms
        // before the emote is sent.
        rig.Step(0.05f);
        var bob = screen.Field.GetPlayerControllerById("bob")!;
        Assert.True(bob.IsMoving);
        rig.Server("onMessage", new Message_SC { sender = "bob", message = "[happy]" });
        rig.Step(0.05f);
        // The run keeps its state and no bubble opens, although the same message plays for a
        // mascot at rest.
        Assert.Equal(AvatarAnimations.Run, bob.AnimationState);
        Assert.Equal(string.Empty, bob.ShownEmote);
    }

    [Fact]
    public void ABombSetsTheMascotOnFireThenLeavesItSingedUntilTheNextQuestion()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(2, "bob");
        var bomb = Question("bomb");
        // Names answer 2 as the bombed one, which is where bob is sent below.
        bomb.specialParams = ["2"];
        rig.Server("nextQuestion", bomb);
        rig.Run(5.2);
        rig.Server("updatePositions", new Positions_SC { positions = [[], [], ["bob"], [], []] });
        rig.Run(3);
        var bob = screen.Field.GetPlayerControllerById("bob")!;
        Assert.Equal(AvatarAnimations.Burn, bob.AnimationState);
        // Six seconds after the move the fire is out but the soot remains: Flames is back to 0
        // while Singe stays at 1, and the eyes are not in a blink.
        rig.Run(3);
        var pose = bob.AvatarView!.Pose;
        Assert.Equal(0f, pose.Flames);
        Assert.Equal(1f, pose.Singe);
        Assert.False(bob.AvatarView.IsBlinking);

        // The results clear the burn.
        rig.Server("endQuestion", new EndQuestion_SC
        {
            positions = [[], [], ["bob"], [], []],
            scores = [new Score_SC { userId = Me, questionPoints = 0 }, new Score_SC { userId = "bob", questionPoints = 0 }],
            correctAnswerPos = 1,
            wrongAnswerPos = [2],
        });
        // Only the end of the Burn state is checked here; Singe is not read again.
        rig.Run(1.5);
        Assert.NotEqual(AvatarAnimations.Burn, bob.AnimationState);
    }

    [Fact]
    public void AGlueQuestionHoldsTheMascotShiveringInGoo()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(2, "bob");
        rig.Server("nextQuestion", Question("glu"));
        rig.Run(5.2);
        rig.Server("updatePositions", new Positions_SC { positions = [[], [], ["bob"], [], []] });
        // Three seconds let bob reach the answer and the goo rise. It is checked against 0.9
        // rather than an exact 1, so a value close to full is enough.
        rig.Run(3);
        var bob = screen.Field.GetPlayerControllerById("bob")!;
        Assert.True(bob.IsGlued);
        Assert.Equal(AvatarAnimations.Glue, bob.AnimationState);
        Assert.True(bob.AvatarView!.Pose.Goo > 0.9f);
    }

    [Fact]
    public void TheGhostsVanishAndComeBackInABurst()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(3, "bob", "ann");
        var ghost = Question("ghost");
        ghost.dispJingleTime = 2;
        rig.Server("nextQuestion", ghost);
        var bob = screen.Field.GetPlayerControllerById("bob")!;
        var ann = screen.Field.GetPlayerControllerById("ann")!;
        // The others vanish one after the other. Counted from the question, bob is still visible
        // at 1.4 seconds and hidden at 1.7, and ann is hidden by 2.8. The local player stays
        // visible when bob goes, and after 20 more seconds both are back.
        rig.Run(1.4);
        Assert.False(bob.IsHidden);
        rig.Run(0.3);
        Assert.True(bob.IsHidden);
        Assert.Equal(0f, bob.AvatarView!.BodyAlpha);
        Assert.False(screen.Field.LocalPlayerController!.IsHidden);
        rig.Run(1.1);
        Assert.True(ann.IsHidden);
        rig.Run(20);
        Assert.False(bob.IsHidden);
        Assert.False(ann.IsHidden);
    }

    /// <summary>Blinks follow the engine's clock: two runs of the same match blink on the same frames.</summary>
    [Fact]
    public void BlinkingRepeatsFromOneRunToTheNext()
    {
        // Plays a whole match in its own rig, disposed before the next call begins, and returns
        // the indexes of the frames on which bob blinks. 1200 steps of 0.02 cover 24 seconds.
        static List<int> Blinks()
        {
            using var rig = new ScreenTestRig();
            rig.SignIn();
            var screen = rig.Show();
            rig.Accept();
            rig.Joined(2, "bob");
            var bob = screen.Field.GetPlayerControllerById("bob")!.AvatarView!;
            var frames = new List<int>();
            for (var i = 0; i < 1200; i++)
            {
                rig.Step(0.02f);
                if (bob.IsBlinking)
                {
                    frames.Add(i);
                }
            }

            return frames;
        }

        var first = Blinks();
        // Two empty lists would also be equal, so the comparison means something only if at least
        // one blink was seen.
        Assert.NotEmpty(first);
        Assert.Equal(first, Blinks());
    }

    /// <summary>A run ends in a leap into the zone: the mascot drawn rises over its landing frame, then stands.</summary>
    [Theory]
    [InlineData("frenzy", true)]
    [InlineData(null, false)]
    public void ARunEndsWithALeapIntoTheZoneAWalkDoesNot(string? special, bool leaps)
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(2, "bob");
        rig.Server("nextQuestion", Question(special));
        rig.Run(5.2);

        // Another player's mascot: the local one's marker stands still over its head.
        var bob = screen.Field.GetPlayerControllerById("bob")!;
        rig.Server("updatePositions", new Positions_SC { positions = [[], [], [], [], ["bob"]] });
        Assert.True(bob.IsMoving);
        // Stops on the very step that ends the movement, so the landing can be caught from its
        // first frames. The limit of 400 steps, or 8 seconds, keeps a mascot that never arrives
        // from hanging the test.
        for (var i = 0; i < 400 && bob.IsMoving; i++)
        {
            rig.Step(0.02f);
        }

        Assert.False(bob.IsMoving);
        rig.Step(0.02f);
        Assert.Equal(leaps ? AvatarAnimations.Jump : AvatarAnimations.Idle, bob.AnimationState);
        var name = special ?? "walk";
        // Three pictures follow the arrival: at once, 0.25 second later, and 0.6 second after
        // that. They are meant to fall on the landing, the top of the leap and the final stance,
        // so a change to the jump's timing needs new delays here.
        var landing = MascotTop(rig, bob, $"arrival-{name}-0");
        rig.Run(0.25);
        var apex = MascotTop(rig, bob, $"arrival-{name}-1");
        rig.Run(0.6);
        var after = MascotTop(rig, bob, $"arrival-{name}-2");
        // Rows are counted from the top of the image, so a smaller number means a higher head.
        if (leaps)
        {
            // Squashed as it lands, up in the air, then standing again.
            Assert.True(apex < after - 5, $"the head at {apex} px in the air, {after} px once standing");
            Assert.True(landing >= after, $"the head at {landing} px on landing, {after} px once standing");
        }
        else
        {
            // A walk has no leap, but the idle mascot still moves a little, so up to 3 pixels are
            // allowed.
            Assert.True(Math.Abs(apex - landing) <= 3, $"a walk's end moves the head from {landing} px to {apex} px");
        }

        Assert.Equal(AvatarAnimations.Idle, bob.AnimationState);
    }

    /// <summary>
    /// A knocked-out player's ghost droops (its head drawn lower) once it stands still: at once when it already
    /// waits in its slot, at the end of its walk back from an answer otherwise.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEliminatedMascotIsSadOnceItStandsStill(bool onAnAnswer)
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(2, "bob");
        rig.Server("nextQuestion", Question());
        rig.Run(5.2);
        // Bob is either on answer 2 or still in the waiting slot, index 0; the results below reuse
        // the same arrangement.
        string[][] positions = onAnAnswer ? [[], [Me], ["bob"], [], []] : [["bob"], [Me], [], [], []];
        rig.Server("updatePositions", new Positions_SC { positions = positions });
        rig.Run(3);
        rig.Server("endQuestion", new EndQuestion_SC
        {
            positions = positions,
            scores =
            [
                new Score_SC { userId = Me, questionPoints = 90, rank = 1 },
                new Score_SC { userId = "bob", questionPoints = 0, rank = 2, status = Score_SC.EliminatedStatus },
            ],
            correctAnswerPos = 1,
            wrongAnswerPos = [2],
        });
        rig.Run(4);
        var bob = screen.Field.GetPlayerControllerById("bob")!;
        // Being eliminated by the results does not make a ghost yet, even 4 seconds on. The next
        // question does, and at once: no step separates sending it from the check below.
        Assert.False(bob.AvatarView!.IsGhost);
        var next = Question();
        next.questOrder = "2";
        rig.Server("nextQuestion", next);
        Assert.True(bob.AvatarView.IsGhost);
        // From an answer bob has to walk back to his slot; if he is already there he does not
        // move.
        Assert.Equal(onAnAnswer, bob.IsMoving);
        var states = new List<string?>();
        // Runs until bob is both still and sad, for 8 seconds at most. The test for an empty list
        // guarantees a first step and protects states[^1], which would throw with no entries.
        for (var i = 0; i < 400 && (bob.IsMoving || states.Count == 0 || states[^1] != AvatarAnimations.Sad); i++)
        {
            rig.Step(0.02f);
            states.Add(bob.AnimationState);
        }

        Assert.Equal(AvatarAnimations.Sad, bob.AnimationState);
        // Sadness must not begin during the walk. The last two samples are left out, since the
        // loop ends on a sad one and the state may start one step before the stop is seen.
        Assert.DoesNotContain(AvatarAnimations.Sad, states.Take(states.Count - 2));
        var upright = MascotTop(rig, bob, $"eliminated-{(onAnAnswer ? "walked" : "waiting")}-0");
        rig.Run(0.6);
        var drooped = MascotTop(rig, bob, $"eliminated-{(onAnAnswer ? "walked" : "waiting")}-1");
        // A lower head has a larger row number; the margin of 3 pixels rules out ordinary idle
        // movement.
        Assert.True(drooped > upright + 3, $"the head at {drooped} px drooped, {upright} px upright");
        // The sadness plays once: 1.8 seconds after the first picture the mascot is idle again.
        rig.Run(1.2);
        Assert.Equal(AvatarAnimations.Idle, bob.AnimationState);
    }

    /// <summary>
    /// The top pixel row the mascot draws at 1600 × 900, found against the same frame drawn without it (so the
    /// faint ghost counts too); the frame goes to <c>snapshots/avatar-animations/</c>.
    /// </summary>
    private static int MascotTop(ScreenTestRig rig, PlayerController avatar, string name)
    {
        const int Width = 1600;
        const int Height = 900;
        var world = rig.Host.World;
        // No step runs between this render and the one without the mascot, so the two frames show
        // the same instant and differ only by the mascot.
        var with = UiSnapshot.RenderToPng(world, Width, Height, Path.Combine(AppContext.BaseDirectory, "snapshots", "avatar-animations", "field-" + name + ".png"));
        var rect = avatar.AvatarView!.GameObject.RectTransform!;
        var scale = rect.Scale;
        // A zero scale hides the mascot without touching its state. The scale is put back right
        // after the render, because callers go on playing the match with the same avatar.
        rect.Scale = Vector2.Zero;
        var without = UiSnapshot.Render(world, Width, Height);
        rect.Scale = scale;

        // The avatar's own rect, in pixels, a little wider for its lean.
        var box = avatar.GameObject.RectTransform!.WorldRect;
        // Converts canvas units to pixels. The smaller ratio makes the whole canvas fit, and ox
        // and oy centre it by sharing the leftover space equally between both sides; they are 0
        // when the proportions match.
        var px = Math.Min(Width / Display.CanvasWidthFor(Width, Height), Height / Display.CanvasHeight);
        var ox = (Width - (Display.CanvasWidthFor(Width, Height) * px)) / 2f;
        var oy = (Height - (Display.CanvasHeight * px)) / 2f;
        var x0 = (int)((box.X - 40) * px + ox);
        var x1 = (int)((box.XMax + 40) * px + ox);
        // The search starts 200 units above the avatar's box so that a leap stays inside it, and
        // is clamped to the image so GetPixel gets valid rows.
        var y0 = Math.Max(0, (int)((box.Y - 200) * px + oy));
        var y1 = Math.Min(Height, (int)(box.YMax * px + oy));
        // Goes down from the top, so the first row with enough changed pixels is the top of the
        // head.
        for (var y = y0; y < y1; y++)
        {
            var drawn = 0;
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var p = with.GetPixel(x, y);
                var q = without.GetPixel(x, y);
                // Adds up the differences of the three channels, low enough to notice a faint
                // ghost: 0.05 on each gives 0.15 and counts, 0.03 on each gives 0.09 and does not.
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.12f)
                {
                    drawn++;
                }
            }

            // A few pixels wide, so a stray edge doesn't count.
            if (drawn >= 4)
            {
                return y;
            }
        }

        // With no difference found, the result is the bottom of the search area, the largest row
        // this method can return.
        return y1;
    }

    /// <summary>The states in the order they played, each once per stretch.</summary>
    private static List<string?> Runs(List<string?> states) => [.. states.Where((s, i) => i == 0 || states[i - 1] != s)];
}
