/*
 * Draws the house and editor ad views off-screen and saves one PNG per state and language in a
 * snapshots folder beside the test binaries. The state name steers the test: its prefix picks the
 * kind of view, and its other words pick the format and how long the clock runs. House views are
 * checked by their close button and one pixel of the picture, editor views by their text.
 */
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.SimpleAds;

namespace Blitzora.Tests.Framework.Ads;

/// <summary>The ad views drawn off-screen in their states, in English and French.</summary>
[Collection(EngineCollection.Name)]
public sealed class AdViewRenderTests : IDisposable
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");
    private readonly HeadlessHost host;

    public AdViewRenderTests()
    {
        GameStatics.ResetAll();
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        host.Dispose();
        GameStatics.ResetAll();
    }

    [Theory]
    [InlineData("house-interstitial-running", 2)]
    [InlineData("house-interstitial-ended", 1)]
    [InlineData("house-rewarded-running", 1)]
    [InlineData("house-rewarded-ended", 2)]
    [InlineData("editor-rewarded", 2)]
    [InlineData("editor-interstitial", 1)]
    public void Renders(string state, int languageId)
    {
        // The localization has to be in place before a view is created, or the view would have no
        // texts to show.
        var localization = LocalizationManager.Create(LocalizationAssets.LoadConfig(), LocalizationAssets.LoadData());
        LocalizationManager.SetInstance(localization);
        localization.SetCurrentLanguage(languageId);
        var picture = Sprite.Load(Path.Combine(AppContext.BaseDirectory, "content", "houseads", "chaos.png"));
        var spot = new HouseAdSpot("chaos", true, true, "ads.house.chaos.title", "ads.house.chaos.body", "#D8344C", "#F5B524", 5, null);
        Graphic? check = null;
        if (state.StartsWith("house", StringComparison.Ordinal))
        {
            var view = HouseAdView.Create(spot, state.Contains("rewarded", StringComparison.Ordinal));
            // The picture is set by hand from the content folder, so the drawing does not depend
            // on a download.
            view.Picture.Sprite = picture;
            view.Picture.Color = Color.White;
            // The spot lasts 5 seconds, so 5.1 is just past its end and 1.6 is well within it.
            host.Run(state.EndsWith("ended", StringComparison.Ordinal) ? 5.1 : 1.6);
            Assert.Equal(state.EndsWith("ended", StringComparison.Ordinal), view.IsCloseShown);
            check = view.Picture;
        }
        else
        {
            var view = EditorAdView.Create(state.EndsWith("rewarded", StringComparison.Ordinal) ? EditorAdView.Rewarded : EditorAdView.Interstitial, "default");
            host.Step();
            // An untranslated text would show its key, which starts with "ads.".
            Assert.DoesNotContain("ads.", view.FormatText, StringComparison.Ordinal);
        }

        var language = languageId == 1 ? "fr" : "en";
        var shot = UiSnapshot.RenderToPng(host.World, 1600, 900, Path.Combine(OutputDirectory, $"ads-{state}-{language}.png"));
        if (check != null)
        {
            Assert.NotNull(picture);
            // The white of the mascot's left eye, beside its pupil, on the red header.
            var rect = check.RectTransform!.WorldRect;
            // The offset is given in pixels of the 256-pixel picture and scaled to its size on the
            // canvas: drawn 512 wide, -20 becomes -40 from the centre.
            var eye = rect.Center + new System.Numerics.Vector2(-20f / 256 * rect.Width, -10f / 256 * rect.Height);
            Platform.UiRenderTests.AssertNear(Color.White, shot.GetPixelAtCanvas(eye));
        }
    }
}
