using System.Numerics;
using Blitzora.Platform;
using Blitzora.Tests.Account;
using Hurrah;
using Kelvane.Localization;

namespace Blitzora.Tests.Match;

/// <summary>
/// One drawing per concept wherever it shows: the header's token and coin are the mode list's prices, a mode's
/// icon on its card is its missions' icon, and none of them changes with the language.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class IconsInPlaceRenderTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    [Fact]
    public void TheHeaderTheModeListAndTheMissionsShareTheirIconsInEveryLanguage()
    {
        using var host = new ModesTestHost(backend.BaseUrl, withPopups: true, languageId: 2);
        host.SignIn();
        host.LoadModes();
        var screen = Canvas.Create("Screen", 0, host.Host.World).GameObject;
        var bg = RectTransform.Create("Background", screen);
        bg.Stretch();
        bg.GameObject.AddComponent<Image>().Color = HomeWidgets.Background;
        var coins = CreditCounterWidgets.CreateCoinCounter(screen);
        coins.GameObject.RectTransform!.AnchoredPosition = new Vector2(120, 60);
        var tokens = CreditCounterWidgets.CreateTokenCounter(screen, out _);
        tokens.GameObject.RectTransform!.AnchoredPosition = new Vector2(900, 60);
        var mission = MissionItem.Create(screen, 2300);
        mission.GameObject.RectTransform!.SizeDelta = new Vector2(-3000, MissionItem.Height);

        var signatures = new Dictionary<string, Color[]>();
        foreach (var languageId in new[] { 2, 1 })
        {
            // The header and a mission row as they are, then the mode list over them (its backdrop dims them).
            LocalizationManager.Instance.SetCurrentLanguage(languageId);
            var language = languageId == 1 ? "fr" : "en";
            mission.SetIcon(GameModeId.Frenzy);
            host.Settle();
            var header = UiSnapshot.RenderToPng(host.Host.World, 1600, 900, Path.Combine(OutputDirectory, $"icons-header-{language}.png"));
            var popup = (GameModePopupView)host.Navigation.CreatePopup(ModePopups.GameMode, "game_mode_" + languageId)!;
            popup.Show();
            host.Settle();
            var shot = UiSnapshot.RenderToPng(host.Host.World, 1600, 900, Path.Combine(OutputDirectory, $"icons-modes-{language}.png"));
            var headerToken = Icon(tokens.GameObject);
            var headerCoin = Icon(coins.GameObject);
            var frenzyPrice = popup.Cards[GameModeId.Frenzy].Price.Icon;
            var chaosPrice = popup.Cards[GameModeId.Chaos].Price.Icon;
            Assert.Equal(GameIcon.Token, headerToken.Kind);
            Assert.Equal(GameIcon.Token, frenzyPrice.Kind);
            Assert.Equal(GameIcon.Coin, headerCoin.Kind);
            Assert.Equal(GameIcon.Coin, chaosPrice.Kind);
            AssertSameDrawing(Signature(header, headerToken), Signature(shot, frenzyPrice), "token: header and mode list");
            AssertSameDrawing(Signature(header, headerCoin), Signature(shot, chaosPrice), "coin: header and mode list");

            var frenzyCard = Icon(popup.Cards[GameModeId.Frenzy].Rect.GameObject);
            Assert.Equal(GameIcon.Frenzy, frenzyCard.Kind);
            Assert.Equal(GameIcon.Frenzy, mission.Icon.Kind);
            Assert.Equal(GameIcon.Chaos, Icon(popup.Cards[GameModeId.Chaos].Rect.GameObject).Kind);
            Assert.Equal(GameIcon.Private, Icon(popup.Cards[GameModeId.Private].Rect.GameObject).Kind);
            AssertSameDrawing(Signature(shot, frenzyCard), Signature(header, mission.Icon), "Frenzy: mode card and mission");

            foreach (var (name, icon) in new[] { ("token", frenzyPrice), ("coin", chaosPrice), ("frenzy", frenzyCard) })
            {
                if (signatures.TryGetValue(name, out var english))
                {
                    AssertSameDrawing(english, Signature(shot, icon), name + " in English and French");
                }
                else
                {
                    signatures[name] = Signature(shot, icon);
                }
            }

            popup.Close(Kelvane.Navigation.PopupResult.Ok);
            host.Settle();
        }
    }

    /// <summary>The first icon drawn under an object (the mode card's own icon comes before its price's).</summary>
    private static GameIconView Icon(GameObject holder) => holder.GetComponentsInChildren<GameIconView>()[0];

    /// <summary>The colours at a grid of points across the icon, the same points whatever its size.</summary>
    internal static Color[] Signature(Snapshot shot, GameIconView icon)
    {
        var rect = icon.GameObject.RectTransform!.WorldRect;
        var samples = new List<Color>();
        for (var y = 0.15f; y < 0.9f; y += 0.1f)
        {
            for (var x = 0.15f; x < 0.9f; x += 0.1f)
            {
                samples.Add(shot.GetPixelAtCanvas(new Vector2(rect.X + (rect.Width * x), rect.Y + (rect.Height * y))));
            }
        }

        return [.. samples];
    }

    /// <summary>Two drawings match when all but a few edge samples (smoothing differs with size) are the same colour.</summary>
    internal static void AssertSameDrawing(Color[] a, Color[] b, string what)
    {
        var differing = a.Zip(b).Count(p => Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B) > 0.3f);
        Assert.True(differing <= a.Length / 10, $"{what}: {differing} of {a.Length} points differ");
    }
}
