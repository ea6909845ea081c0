/*
 * Puts special question popups into a world that is stepped by hand, renders it to pictures and
 * samples their pixels, so the tests judge what is drawn as well as the values the popups report.
 * One test jumps the popups to two fixed moments with ShowAt and compares the cards; the other
 * lets frames run and compares the turning rays. In both, every popup is shown and at least one
 * frame stepped before the first picture. The later picture is also saved as a PNG for a person to
 * look at.
 */
using System.Numerics;
using Blitzora.Platform;
using Blitzora.Tests.App;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>Each special kind's announcement: its own card, colour and icon, whose motion moves the icon.</summary>
[Collection(EngineCollection.Name)]
public sealed class SpecialPopupRenderTests
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    /// <summary>
    /// The order matters: popups and sampled colours are matched to these names by index, and each
    /// name must also equal the container its popup reports as active.
    /// </summary>
    private static readonly string[] Kinds = ["frenzy", "glu", "bomb", "blind", "ghost", "bad"];

    [Fact]
    public void EveryKindHasItsOwnCardAndAMovingIcon()
    {
        using var fixture = new Fixture();
        var canvas = Canvas.Create("Game", 0, fixture.World);
        var back = RectTransform.Create("Back", canvas.GameObject);
        back.Stretch();
        back.GameObject.AddComponent<Image>().Color = Color.FromHex("#3C8CDC");
        var popups = new List<SpecialQuestionPopup>();
        // Layout and sampling are in canvas units, so this must be worked out for the same 1600 by
        // 900 size the pictures are rendered at.
        var width = Display.CanvasWidthFor(1600, 900);
        for (var i = 0; i < Kinds.Length; i++)
        {
            var rect = RectTransform.Create("Popup " + Kinds[i], canvas.GameObject);
            // Two columns and three rows: i % 2 picks the column and i / 2 the row. For i = 3 that
            // gives x = width / 2 + 50 and y = 120 + 860 = 980. Rows are 860 apart and 700 high,
            // so neighbours never overlap and each sample belongs to one popup.
            rect.Place(Vector2.Zero, new Vector2((width / 2) - 100, 700), new Vector2((i % 2 * (width / 2)) + 50, 120 + (i / 2 * 860)), Vector2.Zero);
            var popup = rect.GameObject.AddComponent<SpecialQuestionPopup>();
            popup.CardSize = new Vector2((width / 2) - 100, 700);
            popup.Show(Question.CreateQuestionFromQuestion_SC(new NextQuestion_SC
            {
                questOrder = "1",
                startDelay = 1,
                dispQuestionTime = 8,
                answerTime = 10,
                special = Kinds[i],
                specialParams = Kinds[i] == "frenzy" ? ["2"] : [],
                label = "Q",
                answers = ["a", "b", "c", "d"],
            }));
            popups.Add(popup);
        }

        // One frame for the texts to take their language.
        fixture.Step();
        foreach (var popup in popups)
        {
            popup.ShowAt(0.05f);
        }

        // Rendered straight after ShowAt with no frame stepped between, so the picture holds the
        // chosen moment.
        var early = UiSnapshot.Render(fixture.World, 1600, 900);
        foreach (var popup in popups)
        {
            popup.ShowAt(1.6f);
        }

        var shot = UiSnapshot.RenderToPng(fixture.World, 1600, 900, Path.Combine(OutputDirectory, "special-popups.png"));

        // One card per kind, each in its own colour, and each icon moved between the two moments.
        Assert.Equal(Kinds, popups.Select(p => p.CurrentActiveContainer));
        var faces = new List<Color>();
        for (var i = 0; i < popups.Count; i++)
        {
            var card = popups[i].ActiveCard!.WorldRect;
            // One pixel stands for the whole card's colour: mid width, 60 units inside the YMax
            // edge.
            faces.Add(shot.GetPixelAtCanvas(new Vector2(card.Center.X, card.YMax - 60)));
            // The area of the icon's parent is compared, read once, so both pictures are sampled
            // at the same points.
            var icon = popups[i].ActiveIcon!.GameObject.Parent!.RectTransform!.WorldRect;
            var changed = 0;
            for (var y = icon.Y; y < icon.YMax; y += 12)
            {
                for (var x = icon.X; x < icon.XMax; x += 12)
                {
                    var a = early.GetPixelAtCanvas(new Vector2(x, y));
                    var b = shot.GetPixelAtCanvas(new Vector2(x, y));
                    // The channel differences are added up, so a small shift in all three can
                    // count as much as a large one in a single channel: 0.1 + 0.05 + 0.04 = 0.19
                    // still counts as unchanged.
                    if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.2f)
                    {
                        changed++;
                    }
                }
            }

            Assert.True(changed > 10, $"{Kinds[i]}: the icon barely moves ({changed} samples)");
        }

        for (var i = 0; i < faces.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no card with itself: 15 pairs for six
            // kinds.
            for (var j = i + 1; j < faces.Count; j++)
            {
                Assert.False(MathF.Abs(faces[i].R - faces[j].R) + MathF.Abs(faces[i].G - faces[j].G) + MathF.Abs(faces[i].B - faces[j].B) < 0.1f, $"{Kinds[i]} and {Kinds[j]} share a colour");
            }
        }
    }

    /// <summary>The rays behind each card's icon turn with the frames, each kind at its own pace (frenzy fastest).</summary>
    [Fact]
    public void TheRaysBehindTheIconTurnAtTheKindsPace()
    {
        using var fixture = new Fixture();
        var canvas = Canvas.Create("Game", 0, fixture.World);
        var width = Display.CanvasWidthFor(1600, 900);
        var popups = new List<SpecialQuestionPopup>();
        string[] kinds = ["frenzy", "ghost"];
        for (var i = 0; i < kinds.Length; i++)
        {
            var rect = RectTransform.Create("Popup " + kinds[i], canvas.GameObject);
            rect.Place(Vector2.Zero, new Vector2((width / 2) - 100, 700), new Vector2((i * (width / 2)) + 50, 600), Vector2.Zero);
            var popup = rect.GameObject.AddComponent<SpecialQuestionPopup>();
            popup.CardSize = new Vector2((width / 2) - 100, 700);
            popup.Show(Question.CreateQuestionFromQuestion_SC(new NextQuestion_SC
            {
                questOrder = "1",
                startDelay = 1,
                dispQuestionTime = 8,
                answerTime = 10,
                special = kinds[i],
                label = "Q",
                answers = ["a", "b", "c", "d"],
            }));
            popups.Add(popup);
        }

        // Past the cards' pop-in, so only the rays move.
        fixture.Run(25, 0.02f);
        var before = UiSnapshot.Render(fixture.World, 1600, 900);
        // Read with no frame between it and the picture, so angles and pixels describe the same
        // moment.
        var angles = popups.Select(p => p.ActiveRays!.GameObject.RectTransform!.Rotation).ToList();
        // 15 frames of 0.02 make the 0.3 seconds used in the expected angles below; change one and
        // the other must follow.
        fixture.Run(15, 0.02f);
        var after = UiSnapshot.RenderToPng(fixture.World, 1600, 900, Path.Combine(OutputDirectory, "special-popup-rays.png"));
        // A plain difference, which holds only while Rotation does not wrap round between the two
        // readings.
        var turned = popups.Select((p, i) => p.ActiveRays!.GameObject.RectTransform!.Rotation - angles[i]).ToList();
        // Compared to one decimal place, which leaves room for the rounding that builds up over 15
        // float steps.
        Assert.Equal(SpecialQuestionPopup.RaysDegreesPerSecond * SpecialQuestionLook.Frenzy.RaysSpeed * 0.3f, turned[0], 1);
        Assert.Equal(SpecialQuestionPopup.RaysDegreesPerSecond * SpecialQuestionLook.Ghost.RaysSpeed * 0.3f, turned[1], 1);

        // Drawn: the ring of rays around the icon's disc changes, the more for the faster kind.
        var changed = popups.Select(p =>
        {
            var rays = p.ActiveRays!.GameObject.RectTransform!.WorldRect;
            var count = 0;
            for (var a = 0; a < 360; a += 3)
            {
                // 120 points, three degrees apart, on a circle of 0.46 of the width, just inside
                // the rect's edge at 0.5. At a = 0 the point lies 0.46 widths to the side of the
                // centre.
                var point = rays.Center + (new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f)) * rays.Width * 0.46f);
                var x = before.GetPixelAtCanvas(point);
                var y = after.GetPixelAtCanvas(point);
                if (MathF.Abs(x.R - y.R) + MathF.Abs(x.G - y.G) + MathF.Abs(x.B - y.B) > 0.15f)
                {
                    count++;
                }
            }

            return count;
        }).ToList();
        Assert.True(changed[0] > 20, $"the frenzy's rays barely move ({changed[0]} samples)");
        // Compares the two kinds with each other, so a picture where both change equally fails
        // even if the frenzy passes the limit above.
        Assert.True(changed[0] > changed[1], $"frenzy {changed[0]} samples changed, ghost {changed[1]}");
    }

    /// <summary>
    /// Opens the base class's host to the tests, which hold the fixture in a using so that it is
    /// disposed with them.
    /// </summary>
    private sealed class Fixture : PopupTestBase
    {
        public World World => Host.World;

        public void Step() => Host.Step();

        /// <summary>
        /// Advances frames × frame seconds in small steps, as a running game would, not in one
        /// jump.
        /// </summary>
        public void Run(int frames, float frame)
        {
            for (var i = 0; i < frames; i++)
            {
                Host.Step(frame);
            }
        }
    }
}
