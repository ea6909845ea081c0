/*
 * Builds the host's panel with a start and a kick-bots button, and shows or hides it as the match
 * manager names the room's master. Create makes the buttons and wires their clicks; while enabled,
 * the panel listens to the manager for master changes and the game start, and to its player list
 * for arrivals and departures. Those changes recompute whether the start button can be used.
 * Starting asks through a yes/no popup first, while kicking bots calls the manager at once.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>The host's start button, usable once someone else is in the room.</summary>
public sealed class PrivateGameStartPanel : PrivateGamePanel
{
    public const string ConfirmIdentifier = "click_start_private_game";

    private PlayersManager? players;

    public Button StartButton { get; private set; } = null!;

    /// <summary>Sends the room's bots away, so the host plays with friends only.</summary>
    public Button KickBotsButton { get; private set; } = null!;

    public static PrivateGameStartPanel Create(GameObject parent)
    {
        var panel = Build<PrivateGameStartPanel>(parent, "PrivateGameStartPanel", new Vector2(1640, 280), edge: -1, across: 1f);

        // In the bottom corner, clear of the emote bar in the middle.
        panel.StartButton = AddButton(panel.Content, "Start", "game.private.start".Localize(), new Vector2(820, 220), new Vector2(-40, 0));
        panel.StartButton.OnClick.AddListener(panel.ClickStartGame);
        panel.StartButton.Interactable = false;
        panel.KickBotsButton = AddButton(panel.Content, "KickBots", "game.private.kick".Localize(), new Vector2(720, 220), new Vector2(-900, 0));
        panel.KickBotsButton.OnClick.AddListener(panel.ClickKickBots);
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
        // The popup reports its result later, so the game starts from this handler and not from
        // the click itself; results other than Yes do nothing here.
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

    public void ClickKickBots()
    {
        Log.Info("PrivateGameStartPanel - ClickKickBots()");
        GameManager.Instance.KickBot();
    }

    protected override void OnEnable()
    {
        var game = GameManager.Instance;
        game.OnSetMasterId.AddListener(HandleSetMasterId);
        game.OnGameStart.AddListener(Hide);
        // Kept in a field so that OnDisable unsubscribes from the very list that was subscribed
        // here.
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

        // The events report later changes only, so the players already present are counted once
        // here.
        UpdateStartButton();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // HasInstance is asked first because the manager may be gone by the time the panel is
        // disabled.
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
        UpdateStartButton();
        // An empty id counts as no master, so it hides the panel even if the local id were empty
        // too.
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
    /// A missing list counts as 0 and a host alone as 1, both of which disable the button; a count
    /// of 2 enables it.
    /// </summary>
    private void UpdateStartButton() => StartButton.Interactable = (players?.Count ?? 0) > 1;
}
