namespace Hurrah;

/// <summary>The platform's game-services sign-in (the account behind Google and Apple sign-in).</summary>
public interface IGameServices
{
    bool IsInitialized { get; }

    string? LocalUserId { get; }

    string? LocalUserName { get; }

    event Action? SignInSucceeded;

    event Action<string>? SignInFailed;

    /// <summary>Starts the managed initialisation, which ends with one of the two sign-in events.</summary>
    void Initialize();

    void SignOut();
}
