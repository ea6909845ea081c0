/*
 * Turns the event-based sign-in of IGameServices into the callback form of SocialApi, under a name
 * given at construction. Connection state and user values are read live from the service.
 */
namespace Hurrah;

/// <summary>Google and Apple both sign in through the platform's game services.</summary>
public class GameServicesSocialApi(string name, IGameServices services) : SocialApi
{
    public override string Name => name;

    public override bool IsConnected => services.IsInitialized;

    /// <summary>
    /// The id is withheld until the service is initialised, so it agrees with IsConnected.
    /// </summary>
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
            // Both handlers go on either outcome; one left behind would call this onLogin again at
            // a later sign-in.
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
