using System.Numerics;
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>The match's triggers start the mascots' animation states, with their sounds.</summary>
[Collection(EngineCollection.Name)]
public sealed class AvatarAnimationTriggerTests
{
    private const string Me = ScreenTestRig.Me;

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
        rig.Events.TypeText("4");
        rig.Step(0.01f);
        Assert.True(me.IsMoving);
        var from = me.Position;
        rig.Step(0.1f);

        // The field's speed, whatever the kind: no extra factor for a run.
        Assert.Equal(screen.Field.MoveSpeed * 0.1f, Vector2.Distance(from, me.Position), 0.5f);
        Assert.Equal(state, me.AnimationState);
        var avatar = me.AvatarView!;
        Assert.Equal(me.Destination.X > start.X ? 1f : -1f, avatar.Facing);
        Assert.False(avatar.CanBlink);

        // The local avatar carries the marker and is drawn over the others.
        var bob = screen.Field.GetPlayerControllerById("bob")!;
        Assert.True(avatar.IsMarked);
        Assert.False(bob.AvatarView!.IsMarked);
        Assert.True(me.GameObject.SiblingIndex > bob.GameObject.SiblingIndex);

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
        rig.Server("joinGame", new JoinGame_SC
        {
            gameId = "g1",
            players = [new Player_SC { id = Me, pseudo = "Me", avatar = "40|", evol = 3 }, new Player_SC { id = "bob", pseudo = "bob", avatar = "150|", evol = evol }],
            config = new GameConfig_SC { MIN_PLAYERS = 2, MAX_PLAYERS = 16, NB_QUESTIONS = 8 },
        });
        rig.Run(0.5);
        BuiltInSounds.RegisterAll();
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
            Assert.Equal(sound == null ? [] : [Audio.GetClip(sound)], audio.Started.Where(emoteSounds.Contains));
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
        rig.Step(0.05f);
        var bob = screen.Field.GetPlayerControllerById("bob")!;
        Assert.True(bob.IsMoving);
        rig.Server("onMessage", new Message_SC { sender = "bob", message = "[happy]" });
        rig.Step(0.05f);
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
        bomb.specialParams = ["2"];
        rig.Server("nextQuestion", bomb);
        rig.Run(5.2);
        rig.Server("updatePositions", new Positions_SC { positions = [[], [], ["bob"], [], []] });
        rig.Run(3);
        var bob = screen.Field.GetPlayerControllerById("bob")!;
        Assert.Equal(AvatarAnimations.Burn, bob.AnimationState);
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
        Assert.NotEmpty(first);
        Assert.Equal(first, Blinks());
    }

    /// <summary>The states in the order they played, each once per stretch.</summary>
    private static List<string?> Runs(List<string?> states) => [.. states.Where((s, i) => i == 0 || states[i - 1] != s)];

    private sealed class RecordingAudio : IAudioBackend
    {
        public List<SoundClip?> Started { get; } = [];

        public bool IsAvailable => true;

        public IAudioVoice? Start(SoundClip clip, float volume, float pitch, bool loop)
        {
            Started.Add(clip);
            return null;
        }
    }
}
