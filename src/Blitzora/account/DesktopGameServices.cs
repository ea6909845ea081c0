using Blitzora.Platform;
using Kelvane.Utilities;

namespace Hurrah;

/// <summary>
/// The desktop has no game-services account: every sign-in attempt fails, so start-up falls back to the guest account.
/// The failure is raised on a later frame, as a real service answers asynchronously.
/// </summary>
public sealed class DesktopGameServices : IGameServices
{
    public const string UnavailableError = "game services are not available on this platform";

    public bool IsInitialized => false;

    public string? LocalUserId => null;

    public string? LocalUserName => null;

    // Never raised: there is nothing to sign in to.
    public event Action? SignInSucceeded
    {
        add { }
        remove { }
    }

    public event Action<string>? SignInFailed;

    public void Initialize()
    {
        Log.Info("DesktopGameServices - Initialize() no game services on the desktop");
        if (MainThreadUtil.Instance != null)
        {
            MainThreadUtil.RunOnMainThread(() => SignInFailed?.Invoke(UnavailableError));
        }
        else
        {
            SignInFailed?.Invoke(UnavailableError);
        }
    }

    public void SignOut()
    {
    }
}
