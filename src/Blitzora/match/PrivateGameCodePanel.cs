using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Hurrah;

/// <summary>The room code for the host, with the button that shares the invitation link.</summary>
public sealed class PrivateGameCodePanel : PrivateGamePanel
{
    public const string JoinPath = JoinPrivateGameDeeplinkChecker.JoinPath;

    /// <summary>Used when the configuration has no invitation site: the app's own link still opens the room.</summary>
    public const string AppLinkBase = "blitzora:/";

    /// <summary>Under the match screen's status strip, which says what the room is waiting for.</summary>
    private const float StripHeight = 330f;

    private Text codeText = null!;

    public string CodeText => codeText.Content;

    public Button InviteButton { get; private set; } = null!;

    public static PrivateGameCodePanel Create(GameObject parent)
    {
        var panel = Build<PrivateGameCodePanel>(parent, "PrivateGameCodePanel", new Vector2(2000, 300), edge: 1, margin: StripHeight);
        panel.codeText = PopupWidgets.CreateText(panel.Content.GameObject, "Code", 110, PopupWidgets.TitleColor, bold: true, inset: 0);
        panel.codeText.Alignment = TextAlignment.MiddleLeft;
        PopupWidgets.FitOnOneLine(panel.codeText, 60);
        var codeRect = panel.codeText.RectTransform;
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
        base.OnDisable();
        if (GameManager.HasInstance)
        {
            GameManager.Instance.OnSetMasterId.RemoveListener(HandleSetMasterId);
            GameManager.Instance.OnGameStart.RemoveListener(Hide);
        }
    }

    private void HandleSetMasterId(string? userId)
    {
        if (!string.IsNullOrEmpty(userId) && userId == UserManager.Instance.UserId)
        {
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
