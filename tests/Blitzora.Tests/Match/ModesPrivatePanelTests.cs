/*
 * Drives the host's two private-room panels through a MatchRig, whose fake server pushes named
 * events at the match and keeps what the match emits. The constructor creates both panels before
 * it connects and joins, so every test begins inside room K7PQ2M with nobody named as master yet.
 * A test then pushes setMasterStatus, playerJoin, playerLeft or startGame, runs the rig for half a
 * second where popups or panels need time, and reads the panels' state. The share handler and the
 * site address are static, so Dispose puts both back to null for the next test.
 */
using Blitzora.Platform;
using Hurrah;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Blitzora.Tests.Match;

/// <summary>The host's code and start panels of a private room, on a match driven by a scripted server.</summary>
[Collection(EngineCollection.Name)]
public sealed class ModesPrivatePanelTests : IDisposable
{
    private const string Code = "K7PQ2M";

    private readonly MatchRig rig;
    private readonly PrivateGameCodePanel codePanel;
    private readonly PrivateGameStartPanel startPanel;

    public ModesPrivatePanelTests()
    {
        rig = new MatchRig(GameModeId.Private);
        var localization = LocalizationManager.Create(LocalizationAssets.LoadConfig(), LocalizationAssets.LoadData());
        LocalizationManager.SetInstance(localization);
        localization.SetCurrentLanguage(2);
        StandardPopups.Register();
        // Both panels hang on one canvas in the rig's world, which lets the snapshot test check
        // that they fit on the same screen.
        var screen = Canvas.Create("Screen", 0, rig.Host.World);
        codePanel = PrivateGameCodePanel.Create(screen.GameObject);
        startPanel = PrivateGameStartPanel.Create(screen.GameObject);
        rig.Connect();
        // This player is alone in the room and MIN_PLAYERS is 2, so a single playerJoin is enough
        // to make the start button usable.
        rig.Server("joinGame", new JoinGame_SC
        {
            gameId = "g1",
            gameCode = Code,
            players = [new Player_SC { id = MatchRig.Me, pseudo = "Me", avatar = "40|", evol = 3 }],
            config = new GameConfig_SC { MIN_PLAYERS = 2, MAX_PLAYERS = 8, NB_QUESTIONS = 8 },
        });
    }

    public void Dispose()
    {
        ShareSheet.Handler = null;
        AppSettings.GamePrivateUrl = null;
        rig.Dispose();
    }

