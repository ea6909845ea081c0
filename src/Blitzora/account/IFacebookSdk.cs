namespace Hurrah;

/// <summary>The operations of the Facebook SDK the game relies on.</summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    string? UserId { get; }

    string? AccessToken { get; }

    void Init(Action onInitialized);

    void ActivateApp();

    /// <summary>Calls back with an error text, or null on success.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<string?> onResult);

    /// <summary>Calls back with the raw JSON answer and an error text (null on success).</summary>
    void Graph(string query, Action<string?, string?> onResult);

    void LogOut();

    void SetAutoLogAppEventsEnabled(bool enabled);

    void SetDataProcessingOptions(IReadOnlyList<string> options, int country, int state);
}
