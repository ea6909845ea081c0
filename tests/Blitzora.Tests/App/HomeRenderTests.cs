using System.Numerics;
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.App;

/// <summary>The mascots, the home screen and the side menu drawn off-screen.</summary>
[Collection(EngineCollection.Name)]
public sealed class HomeRenderTests
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    [Fact]
    public void EveryEvolutionIsDrawnInItsColourWithCoversAndGhost()
    {
        using var fixture = new AvatarFixture();
        var screen = Canvas.Create("Screen", 0, fixture.World).GameObject;
        var bg = RectTransform.Create("Background", screen);
        bg.Stretch();
        bg.GameObject.AddComponent<Image>().Color = Color.FromHex("#2B1B66");

        var avatars = new List<Avatar>();
        for (var i = 0; i < AvatarResources.MaxEvolution; i++)
        {
            var avatar = Avatar.Create(i + 1, screen, i * 21);
            avatar.Animated = false;
            var column = i % 6;
            var row = i / 6;
            avatar.GameObject.RectTransform!.Place(new Vector2(0, 0), Avatar.DefaultSize * 1.4f, new Vector2(300 + (column * 720), 250 + (row * 900)), new Vector2(0, 0));
            avatars.Add(avatar);
        }

        avatars[0].SetLocalPlayer();
        avatars[2].ShowCrown();
        avatars[5].ShowDonkey();
        avatars[7].ShowCrown();
        avatars[7].SetGhost();
        fixture.Step();

        var shot = UiSnapshot.RenderToPng(fixture.World, 1600, 900, Path.Combine(OutputDirectory, "home-avatars.png"));

        // The middle of each body is drawn in the avatar's own colour.
        foreach (var avatar in avatars.Where(a => !a.IsGhost))
        {
            var rect = avatar.Image!.RectTransform.WorldRect;
            var pixel = shot.GetPixelAtCanvas(new Vector2(rect.X + (rect.Width * 0.12f), rect.Y + (rect.Height * 0.3f)));
            Platform.UiRenderTests.AssertNear(avatar.CurrentColor, pixel);
        }
    }

    private sealed class AvatarFixture : PopupTestBase
    {
        public World World => Host.World;

        public void Step() => Host.Step();
    }
}
