/*
 * Gives the host of a private room two sliding panels on the match screen, one with the room code
 * and an invite button, one with the start button, plus the sharing helper behind the invite. Each
 * panel's Create calls the common Build, which parks an inactive content off-screen under a root
 * object that carries the component. After that GameManager events drive both: a master id equal
 * to the local user's slides them in, while another id or the game's start slides them out.
 * Inviting builds a link and passes it to ShareSheet; starting goes through a yes/no popup first.
 * Listeners are added in OnEnable and removed in OnDisable.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// Hands a text to the system's share sheet. The desktop has none: the text goes to the clipboard and a notice
/// says so, which is how a desktop player passes an invitation on.
/// </summary>
public static class ShareSheet
{
    public const string CopiedPopupIdentifier = "invite_copied";

    /// <summary>Replaced where the platform has a real share sheet; returns whether the text was handed over.</summary>
    public static Func<string, string, bool>? Handler { get; set; }

    public static bool Share(string subject, string message)
    {
        // A registered handler replaces the clipboard and the notice entirely, and its own result
        // is what the caller gets.
        if (Handler != null)
        {
            return Handler(subject, message);
        }

        // Copied before the popup is requested, so the text is on the clipboard even when no
        // notice can be shown. Only the message is copied; the subject serves as the notice's
        // title.
        Clipboard.SetText(message);
        var popup = NavigationManager.Instance?.CreatePopup<ConfirmPopupView>(CopiedPopupIdentifier);
        if (popup != null)
        {
            popup.SetTitle(subject);
            popup.SetContent("game.private.invite.copied".Localize());
            popup.Show();
        }

        return true;
    }
}

/// <summary>A panel of the match screen that slides in from an edge and back out.</summary>
public abstract class PrivateGamePanel : Component
{
    public const float SlideDuration = 0.3f;

    /// <summary>
    /// Both positions are fixed once by Build; Slide only picks one of them as its target.
    /// </summary>
    private Vector2 shownPosition;
    private Vector2 hiddenPosition;
    private TweenBase? slide;

    /// <summary>
    /// Flips when a slide begins, not when it ends, so a Hide during the slide in is still acted
    /// on, and a repeated Show does nothing.
    /// </summary>
    public bool IsShown { get; private set; }

    /// <summary>The sliding part; the component's own object stays active so it keeps listening.</summary>
    public RectTransform Content { get; private set; } = null!;

    public void Show() => Slide(true);

    public void Hide() => Slide(false);

    /// <summary>A content anchored at the top (1) or bottom (-1) centre, parked off-screen until shown.</summary>
    protected static T Build<T>(GameObject parent, string name, Vector2 size, int edge) where T : PrivateGamePanel, new()
    {
        var root = RectTransform.Create(name, parent);
        root.Stretch();
        var panel = root.GameObject.AddComponent<T>();
        var content = RectTransform.Create("Content", root.GameObject);
        var anchor = new Vector2(0.5f, edge > 0 ? 0 : 1);
        var margin = 60f;
        // With edge 1, a height of 300 and the margin of 60, the content rests at y 60 when shown
        // and at -(300 + 60) = -360 when hidden. With edge -1 and a height of 280 the signs turn:
        // -60 shown, 340 hidden.
        panel.shownPosition = new Vector2(0, edge > 0 ? margin : -margin);
        panel.hiddenPosition = new Vector2(0, edge > 0 ? -(size.Y + margin) : size.Y + margin);
        content.Place(anchor, size, panel.hiddenPosition);
        var bg = content.GameObject.AddComponent<Image>();
        bg.Shape = ImageShape.RoundedRect;
        bg.CornerRadius = 90;
        bg.Color = PopupWidgets.PanelColor;
        content.GameObject.SetActive(false);
        // Assigned last: until then Slide sees a null Content and ignores Show and Hide.
        panel.Content = content;
        return panel;
    }

    protected static Button AddButton(RectTransform content, string name, string label, Vector2 size, Vector2 position)
    {
        var button = PopupWidgets.CreateButton(content.GameObject, name, size, primary: true, out var text);
        var rect = button.GameObject.RectTransform!;
        // Tied to the middle of the content's right edge, so a negative x in the position moves
        // the button inwards.
        rect.Place(new Vector2(1, 0.5f), size, position, new Vector2(1, 0.5f));
        text.Content = label;
        return button;
    }

    protected override void OnDisable()
    {
        slide?.Kill();
        slide = null;
    }

    private void Slide(bool shown)
    {
        // Repeated requests stop here, which lets several events call Hide without restarting the
        // animation.
        if (Content == null || IsShown == shown)
        {
            return;
        }

        IsShown = shown;
        // The earlier slide has to stop first, or two tweens would move the same content towards
        // opposite positions.
        slide?.Kill();
        // Needed for a slide in, since a hidden content is inactive.
        Content.GameObject.SetActive(true);
        var target = shown ? shownPosition : hiddenPosition;
        slide = Content.TweenAnchoredPosition(target, SlideDuration).SetEase(shown ? Ease.OutBack : Ease.InQuad).SetLink(this);
        if (!shown)
        {
            // Deactivated only once the slide out has finished, so the movement stays visible.
            slide.OnComplete(() => Content.GameObject.SetActive(false));
        }
    }
}

/// <summary>The room code for the host, with the button that shares the invitation link.</summary>
public sealed class PrivateGameCodePanel : PrivateGamePanel
{
    /// <summary>
    /// Taken from the link checker so the addresses built here keep the path it looks for.
    /// </summary>
    public const string JoinPath = JoinPrivateGameDeeplinkChecker.JoinPath;

    /// <summary>Used when the configuration has no invitation site: the app's own link still opens the room.</summary>
    public const string AppLinkBase = "blitzora:/";

    private Text codeText = null!;

    public string CodeText => codeText.Content;

    public Button InviteButton { get; private set; } = null!;

    public static PrivateGameCodePanel Create(GameObject parent)
    {
        var panel = Build<PrivateGameCodePanel>(parent, "PrivateGameCodePanel", new Vector2(2000, 300), edge: 1);
        panel.codeText = PopupWidgets.CreateText(panel.Content.GameObject, "Code", 110, PopupWidgets.TitleColor, bold: true, inset: 0);
        panel.codeText.Alignment = TextAlignment.MiddleLeft;
        PopupWidgets.FitOnOneLine(panel.codeText, 60);
        var codeRect = panel.codeText.RectTransform;
        // The 700 kept free on the right clears the invite button, which takes 560 plus its 50
        // offset, 610 in all.
        codeRect.Stretch(90, 0, 700, 0);
        panel.InviteButton = AddButton(panel.Content, "Invite", "game.private.invite".Localize(), new Vector2(560, 200), new Vector2(-50, 0));
        panel.InviteButton.OnClick.AddListener(panel.ClickInvite);
        return panel;
    }

    /// <summary>The address a friend opens to join the room.</summary>
    public static string InvitationAddress(string? siteUrl, string? gameCode)
    {
        var site = string.IsNullOrWhiteSpace(siteUrl) ? AppLinkBase : siteUrl.Trim().TrimEnd('/');
        return site + JoinPath + gameCode;
    }

    public void ClickInvite()
    {
        var address = InvitationAddress(AppSettings.GamePrivateUrl, GameManager.Instance.GameCode);
        var message = "game.private.invite.message".Localize(address);
        Log.Info("PrivateGameCodePanel - ClickInvite : message = " + message);
        ShareSheet.Share("game.private.invite.message.title".Localize(), message);
    }

    protected override void OnEnable()
    {
        GameManager.Instance.OnSetMasterId.AddListener(HandleSetMasterId);
        GameManager.Instance.OnGameStart.AddListener(Hide);
    }

    protected override void OnDisable()
    {
        // The base stops a running slide, so it must still be called from this override.
        base.OnDisable();
        // Instance is only used when one exists, as the panel may be disabled after the manager
        // has gone.
        if (GameManager.HasInstance)
        {
            GameManager.Instance.OnSetMasterId.RemoveListener(HandleSetMasterId);
            GameManager.Instance.OnGameStart.RemoveListener(Hide);
        }
    }

    private void HandleSetMasterId(string? userId)
    {
        // The empty check keeps a missing master id from matching a user id that is empty too.
        if (!string.IsNullOrEmpty(userId) && userId == UserManager.Instance.UserId)
        {
            // Set before Show, and also refreshed when the panel is already in place and Show does
            // nothing.
            codeText.Content = "game.private.code".Localize(GameManager.Instance.GameCode ?? string.Empty);
            Show();
        }
        else
        {
            // The room passed to someone else: only its host invites.
            Hide();
        }
    }
}

/// <summary>The host's start button, usable once someone else is in the room.</summary>
public sealed class PrivateGameStartPanel : PrivateGamePanel
{
    public const string ConfirmIdentifier = "click_start_private_game";

    /// <summary>
    /// Remembered from OnEnable so that OnDisable removes the listeners from the same object they
    /// were added to.
    /// </summary>
    private PlayersManager? players;

    public Button StartButton { get; private set; } = null!;

    public static PrivateGameStartPanel Create(GameObject parent)
    {
        var panel = Build<PrivateGameStartPanel>(parent, "PrivateGameStartPanel", new Vector2(1100, 280), edge: -1);
        panel.StartButton = AddButton(panel.Content, "Start", "game.private.start".Localize(), new Vector2(1000, 220), new Vector2(-50, 0));
        panel.StartButton.OnClick.AddListener(panel.ClickStartGame);
        panel.StartButton.Interactable = false;
        return panel;
    }

    public void ClickStartGame()
    {
        var popup = NavigationManager.Instance?.CreatePopup<YesNoPopupView>(ConfirmIdentifier);
        if (popup == null)
        {
            Log.Warning("PrivateGameStartPanel - ClickStartGame() no yes/no popup");
            return;
        }

        popup.SetContent("game.private.ask.start".Localize());
        // The room starts only on Yes; any other result leaves it waiting.
        popup.OnResult += result =>
        {
            if (result == PopupResult.Yes)
            {
                Log.Info("PrivateGameStartPanel - ClickStartGame() starting the room");
                GameManager.Instance.StartPrivateGame();
            }
        };
        popup.Show();
    }

    protected override void OnEnable()
    {
        var game = GameManager.Instance;
        game.OnSetMasterId.AddListener(HandleSetMasterId);
        game.OnGameStart.AddListener(Hide);
        players = game.PlayersManager;
        if (players == null)
        {
            Log.Warning("PrivateGameStartPanel - OnEnable() the match has no players yet, the start button won't follow arrivals");
        }
        else
        {
            players.OnNewPlayer.AddListener(HandlePlayersChanged);
            players.OnPlayerRemoved.AddListener(HandlePlayersChanged);
        }

        // Catches up with players who arrived before the listeners were attached.
        UpdateStartButton();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (GameManager.HasInstance)
        {
            GameManager.Instance.OnSetMasterId.RemoveListener(HandleSetMasterId);
            GameManager.Instance.OnGameStart.RemoveListener(Hide);
        }

        players?.OnNewPlayer.RemoveListener(HandlePlayersChanged);
        players?.OnPlayerRemoved.RemoveListener(HandlePlayersChanged);
        players = null;
    }

    private void HandleSetMasterId(string? userId)
    {
        // Done before the slide so the button already has its right state when the panel appears.
        UpdateStartButton();
        if (!string.IsNullOrEmpty(userId) && userId == UserManager.Instance.UserId)
        {
            Show();
        }
        else
        {
            Hide();
        }
    }

    private void HandlePlayersChanged(Player player) => UpdateStartButton();

    /// <summary>
    /// A count of 1 keeps the button disabled and 2 enables it; without a players manager the count
    /// is taken as 0, so it stays disabled.
    /// </summary>
    private void UpdateStartButton() => StartButton.Interactable = (players?.Count ?? 0) > 1;
}
