/*
 * Adapts the FacebookManager singleton to SocialApi, reading login state, id and token from the
 * manager on each access and keeping no copy here. Login turns the manager's two shared events
 * into a single callback.
 */
namespace Hurrah;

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
        // Sex is left out when null, while a missing email is still entered as empty text.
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
            // Unsubscribing comes before the callback, so a login started from inside onLogin
            // doesn't run this pair of handlers again.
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

        // Both handlers are attached before Login starts, so a result raised during that call
        // still reaches them.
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
