using Blitzora.Platform;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// Turns a pending invitation link ("…/go/join/CODE") into the join flow with the code filled in, once the
/// application allows joining from a link (the home screen does when it has settled).
/// </summary>
public sealed class JoinPrivateGameDeeplinkChecker : Component
{
    public const string JoinPath = "/go/join/";
    public const string ObjectName = "JoinPrivateGameDeeplinkChecker";

    /// <summary>
    /// The room code of an invitation link. Web links carry it in their path; the app's own
    /// "blitzora://go/join/CODE" reads as host "go" and path "/join/CODE", so both are taken.
    /// </summary>
    public static bool TryGetGameCode(string? deepLink, out string gameCode)
    {
        gameCode = string.Empty;
        if (string.IsNullOrWhiteSpace(deepLink))
        {
            return false;
        }

        var link = deepLink.Trim();
        if (Uri.TryCreate(link, UriKind.Absolute, out var uri) && !uri.IsFile)
        {
            return TryReadPath(Uri.UnescapeDataString(uri.AbsolutePath), out gameCode)
                || TryReadPath("/" + uri.Host + Uri.UnescapeDataString(uri.AbsolutePath), out gameCode);
        }

        var end = link.IndexOfAny(['?', '#']);
        return TryReadPath(end < 0 ? link : link[..end], out gameCode);
    }

    /// <summary>One checker for the whole run, kept across scene loads; it waits for the home screen's permission.</summary>
    public static JoinPrivateGameDeeplinkChecker? CreateOnLoad()
    {
        var world = World.Current;
        if (world == null)
        {
            return null;
        }

        var existing = world.FindComponent<JoinPrivateGameDeeplinkChecker>(includeInactive: true);
        if (existing != null)
        {
            return existing;
        }

        var go = new GameObject(world, ObjectName);
        World.DontDestroyOnLoad(go);
        return go.AddComponent<JoinPrivateGameDeeplinkChecker>();
    }

    /// <summary>Opens the join flow when a link is pending and joining from links is allowed.</summary>
    public void Check()
    {
        if (!AppManager.CanJoinPrivateGameFromDeeplink || string.IsNullOrEmpty(AppManager.LastDeepLink))
        {
            return;
        }

        var link = AppManager.LastDeepLink;
        if (!TryGetGameCode(link, out var gameCode))
        {
            return;
        }

        var popup = NavigationManager.Instance?.CreatePopup(ModePopups.JoinCreateGame, ModePopups.JoinCreateGame) as JoinCreateGamePopupView;
        if (popup == null)
        {
            Log.Warning("JoinPrivateGameDeeplinkChecker - Check() no join popup, keeping " + link);
            return;
        }

        Log.Info("JoinPrivateGameDeeplinkChecker - Check() joining " + gameCode + " from " + link);
        popup.Show();
        popup.JoinGameWithGameCode(gameCode);
        AppManager.ConsumeDeeplink();
    }

    protected override void OnEnable()
    {
        AppManager.OnDeeplinkChanged += OnDeeplinkChanged;
        AppManager.OnCanJoinPrivateGameChanged += OnCanJoinChanged;
    }

    protected override void Start() => Check();

    protected override void OnDisable()
    {
        AppManager.OnDeeplinkChanged -= OnDeeplinkChanged;
        AppManager.OnCanJoinPrivateGameChanged -= OnCanJoinChanged;
    }

    private static bool TryReadPath(string path, out string gameCode)
    {
        gameCode = string.Empty;
        if (path.Length <= JoinPath.Length || !path.StartsWith(JoinPath, StringComparison.Ordinal))
        {
            return false;
        }

        gameCode = path[JoinPath.Length..].TrimEnd('/');
        return gameCode.Length > 0;
    }

    private void OnDeeplinkChanged(string link) => Check();

    private void OnCanJoinChanged(bool allowed) => Check();
}
