/*
 * Checks the customisation screen on the client alone, reached as a player would reach it, by
 * clicking the mascot on the home screen. Open builds a home fixture, seeds the shared user
 * profile, clicks through and returns the screen; the tests then drive it with pointer and key
 * events or set its controls directly. The fixture behind the screen is the last one in the list,
 * which is where tests that need its events or world take it from. Some tests also write PNG
 * snapshots beside the test binaries.
 */
using Blitzora.Platform;
using Hurrah;
using Kelvane.Navigation;

namespace Blitzora.Tests.App;

/// <summary>The customisation screen opened from the home screen's mascot, its hue conversions and its keys.</summary>
[Collection(EngineCollection.Name)]
public sealed class CharacterCustomizationTests : IDisposable
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");
    /// <summary>
    /// Filled by Open and emptied of its resources by Dispose, so a test that fails half way still
    /// releases its world.
    /// </summary>
    private readonly List<HomeFixture> fixtures = [];

    public void Dispose()
    {
        foreach (var fixture in fixtures)
        {
            fixture.Dispose();
        }
    }

    /// <summary>
    /// The hue is scaled from 0-255 to 0-359, shifted by 60 and brought back by 359 when it passes
    /// the end. For 213: 213 * 359 / 255 = 299.87, plus 60 minus 359 leaves 0.87, a slider value of
    /// about 0.0024. For 128 the sum is 240.2, which needs no wrap and gives 0.669.
    /// </summary>
    [Theory]
    [InlineData(255, 60f / 359f)]
    [InlineData(0, 60f / 359f)]
    [InlineData(128, ((128f * 359f / 255f) + 60f) / 359f)]
    [InlineData(213, ((213f * 359f / 255f) + 60f - 359f) / 359f)]
    [InlineData(300, ((300f * 359f / 255f) + 60f - 359f) / 359f)] // a saved hue above 255 wraps once
    public void AHueGivesItsSliderValue(int hue, float expected)
    {
        var screen = Open(hue: 0, maxEvol: 1);
        Assert.Equal(expected, screen.GetSliderValueFor255BasedHue(hue), 4);
    }

    /// <summary>
    /// The reverse conversion, cut down to a whole number. At 0.5: 179.5 - 60 = 119.5, times 255 /
    /// 359 is 84.88, so 84. The two ends are one apart: 1 gives 299 * 255 / 359 = 212.38, so 212,
    /// while 0 must give 213.
    /// </summary>
    [Theory]
    [InlineData(0f, 213)]
    [InlineData(1f, 212)]
    [InlineData(60f / 359f, 0)]
    [InlineData(0.5f, (int)(((0.5f * 359f) - 60f) * 255f / 359f))]
    public void ASliderValueGivesItsHue(float value, int expected)
    {
        var screen = Open(hue: 0, maxEvol: 1);
        Assert.Equal(expected, screen.Get255BasedHueForSlider(value));
    }

    [Fact]
    public void TheMascotClickOpensTheScreenFilledFromTheProfile()
    {
        var screen = Open(hue: 255, maxEvol: 1);

        Assert.Equal("Zibbo", screen.NickInput.Value);
        // 255 scales to 359, and 359 + 60 - 359 leaves 60, the same place on the slider as hue 0.
        Assert.Equal(60f / 359f, screen.HueSlider.Value, 4);

        // Setting the slider raises its change: 255 comes back as 0, the same red.
        Assert.Equal(0, screen.CurrentHue255Based);
        // The evolution comes from the profile even though it is above the maximum of 1; here the
        // maximum only decides whether there are buttons.
        Assert.Equal(2, screen.CurrentEvol);
        Assert.Equal(2, screen.AvatarView!.Evolution);
        UiRenderTestsNear(CharacterCustomizationScreenView.GetSliderColor(255), screen.SliderHandleColor);

        // Maximum evolution 1: no evolution buttons.
        Assert.Empty(screen.EvolSelectors);
    }

    [Fact]
    public void TheSliderRecoloursAndTheEvolutionButtonsSwapTheMascot()
    {
        var screen = Open(hue: 40, maxEvol: 4);
        var fixture = fixtures[^1];
        Assert.Equal([1, 2, 3, 4], screen.EvolSelectors.Select(s => s.Evol));

        // A press at the slider's left end: hue 213 on the handle and on the mascot.
        var rect = screen.HueSlider.GameObject.RectTransform!.WorldRect;
        // Pressing on the left edge of the track sets the value to 0. The middle height keeps the
        // press on the slider.
        fixture.Events.PointerDown(new System.Numerics.Vector2(rect.X, rect.Center.Y));
        fixture.Events.PointerUp(new System.Numerics.Vector2(rect.X, rect.Center.Y));
        Assert.Equal(213, screen.CurrentHue255Based);
        UiRenderTestsNear(CharacterCustomizationScreenView.GetSliderColor(213), screen.SliderHandleColor);
        UiRenderTestsNear(CharacterCustomizationScreenView.GetSliderColor(213), screen.AvatarView!.CurrentColor);

        // The buttons run from 1 upwards, so index 2 is evolution 3. The chosen hue has to survive
        // the change of mascot.
        fixture.Events.Click(screen.EvolSelectors[2].GameObject);
        Assert.Equal((3, 213), (screen.CurrentEvol, screen.CurrentHue255Based));
        Assert.Equal(3, screen.AvatarView!.Evolution);
        UiRenderTestsNear(CharacterCustomizationScreenView.GetSliderColor(213), screen.AvatarView.CurrentColor);

        // Left at the start wraps round to the other end.
        fixture.Events.SetSelected(screen.GameObject);
        fixture.Events.KeyDown(Key.Left);
        // The value was 0, and one step down lands on 1 - KeyStep, not on 1: both ends count as
        // the same point when wrapping.
        Assert.Equal(1f - CharacterCustomizationScreenView.KeyStep, screen.HueSlider.Value, 4);
        fixture.Events.KeyDown(Key.Right);
        // Reaching exactly 1 does not wrap back to 0.
        Assert.Equal(1f, screen.HueSlider.Value, 4);
    }

    [Fact]
    public void TabReachesTheHueSliderWhoseArrowsMoveItAndEnterThereStillSaves()
    {
        var screen = Open(hue: 40, maxEvol: 1);
        var fixture = fixtures[^1];
        fixture.Events.SetSelected(screen.GameObject);
        var candidates = fixture.Events.Focus.Candidates();
        Assert.Contains(screen.HueSlider, candidates);
        // Tab is pressed at most once per candidate, so a slider that can't be reached fails the
        // check below instead of looping for ever.
        for (var i = 0; i < candidates.Count && fixture.Events.Focus.Focused != screen.HueSlider; i++)
        {
            fixture.Events.KeyDown(Key.Tab);
        }

        Assert.Same(screen.HueSlider, fixture.Events.Focus.Focused);
        // Hue 40 puts the slider near 0.324, far enough from the end that one step right can't
        // wrap.
        var before = screen.HueSlider.Value;
        fixture.Events.KeyDown(Key.Right);
        Assert.Equal(before + CharacterCustomizationScreenView.KeyStep, screen.HueSlider.Value, 4);
        // The arrow must change the value without also carrying the focus to a neighbour.
        Assert.Same(screen.HueSlider, fixture.Events.Focus.Focused);

        var lines = new List<string>();
        void OnLine(LogLevel level, string line) => lines.Add(line);
        // The save is recognised by the line OnDone logs. LineWritten is static, so the handler is
        // taken off in the finally block, or it would go on collecting lines from later tests.
        Log.LineWritten += OnLine;
        try
        {
            fixture.Events.KeyDown(Key.Enter);
        }
        finally
        {
            Log.LineWritten -= OnLine;
        }

        Assert.Contains(lines, l => l.Contains("CharacterCustomizationScreenView - OnDone()", StringComparison.Ordinal));
    }

    [Fact]
    public void EscapeAndCloseGoHomeWithoutSaving()
    {
        var screen = Open(hue: 40, maxEvol: 1);
        var fixture = fixtures[^1];
        screen.NickInput.Value = "Other";
        fixture.Events.KeyDown(Key.Escape);
        fixture.Step();
        Assert.IsType<HomeScreenView>(HomeScreenView.Descriptor.Instance);
        // Navigation may either destroy the old screen or just hide it; both count as having left.
        Assert.True(screen.IsDestroyed || !screen.GameObject.ActiveInHierarchy);
        // The edited name lived only in the input field; the profile keeps the one Open gave it.
        Assert.Equal("Zibbo", UserManager.Instance.Profile.Pseudo);
    }

    /// <summary>
    /// The pictures are not compared with anything: a case fails only if opening or drawing throws,
    /// and the PNG is there to be looked at. Maximum 1 draws the screen without evolution buttons,
    /// 7 with them.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 7)]
    [InlineData(1, 7)]
    public void TheScreenIsDrawn(int languageId, int maxEvol)
    {
        var screen = Open(hue: 200, maxEvol: maxEvol, languageId: languageId);
        var fixture = fixtures[^1];
        // Holds the mascot still so the picture does not depend on the moment it is taken.
        screen.AvatarView!.Animated = false;
        fixture.Step();
        var name = $"custom-{(languageId == 1 ? "fr" : "en")}-evol{maxEvol}.png";
        UiSnapshot.RenderToPng(fixture.World, 1600, 900, Path.Combine(OutputDirectory, name));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void TheNicknameFieldShowsABlinkingCaretThatTheKeysMove(int languageId)
    {
        var screen = Open(hue: 200, maxEvol: 1, languageId: languageId);
        var fixture = fixtures[^1];
        screen.AvatarView!.Animated = false;
        var input = screen.NickInput;
        fixture.Events.Click(input.GameObject);
        fixture.Step();
        Assert.True(input.IsFocused);
        var language = languageId == 1 ? "fr" : "en";

        // The caret is in the accent colour at the end of the name, on for half a second, off for the next half.
        int CaretPixels(string? name)
        {
            // Without a name the picture stays in memory and no file is written.
            var shot = name == null ? UiSnapshot.Render(fixture.World, 1600, 900) : UiSnapshot.RenderToPng(fixture.World, 1600, 900, Path.Combine(OutputDirectory, name));
            var (x0, y0, x1, y1) = GameIconRenderTests.PixelBox(input.GameObject.RectTransform!.WorldRect, 0);
            // Counts the pixels close to the accent colour over the whole field, with the colour
            // difference summed over the three channels.
            return shot.CountPixels(x0, y0, x1, y1, c => GameIconRenderTests.Distance(c, PopupWidgets.AccentColor) < 0.25f);
        }

        float CaretX() => input.GameObject.FindChild("Caret")!.RectTransform!.WorldRect.X;

        // A tenth of a second falls in the half where the caret is on; the further half second
        // below moves to about 0.6, in the half where it is off.
        fixture.Run(0.1);
        var on = CaretPixels($"custom-caret-{language}.png");
        var endX = CaretX();
        fixture.Run(0.5);
        var off = CaretPixels(null);
        Assert.True(on > 40, $"caret drawn: {on}");
        // The width is in canvas units, so it is multiplied by the display scale to be measured in
        // real pixels.
        Assert.True(input.GameObject.FindChild("Caret")!.RectTransform!.WorldRect.Width * Display.Scale >= 3f, "a caret at least three pixels wide");
        // A few accent pixels may remain in the field without the caret, so the count has to drop
        // below a quarter and not to zero.
        Assert.True(off < on / 4, $"caret blinks: {on} then {off}");

        // Home, Right and End move it; typing shows it again at once, between the letters.
        var text = input.TextComponent!.RectTransform.WorldRect;
        fixture.Events.KeyDown(Key.Home);
        Assert.Equal(0, input.CaretPosition);
        Assert.True(Math.Abs(CaretX() - text.X) < 30, $"caret at the start: {CaretX()} vs {text.X}");
        fixture.Events.KeyDown(Key.Right);
        fixture.Events.KeyDown(Key.Right);
        Assert.Equal(2, input.CaretPosition);
        var middle = CaretX();
        // The margin of 30 on both sides rules out a caret that stayed at the start or went back
        // to the end.
        Assert.True(middle > text.X + 30 && middle < endX - 30, $"caret after two letters: {middle}");
        fixture.Events.TypeText("x");
        fixture.Step();
        // With the caret at 2, "Zibbo" splits into "Zi" and "bbo" and the letter goes between
        // them.
        Assert.Equal("Zixbbo", input.Value);
        Assert.True(CaretPixels(null) > 40, "typing shows the caret");
        fixture.Events.KeyDown(Key.End);
        Assert.Equal(input.Value.Length, input.CaretPosition);
        fixture.Events.KeyDown(Key.Left);
        Assert.Equal(input.Value.Length - 1, input.CaretPosition);
    }

    /// <summary>
    /// Compares red, green and blue to two decimals; alpha is not looked at.
    /// </summary>
    private static void UiRenderTestsNear(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
    }

    /// <summary>
    /// The profile must be seeded before the home screen arrives and the mascot is clicked, because
    /// the screen is filled from it as it opens. The evolution is fixed at 2 whatever maxEvol is.
    /// Language 2 is English and 1 French, as the snapshot names show.
    /// </summary>
    private CharacterCustomizationScreenView Open(int hue, int maxEvol, int languageId = 2)
    {
        var fixture = new HomeFixture(languageId);
        fixtures.Add(fixture);
        CharacterCustomizationScreenView.Register();
        Display.SetScreenSize(1600, 900);
        var profile = UserManager.Instance.Profile;
        profile.Pseudo = "Zibbo";
        profile.Evol = 2;
        profile.Color = hue;
        UserManager.Instance.XP.MaxEvol = maxEvol;
        var home = fixture.ArriveHome();
        fixture.Events.Click(home.PlayerButton.GameObject);
        fixture.Step();
        return Assert.IsType<CharacterCustomizationScreenView>(CharacterCustomizationScreenView.Descriptor.Instance);
    }
}
