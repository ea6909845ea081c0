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
        var width = Display.CanvasWidthFor(1600, 900);
        for (var i = 0; i < Kinds.Length; i++)
        {
            var rect = RectTransform.Create("Popup " + Kinds[i], canvas.GameObject);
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
            faces.Add(shot.GetPixelAtCanvas(new Vector2(card.Center.X, card.YMax - 60)));
            var icon = popups[i].ActiveIcon!.GameObject.Parent!.RectTransform!.WorldRect;
            var changed = 0;
            for (var y = icon.Y; y < icon.YMax; y += 12)
            {
                for (var x = icon.X; x < icon.XMax; x += 12)
                {
                    var a = early.GetPixelAtCanvas(new Vector2(x, y));
                    var b = shot.GetPixelAtCanvas(new Vector2(x, y));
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
            for (var j = i + 1; j < faces.Count; j++)
            {
                Assert.False(MathF.Abs(faces[i].R - faces[j].R) + MathF.Abs(faces[i].G - faces[j].G) + MathF.Abs(faces[i].B - faces[j].B) < 0.1f, $"{Kinds[i]} and {Kinds[j]} share a colour");
            }
        }
    }

    private sealed class Fixture : PopupTestBase
    {
        public World World => Host.World;

        public void Step() => Host.Step();
    }
}
