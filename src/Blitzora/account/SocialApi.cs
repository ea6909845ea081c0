using Blitzora.Platform;
using Kelvane.Utilities;

namespace Hurrah;

public enum AuthenticationType
{
    Guest = 0,
    Facebook = 1,
    Google = 2,
    Apple = 3,
}

/// <summary>No adapter has friends to offer; the routes always send an empty list.</summary>
public sealed class Friend
{
}

/// <summary>One way of proving who the player is, turned into a backend sign-in by the user manager.</summary>
public abstract class SocialApi : ISocialAccount
{
    /// <summary>The backend's "mode" value.</summary>
    public abstract string Name { get; }

    public abstract bool IsConnected { get; }

    public abstract string? Id { get; }

    public virtual string? AccessToken => null;

    /// <summary>Calls <paramref name="onLogin"/> once with the outcome.</summary>
    public abstract void Login(Action<SocialApi, bool> onLogin);

    public abstract void Logout(Action<bool>? onLogout);

    public virtual Friend[] GetFriends() => [];

    public virtual void ShowLeaderBoard()
    {
    }

    public virtual void UpdateScore(long addValue, string tag)
    {
    }

    public virtual void InviteFriends(string method, string message, string title, string url)
    {
    }

    public virtual bool CanInviteFriends() => false;

    public virtual IReadOnlyDictionary<string, string>? GetUserData() => null;

    IReadOnlyList<object> ISocialAccount.GetFriends() => GetFriends();
}

public sealed class GuestSocialApi : SocialApi
{
    private bool connected;

    public override string Name => "guest";

    public override bool IsConnected => connected;

    public override string? Id => DeviceUtilities.GetDeviceId();

    public override void Login(Action<SocialApi, bool> onLogin)
    {
        connected = true;
        onLogin(this, true);
    }

    public override void Logout(Action<bool>? onLogout)
    {
        connected = false;
        onLogout?.Invoke(true);
    }
}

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

/// <summary>Google and Apple both sign in through the platform's game services.</summary>
public class GameServicesSocialApi(string name, IGameServices services) : SocialApi
{
    public override string Name => name;

    public override bool IsConnected => services.IsInitialized;

    public override string? Id => services.IsInitialized ? services.LocalUserId : null;

    public override IReadOnlyDictionary<string, string>? GetUserData() =>
        new Dictionary<string, string> { ["name"] = services.LocalUserName ?? string.Empty };

    public override void Login(Action<SocialApi, bool> onLogin)
    {
        void Succeeded()
        {
            Unsubscribe();
            onLogin(this, true);
        }

        void Failed(string error)
        {
            Unsubscribe();
            onLogin(this, false);
        }

        void Unsubscribe()
        {
            services.SignInSucceeded -= Succeeded;
            services.SignInFailed -= Failed;
        }

        services.SignInSucceeded += Succeeded;
        services.SignInFailed += Failed;
        services.Initialize();
    }

    public override void Logout(Action<bool>? onLogout)
    {
        services.SignOut();
        onLogout?.Invoke(true);
    }
}

public sealed class GoogleSocialApi(IGameServices services) : GameServicesSocialApi("google", services);

public sealed class AppleSocialApi(IGameServices services) : GameServicesSocialApi("apple", services);

public sealed class FacebookSocialApi : SocialApi
{
    public override string Name => "facebook";

    public override bool IsConnected => FacebookManager.Instance.IsLoggedIn();

    public override string? Id => FacebookManager.Instance.GetFuid();

    public override string? AccessToken => FacebookManager.Instance.GetAccessToken();

    public override IReadOnlyDictionary<string, string>? GetUserData()
    {
        var profile = FacebookManager.Instance.Profile;
        var data = new Dictionary<string, string>
        {
            ["name"] = profile.FirstName + " " + profile.LastName,
            ["email"] = profile.Email ?? string.Empty,
        };
        if (profile.Sex != null)
        {
            data["gender"] = profile.Sex;
        }

        return data;
    }

    public override void Login(Action<SocialApi, bool> onLogin)
    {
        var manager = FacebookManager.Instance;

        void Succeeded(FacebookProfile profile)
        {
            Unsubscribe();
            onLogin(this, true);
        }

        void Failed(string error)
        {
            Unsubscribe();
            onLogin(this, false);
        }

        void Unsubscribe()
        {
            manager.OnLoginSucceeded -= Succeeded;
            manager.OnLoginFailed -= Failed;
        }

        manager.OnLoginSucceeded += Succeeded;
        manager.OnLoginFailed += Failed;
        manager.Login();
    }

    public override void Logout(Action<bool>? onLogout)
    {
        FacebookManager.Instance.Logout();
        onLogout?.Invoke(true);
    }
}

public sealed class SocialApiManager
{
    private static SocialApiManager? instance;
    private readonly Dictionary<AuthenticationType, SocialApi> apis = [];

    private SocialApiManager()
    {
        apis[AuthenticationType.Google] = new GoogleSocialApi(GameServices);
        apis[AuthenticationType.Facebook] = new FacebookSocialApi();
        apis[AuthenticationType.Guest] = new GuestSocialApi();
    }

    public static SocialApiManager Instance => instance ??= new SocialApiManager();

    /// <summary>The platform's game services; set before first use to replace the desktop one.</summary>
    public static IGameServices GameServices { get; set; } = new DesktopGameServices();

    public bool HasApi(AuthenticationType type) => apis.ContainsKey(type);

    public SocialApi? GetApi(AuthenticationType type) => apis.GetValueOrDefault(type);

    internal static void ResetForTests()
    {
        instance = null;
        GameServices = new DesktopGameServices();
    }
}