    [Fact]
    public void TheHostSeesTheCodeAndCanStartOnceAFriendIsInUntilTheMatchStarts()
    {
        // Being in the room is not enough: until setMasterStatus arrives, neither panel may show.
        Assert.False(codePanel.IsShown || startPanel.IsShown);
        rig.Server("setMasterStatus", new Master_SC { userId = MatchRig.Me });
        rig.Run(0.5);

        Assert.True(codePanel.IsShown && startPanel.IsShown);
        Assert.True(codePanel.Content.GameObject.ActiveInHierarchy);
        Assert.Equal("game.private.code".Localize(Code), codePanel.CodeText);
        Assert.False(startPanel.StartButton.Interactable);

        rig.Server("playerJoin", new PlayerJoin_SC { id = "p2", pseudo = "Friend", avatar = "10|", evol = 1 });
        Assert.True(startPanel.StartButton.Interactable);
        var shot = UiSnapshot.RenderToPng(rig.Host.World, 1600, 900, Path.Combine(AppContext.BaseDirectory, "snapshots", "modes-host-panels-en.png"));
        var content = codePanel.Content.WorldRect;
        Assert.True(content.Y >= 0 && startPanel.Content.WorldRect.YMax <= Display.CanvasHeight, "both panels on screen");
        // Samples a point 60 units in from the panel's left edge at half its height; finding the
        // panel colour there proves it was really drawn, which IsShown alone cannot.
        Platform.UiRenderTests.AssertNear(PopupWidgets.PanelColor, shot.GetPixelAtCanvas(new System.Numerics.Vector2(content.X + 60, content.Center.Y)));
        rig.Server("playerLeft", new PlayerLeft_SC { id = "p2", pseudo = "Friend", avatar = "10|", evol = 1 });
        Assert.False(startPanel.StartButton.Interactable);
        // The friend's departure has just disabled the button, so another player must join before
        // the start can be clicked.
        rig.Server("playerJoin", new PlayerJoin_SC { id = "p3", pseudo = "Other", avatar = "12|", evol = 1 });

        // No sends on "No"; one on "Yes".
        startPanel.ClickStartGame();
        rig.Run(0.5);
        var ask = Assert.IsType<YesNoPopupView>(NavigationManager.Instance!.FindPopup(PrivateGameStartPanel.ConfirmIdentifier));
        Assert.Equal("game.private.ask.start".Localize(), ask.ContentText);
        ask.Close(PopupResult.No);
        startPanel.ClickStartGame();
        rig.Run(0.5);
        Assert.IsType<YesNoPopupView>(NavigationManager.Instance.FindPopup(PrivateGameStartPanel.ConfirmIdentifier)).Close(PopupResult.Yes);
        rig.Run(0.5);
        // Counted once, after both answers: two clicks answered No and then Yes must add up to
        // exactly one emit.
        Assert.Equal(1, rig.Fake.Emits.Count(e => e.Name == "startPrivateGame"));
        Assert.Empty(PopupView.AllPopups);

        rig.Server("startGame", new PlayerStart_SC { gameId = "g1" });
        rig.Run(0.5);
        Assert.False(codePanel.IsShown || startPanel.IsShown);
        Assert.False(codePanel.Content.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Covers both ways a panel stays hidden: another player is the master, or the panel is
    /// disabled when this player becomes it.
    /// </summary>
    [Fact]
    public void OtherPlayersSeeNeitherPanelAndADisabledPanelStopsListening()
    {
        rig.Server("setMasterStatus", new Master_SC { userId = "p2" });
        rig.Run(0.5);
        Assert.False(codePanel.IsShown || startPanel.IsShown);

        // The counts are taken before disabling, so other listeners cancel out and the differences
        // show only what the panels remove: two on OnSetMasterId and one on OnNewPlayer.
        var masterListeners = rig.Game.OnSetMasterId.Count;
        var arrivals = rig.Game.PlayersManager!.OnNewPlayer.Count;
        startPanel.Enabled = false;
        codePanel.Enabled = false;
        Assert.Equal(masterListeners - 2, rig.Game.OnSetMasterId.Count);
        Assert.Equal(arrivals - 1, rig.Game.PlayersManager.OnNewPlayer.Count);
        // The same message shows both panels in the host test; here they must stay hidden because
        // they no longer listen.
        rig.Server("setMasterStatus", new Master_SC { userId = MatchRig.Me });
        rig.Run(0.5);
        Assert.False(codePanel.IsShown || startPanel.IsShown);
    }

    [Fact]
    public void TheInvitationCarriesTheRoomLinkAndOnTheDesktopGoesToTheClipboard()
    {
        // The trailing slash is deliberate: the expected link below has a single slash before
        // "go".
        AppSettings.GamePrivateUrl = "https://play.blitzora.example/";
        var lines = new List<string>();
        void Capture(LogLevel level, string line) => lines.Add(line);
        Log.LineWritten += Capture;
        try
        {
            codePanel.ClickInvite();
        }
        finally
        {
            // LineWritten is static, so a handler left on it would go on collecting lines from
            // later tests.
            Log.LineWritten -= Capture;
        }

        var message = "game.private.invite.message".Localize("https://play.blitzora.example/go/join/" + Code);
        Assert.Equal(message, Clipboard.GetText());
        Assert.Contains("PrivateGameCodePanel - ClickInvite : message = " + message, lines);
        rig.Run(0.5);
        var notice = Assert.IsType<ConfirmPopupView>(NavigationManager.Instance!.FindPopup(ShareSheet.CopiedPopupIdentifier));
        Assert.Equal("game.private.invite.message.title".Localize(), notice.TitleText);

        // Where the platform has a share sheet, it gets the subject and the message instead.
        var shared = new List<(string Subject, string Message)>();
        // Returning true reports the share as handled. With the site address null as well, the
        // second click must produce the blitzora: form of the link.
        ShareSheet.Handler = (subject, text) =>
        {
            shared.Add((subject, text));
            return true;
        };
        AppSettings.GamePrivateUrl = null;
        codePanel.ClickInvite();
        var (_, sent) = Assert.Single(shared);
        Assert.Equal("game.private.invite.message".Localize("blitzora://go/join/" + Code), sent);
    }

    /// <summary>
    /// With or without a trailing slash the site gives the same address, while null and blank both
    /// fall back to the blitzora: scheme. Each address is then parsed back to its code, which keeps
    /// the link builder and the deep link checker in step.
    /// </summary>
    [Theory]
    [InlineData("https://play.blitzora.example", "AB12CD", "https://play.blitzora.example/go/join/AB12CD")]
    [InlineData("https://play.blitzora.example/", "AB12CD", "https://play.blitzora.example/go/join/AB12CD")]
    [InlineData(null, "AB12CD", "blitzora://go/join/AB12CD")]
    [InlineData("  ", "AB12CD", "blitzora://go/join/AB12CD")]
    public void InvitationAddressesOpenTheirRoomWhenFollowed(string? site, string code, string address)
    {
        Assert.Equal(address, PrivateGameCodePanel.InvitationAddress(site, code));
        Assert.True(JoinPrivateGameDeeplinkChecker.TryGetGameCode(address, out var found));
        Assert.Equal(code, found);
    }
}
