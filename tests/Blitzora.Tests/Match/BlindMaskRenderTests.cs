/*
 * Plays a scripted "blind" question on the full match screen and checks its mask twice, part-way
 * through the reveal and once it is over. Time moves only when the rig is stepped, so each check
 * depends on the waits before it. The mask's own state is compared with pixels from an off-screen
 * render, so the logic and the drawing must agree.
 */
using System.Numerics;
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>The blind question: the question stays readable, the answers open one per second, the local avatar keeps its hole.</summary>
[Collection(EngineCollection.Name)]
public sealed class BlindMaskRenderTests
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    [Fact]
    public void TheAnswerHolesOpenOnePerSecondAroundALitQuestion()
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(3, "bob", "ann");
        rig.Server("startGame", new PlayerStart_SC { gameId = "g1" });
        rig.Server("nextQuestion", new NextQuestion_SC
        {
            questOrder = "2",
            startDelay = 3,
            dispJingleTime = 2,
            dispQuestionTime = 4,
            answerTime = 10,
            special = "blind",
            label = "Which planet is known as the red planet?",
            answers = ["Venus", "Mars", "Jupiter", "Saturn"],
        });
        var mask = screen.BlindMask;
        var first = screen.Answers.AnswerUIs[0].BackgroundImage.GameObject;
        // Steps of 0.01 s pin the moment the first answer appears, and the waits below count from
        // there. The cap of 1200 steps is 12 s, above the 3 + 2 + 4 = 9 s of delays in the
        // message, so a screen that shows no answers fails the test instead of hanging it.
        for (var i = 0; i < 1200 && !first.ActiveInHierarchy; i++)
        {
            rig.Step(0.01f);
        }

        Assert.True(mask.IsMasking);
        rig.Run(1.6);

        // Half-way through the reveal: two holes open, two still dark.
        Assert.Equal([true, true, false, false], Enumerable.Range(0, 4).Select(mask.IsHoleOpen));
        var shot = UiSnapshot.RenderToPng(rig.Host.World, 1600, 900, Path.Combine(OutputDirectory, "game-blind-reveal.png"));
        var answers = screen.Answers.AnswerUIs.Select(a => a.BackgroundImage.GameObject.RectTransform!.WorldRect).ToArray();
        // Rects are in canvas units, not in pixels of the 1600 by 900 image, so colours are looked
        // up through GetPixelAtCanvas.
        var open = shot.GetPixelAtCanvas(new Vector2(answers[0].X + 40, answers[0].Y + 40));
        var shut = shot.GetPixelAtCanvas(new Vector2(answers[3].XMax - 40, answers[3].Y + 40));
        Assert.True(open.R > 0.6f && open.G > 0.6f, $"the open answer shows {open}");
        Assert.True(shut.R < 0.15f && shut.G < 0.15f, $"the closed answer shows {shut}");

        // The question's ink is dark on its light panel, never white on white.
        Assert.True(screen.QuestionLabel.LabelText.Color.R < 0.5f);

        // The local avatar stands in its own hole of light, above the dark.
        var hole = mask.SpotlightRect;
        var me = screen.Field.LocalPlayerController!.AvatarView!.GameObject.RectTransform!.WorldRect;
        Assert.True(hole.Contains(me.Center));
        // Taken 15% in from the hole's left edge, away from the centre where the avatar stands, so
        // the light is measured and not the avatar.
        var lit = shot.GetPixelAtCanvas(new Vector2(hole.X + (hole.Width * 0.15f), hole.Center.Y));
        var dark = shot.GetPixelAtCanvas(new Vector2(hole.X - 60, hole.Center.Y + 300));
        Assert.True(lit.B > dark.B + 0.2f, $"the hole {lit} is no lighter than the dark {dark}");

        // Now 1.6 + 2.5 = 4.1 s after the first answer, enough for four holes at one per second.
        rig.Run(2.5);
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(mask.IsHoleOpen(i)));
        UiSnapshot.RenderToPng(rig.Host.World, 1600, 900, Path.Combine(OutputDirectory, "game-blind-open.png"));
    }
}
