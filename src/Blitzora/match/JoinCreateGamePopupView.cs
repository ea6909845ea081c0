using System.Text.Json;
using System.Text.Json.Nodes;
using Blitzora.Platform;
using Kelvane.Api;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.Utilities;

namespace Hurrah;

/// <summary>
/// Play with friends: open a new private room, or type a friend's room code, which the backend checks before
/// the match screen takes it.
/// </summary>
public class JoinCreateGamePopupView : StandardPopupView
{
    public const string EnterGameCodeIdentifier = "enter_game_code";
    public const int MinCodeLength = 4;
    public const int MaxCodeLength = 10;

    /// <summary>Seconds before the waiting overlay lets the player give up on a code check.</summary>
    public const float CancelDelay = 2f;

    private Button create = null!;
    private Button join = null!;
    private bool checking;

    public Button CreateButton => create;

    public Button JoinButton => join;

    /// <summary>A room code is being checked with the backend.</summary>
    public bool IsChecking => checking;

    /// <summary>The code input currently open from this popup.</summary>
    public InputPopupView? CodeInput { get; private set; }

    public static void Build(GameObject root, JoinCreateGamePopupView view)
    {
        view.DefaultResult = PopupResult.No;
        view.BuildFrame(root, closeButton: true, badge: "+", badgeColor: MissionIcons.GlobalColor);
        view.AddText("Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true).Content = "popup.joincreate.title".Localize();
        view.AddText("Text", PopupWidgets.BodySize, PopupWidgets.BodyColor).Content = "popup.invite_friends.content".Localize();
        view.join = view.AddRowButton("Join", primary: false, out var joinLabel);
        joinLabel.Content = "game.private.join".Localize();
        view.join.OnClick.AddListener(view.JoinGame);
        view.create = view.AddRowButton("Create", primary: true, out var createLabel);
        createLabel.Content = "game.private.create".Localize();
        view.create.OnClick.AddListener(view.CreateGame);
    }

    /// <summary>Opens a new room: the server gives its code when the match joins.</summary>
    public void CreateGame()
    {
        if (checking || IsClosing || IsHiding)
        {
            return;
        }

        GameScreen.ShowPrivate(isCreator: true, gameCode: null);
        Close(PopupResult.Ok);
    }

    public void JoinGame() => JoinGameWithGameCode(null);

    /// <summary>Asks for the room code, starting from the given one (an invitation link's).</summary>
    public void JoinGameWithGameCode(string? gameCode)
    {
        if (checking || IsClosing || IsHiding)
        {
            return;
        }

        var input = NavigationManager.Instance?.CreatePopup<InputPopupView>(EnterGameCodeIdentifier);
        if (input == null)
        {
            Log.Warning("JoinCreateGamePopupView - JoinGameWithGameCode() no input popup");
            return;
        }

        input.SetTitle("popup.input.game_code.title".Localize());
        input.SetContent("popup.input.game_code".Localize(MinCodeLength));
        input.SetPlaceholder("popup.input.game_code.placeholder".Localize());
        input.SetContentType(InputContentType.Alphanumeric);
        input.SetMaxChar(MaxCodeLength);
        input.SetCheckers([new MinSizeChecker { MinSize = MinCodeLength, Error = "gameCode.minSizeChecker".Localize(MinCodeLength) }]);
        input.SetInputValue(gameCode);
        input.OnResultWithData += (result, data) =>
        {
            CodeInput = null;
            if (result == PopupResult.Ok && data is string text && !string.IsNullOrWhiteSpace(text))
            {
                TryToJoin(text.Trim().ToUpperInvariant());
            }
        };
        CodeInput = input;
        input.Show();
    }

    /// <summary>Joins the room when the backend says it can be joined; otherwise says why.</summary>
    public void TryToJoin(string gameCode)
    {
        if (checking || IsDestroyed || IsBeingDestroy)
        {
            return;
        }

        checking = true;
        SetButtonsInteractable(false);
        Log.Info("JoinCreateGamePopupView - TryToJoin() " + gameCode);

        // After a moment the player may give up waiting with a tap or the back key.
        LoaderView.Create(GameObject.World).Show("ui.loading".Localize(), 0, CancelDelay, CancelCheck, CancelCheck);
        ApiManager.CheckPrivateCode(gameCode, response =>
        {
            checking = false;
            LoaderView.Instance?.Close();

            // Closing the popup while the code was checked is the player giving up on it.
            if (IsDestroyed || IsBeingDestroy || IsHiding || !IsOpen)
            {
                Log.Info("JoinCreateGamePopupView - TryToJoin() popup closed meanwhile, " + gameCode + " dropped");
                return;
            }

            if (response.State == ResponseState.Success)
            {
                GameScreen.ShowPrivate(isCreator: false, gameCode, RoomHost(response.GetData()));
            }
            else
            {
                Log.Info("JoinCreateGamePopupView - TryToJoin() refused: " + response.ErrorMessage);
                AppManager.DisplayErrorPopup(response.ErrorMessage, null, true);
            }

            SetButtonsInteractable(true);
            Close(PopupResult.Ok);
        });
    }

    /// <summary>
    /// The Socket.IO address of the server holding the room, when the backend names one (several game servers);
    /// null sends the match to the mode's server.
    /// </summary>
    internal static string? RoomHost(string? data)
    {
        if (string.IsNullOrWhiteSpace(data))
        {
            return null;
        }

        try
        {
            var host = JsonNode.Parse(data) is JsonObject root && root["host"] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
            if (string.IsNullOrEmpty(host))
            {
                return null;
            }

            if (Uri.TryCreate(host, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                return host;
            }

            Log.Warning("JoinCreateGamePopupView - RoomHost() not a server address, the mode's server is used: " + host);
        }
        catch (JsonException e)
        {
            Log.Warning("JoinCreateGamePopupView - RoomHost() unreadable answer: " + e.Message);
        }

        return null;
    }

    /// <summary>Enter creates a room, the popup's main action.</summary>
    protected internal override void Submit() => CreateGame();

    protected override void OnExit()
    {
        base.OnExit();
        if (checking)
        {
            LoaderView.Instance?.Close();
        }

        SetButtonsInteractable(true);
    }

    private void CancelCheck()
    {
        if (checking)
        {
            Log.Info("JoinCreateGamePopupView - CancelCheck() the player stopped waiting");
            Close(PopupResult.No);
        }
    }

    private void SetButtonsInteractable(bool interactable)
    {
        create.Interactable = interactable;
        join.Interactable = interactable;
    }
}
