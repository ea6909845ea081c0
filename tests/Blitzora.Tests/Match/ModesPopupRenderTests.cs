/*
 * Draws the popups without a window and checks the outcome by pixels and rectangles. Renders
 * builds a plain coloured screen, loads the mode list, opens one popup, writes a PNG and samples
 * the backdrop, the panel and the price icons. FitsEveryWindow opens a popup, changes the window
 * size under it and lets LayoutAudit check the result. In both, the list is loaded before the
 * popup is created and the layout settles before anything is measured.
 */
using System.Numerics;
using Blitzora.Platform;
using Blitzora.Tests.Account;
using Hurrah;
using Kelvane.Navigation;

namespace Blitzora.Tests.Match;

/// <summary>The mode popup and the private-room popups drawn off-screen, with the backend's prices, in English and French.</summary>
[Collection(EngineCollection.Name)]
public sealed class ModesPopupRenderTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");
    /// <summary>
    /// A known colour behind the popup makes the dimming of the backdrop measurable.
    /// </summary>
    private static readonly Color ScreenColor = Color.FromHex("#3C8CDC");

    /// <summary>
    /// The second value is the language id: 1 gives French and 2 English, as the file name below
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("gamemode", 2)]
    [InlineData("gamemode", 1)]
    [InlineData("gamemode-free", 1)]
    [InlineData("joincreate", 2)]
    [InlineData("joincreate", 1)]
    [InlineData("gamecode", 2)]
    [InlineData("gamecode", 1)]
    public void Renders(string kind, int languageId)
    {
        using var host = new ModesTestHost(backend.BaseUrl, withPopups: true, languageId: languageId);
        var screen = Canvas.Create("Screen", 0, host.Host.World);
        var bg = RectTransform.Create("Background", screen.GameObject);
        bg.Stretch();
        bg.GameObject.AddComponent<Image>().Color = ScreenColor;
        host.SignIn();
        // The canned reply must be in place before LoadModes asks for the list. It makes Private
        // free, and so leaves its price label hidden.
        if (kind == "gamemode-free")
        {
            host.Account.CannedAnswers["/game/modes"] = """
                {"success":true,
                 "1":{"id":"1","status":"open","name":"Frenzy","currency":"Token","price":2,"host":"http://a/"},
                 "2":{"id":"2","status":"open","name":"Chaos","currency":"Coin","price":150,"host":"http://a/"},
                 "3":{"id":"3","status":"open","name":"Private","currency":"FREE","price":0,"host":"http://a/"}}
                """;
        }

        host.LoadModes();

        StandardPopupView popup;
        switch (kind)
        {
            case "gamemode":
            case "gamemode-free":
                popup = (GameModePopupView)host.Navigation.CreatePopup(ModePopups.GameMode, "game_mode")!;
                popup.Show();
                break;
            case "joincreate":
                popup = (JoinCreateGamePopupView)host.Navigation.CreatePopup(ModePopups.JoinCreateGame)!;
                popup.Show();
                break;
            default:
                // The code input is reached the way a player gets there, through the join popup,
                // with a pause for each popup to appear. The text "ab1" has three characters, one
                // less than a code needs.
                var joinCreate = (JoinCreateGamePopupView)host.Navigation.CreatePopup(ModePopups.JoinCreateGame)!;
                joinCreate.Show();
                host.Settle();
                joinCreate.JoinGame();
                host.Settle();
                host.Events.TypeText("ab1");
                popup = joinCreate.CodeInput!;
                break;
        }

        host.Settle();
        host.Host.Step();
        var language = languageId == 1 ? "fr" : "en";
        var shot = UiSnapshot.RenderToPng(host.Host.World, 1600, 900, Path.Combine(OutputDirectory, $"modes-{kind}-{language}.png"));

        // This point lies near the left edge at half height, outside the panel. The blue of
        // ScreenColor is 220 of 255, about 0.86, so the dimmed blue must fall between 0.1 and
        // about 0.52: darker, but not black.
        var dimmed = shot.GetPixel(20, 450);
        Assert.True(dimmed.B < ScreenColor.B * 0.6f && dimmed.B > 0.1f, $"backdrop {dimmed.ToHex()}");
        var panel = popup.Panel!.WorldRect;
        Assert.True(panel.Height < Display.CanvasHeight, $"panel {panel.Height}");
        // Sampled 40 units inside the panel's left edge, at half its height, where the plain panel
        // colour is expected.
        Platform.UiRenderTests.AssertNear(PopupWidgets.PanelColor, shot.GetPixelAtCanvas(new Vector2(panel.X + 40, panel.Center.Y)));

        if (popup is GameModePopupView modes)
        {
            // Each price is drawn in its currency's colour inside its card.
            foreach (var (mode, colour) in new[] { (GameModeId.Frenzy, GameModePriceDisplayer.TokenColor), (GameModeId.Chaos, GameModePriceDisplayer.CoinColor), (GameModeId.Private, GameModePriceDisplayer.TokenColor) })
            {
                // A free mode hides its price, so there is no icon to sample.
                if (!modes.Cards[mode].Price.GameObject.ActiveSelf)
                {
                    continue;
                }

                var card = modes.Cards[mode];
                Assert.True(card.Rect.WorldRect.YMax <= panel.YMax && card.Rect.WorldRect.Y >= panel.Y, $"{mode} card inside the panel");
                var icon = card.Price.GameObject.FindChild("Icon")!.RectTransform!.WorldRect;
                // Sampled a tenth of the way across the icon, not at its centre.
                Platform.UiRenderTests.AssertNear(colour, shot.GetPixelAtCanvas(new Vector2(icon.X + (icon.Width * 0.1f), icon.Center.Y)));
            }
        }
    }

    /// <summary>
    /// The sizes run from 800 by 900, taller than wide, to 3000 by 900, more than three times as
    /// wide as high. The texts are French throughout.
    /// </summary>
    [Theory]
    [InlineData("gamemode", 1200, 900)]
    [InlineData("gamemode", 1600, 900)]
    [InlineData("gamemode", 2100, 900)]
    [InlineData("gamemode", 800, 900)]
    [InlineData("gamemode", 3000, 900)]
    [InlineData("joincreate", 1200, 900)]
    [InlineData("joincreate", 3000, 900)]
    public void FitsEveryWindow(string kind, int width, int height)
    {
        using var host = new ModesTestHost(backend.BaseUrl, withPopups: true, languageId: 1);
        var screen = Canvas.Create("Screen", 0, host.Host.World);
        var bg = RectTransform.Create("Background", screen.GameObject);
        bg.Stretch();
        bg.GameObject.AddComponent<Image>().Color = ScreenColor;
        host.SignIn();
        host.LoadModes();
        StandardPopupView popup = kind == "gamemode"
            ? (GameModePopupView)host.Navigation.CreatePopup(ModePopups.GameMode, "game_mode")!
            : (JoinCreateGamePopupView)host.Navigation.CreatePopup(ModePopups.JoinCreateGame)!;
        popup.Show();
        host.Settle();
        // Resized after the popup has opened, so an open popup must lay itself out again. Being
        // declared later, it is disposed before the host.
        using var size = Platform.LayoutAudit.Resize(width, height);
        host.Settle();
        Platform.LayoutAudit.RenderAndCheck(host.Host.World, "modes-" + kind);
        Platform.LayoutAudit.AssertOnCanvas(popup.Panel!.WorldRect, kind);
        if (popup is GameModePopupView modes)
        {
            // The panel fitting does not prove that its cards do, so they are checked one by one.
            foreach (var card in modes.Cards.Values)
            {
                Platform.LayoutAudit.AssertOnCanvas(card.Rect.WorldRect, "mode card");
            }
        }
    }
}
