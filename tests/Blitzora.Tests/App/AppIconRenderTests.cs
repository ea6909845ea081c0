using System.Numerics;
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.App;

/// <summary>
/// The applications-menu icon is the game's own mascot, drawn by the renderer at each size the package ships.
/// The PNGs in packaging/icons come from this test's output (snapshots/icons).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AppIconRenderTests : PopupTestBase
{
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256, 512];

    private static readonly Color Background = Color.FromHex("#F5B524");

    [Fact]
    public void TheMascotIsDrawnAtEveryIconSizeAndThePackageShipsThem()
    {
        var canvas = Canvas.Create("Icon", 0, Host.World).GameObject;
        var avatar = Avatar.Create(AvatarResources.MaxEvolution, canvas, 150);
        avatar.Animated = false;

        // The square picture letterboxes the canvas; the mascot sits in the middle of it at most of its height.
        avatar.GameObject.RectTransform!.Place(new Vector2(0.5f, 0.5f), Avatar.DefaultSize * 5.6f, Vector2.Zero);
        Host.Step();

        var packaged = Path.Combine(RepositoryRoot(), "packaging", "icons");
        foreach (var size in Sizes)
        {
            var path = Path.Combine(AppContext.BaseDirectory, "snapshots", "icons", $"blitzora-{size}.png");
            var shot = UiSnapshot.RenderToPng(Host.World, size, size, path, Background);
            Assert.Equal((size, size), (shot.Width, shot.Height));

            // The corner is the plain background and the middle is the mascot.
            Assert.True(Distance(shot.GetPixel(0, 0), Background) < 0.02f, $"{size}: corner {shot.GetPixel(0, 0)}");
            Assert.True(Distance(shot.GetPixel(size / 2, size / 2), Background) > 0.1f, $"{size}: the middle is background");

            var shipped = Sprite.Load(Path.Combine(packaged, $"blitzora-{size}.png"));
            Assert.NotNull(shipped);
            Assert.Equal((size, size), (shipped.Width, shipped.Height));
        }
    }

    private static float Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Blitzora.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("Blitzora.slnx not found above " + AppContext.BaseDirectory);
    }
}
