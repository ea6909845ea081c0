/*
 * Counts the sounds the match screen starts while one question goes from its arrival to its
 * results. A recording audio backend replaces the usual one, the rig plays the server, and the
 * totals are compared after each stage. The backend is shared static state, so a silent one is put
 * back in the finally block even when an assertion fails.
 */
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>The sounds of things coming in on the match screen: each answer, the question, the won points, once each time.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScreenSoundsTests
{
    private const string Me = ScreenTestRig.Me;

    [Fact]
    public void EachAnswerTheQuestionAndTheWonPointsSoundOnceAsTheyComeIn()
    {
        var audio = new RecordingAudio();
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(2, "bob");
        BuiltInSounds.RegisterAll();
        Audio.Reset(audio);
        try
        {
            // Nothing clears the recording, so the counts are running totals: four answers give 4,
            // and one more Show gives 5.
            int Count(string sound) => audio.Started.Count(c => c == Audio.GetClip(sound));

            // Built and waiting: nothing has come in yet.
            rig.Run(0.5);
            Assert.Equal((0, 0), (Count("misk_popup"), Count("misk_question_apparition")));

            rig.Server("nextQuestion", new NextQuestion_SC
            {
                questOrder = "1",
                startDelay = 1,
                dispQuestionTime = 2,
                answerTime = 10,
                label = "Q",
                answers = ["a", "b", "c", "d"],
            });
            // The window opens at startDelay 1 + dispQuestionTime 2 = 3 s, so all four answers and
            // the question are in by 5.2 s.
            rig.Run(5.2);
            Assert.All(screen.Answers.AnswerUIs, a => Assert.True(a.IsShown));
            Assert.Equal((4, 1), (Count("misk_popup"), Count("misk_question_apparition")));

            // Shown again while still up (a rejoin's catch-up): it sounds again.
            screen.Answers.AnswerUIs[0].Show(0);
            rig.Step();
            Assert.Equal(5, Count("misk_popup"));

            rig.Server("updatePositions", new Positions_SC { positions = [[], [Me], ["bob"], [], []] });
            rig.Run(3);
            // Two scores arrive but only Me has points, so one sound is expected. It is not due at
            // once, because the results wait for their delay.
            rig.Server("endQuestion", new EndQuestion_SC
            {
                positions = [[], [Me], ["bob"], [], []],
                scores = [new Score_SC { userId = Me, questionPoints = 90 }, new Score_SC { userId = "bob", questionPoints = 0 }],
                correctAnswerPos = 1,
                wrongAnswerPos = [2],
            });
            Assert.Equal(0, Count("misk_score_appear"));
            rig.Run(6);
            Assert.Equal(1, Count("misk_score_appear"));
        }
        finally
        {
            Audio.Reset(new SilentAudioBackend());
        }
    }
}
