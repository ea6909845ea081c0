namespace Hurrah;

/// <summary>
/// No Facebook SDK exists for this desktop: initialisation and the consent switches are kept locally,
/// and every sign-in fails with a clear error so the game falls back to the guest account.
/// </summary>
public sealed class DesktopFacebookSdk : IFacebookSdk
{
    public const string UnavailableError = "Facebook sign-in is not available on this platform";

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => false;

    public string? UserId => null;

    public string? AccessToken => null;

    public int Activations { get; private set; }

    public bool AutoLogAppEvents { get; private set; }

    public IReadOnlyList<string> DataProcessingOptions { get; private set; } = [];

    public void Init(Action onInitialized)
    {
        IsInitialized = true;
        onInitialized();
    }

    public void ActivateApp() => Activations++;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<string?> onResult) => onResult(UnavailableError);

    public void Graph(string query, Action<string?, string?> onResult) => onResult(null, UnavailableError);

    public void LogOut()
    {
    }

    public void SetAutoLogAppEventsEnabled(bool enabled) => AutoLogAppEvents = enabled;

    public void SetDataProcessingOptions(IReadOnlyList<string> options, int country, int state) => DataProcessingOptions = options;
}
