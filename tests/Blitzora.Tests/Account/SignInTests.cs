/*
 * Covers the two layers of signing in: AuthenticationManager gets a social adapter connected, and
 * UserManager then uses that adapter to log in to the backend. Tests put a FakeGameServices into
 * SocialApiManager and call Succeed or Fail to settle a pending Google attempt at a chosen moment.
 * Backend answers need frames, so tests that wait for one call host.RunUntil. Results are read
 * from callbacks, stored preferences, recorded requests and the popups given to host.Presenter.
 * Later tests do the same for associating a social identity with the signed-in player.
 */
using Blitzora.Platform;
using Hurrah;
using Kelvane.Consent;
using Kelvane.Localization;
using Kelvane.Utilities;

namespace Blitzora.Tests.Account;

/// <summary>A game-services facility that answers when the test says so.</summary>
internal sealed class FakeGameServices : IGameServices
{
    public event Action? SignInSucceeded;

    public event Action<string>? SignInFailed;

    /// <summary>
    /// Counts the attempts that reached the service, which is how tests prove that several callers
    /// shared one.
    /// </summary>
    public int Initializations { get; private set; }

    public bool IsInitialized { get; private set; }

    public string? LocalUserId { get; set; } = "gp-42";

    public string? LocalUserName { get; set; } = "Ann";

    /// <summary>
    /// Raises no event, so an attempt stays pending until the test calls Succeed or Fail.
    /// </summary>
    public void Initialize() => Initializations++;

    /// <summary>
    /// The state is set before the event is raised, so handlers that read IsInitialized already see
    /// it as true.
    /// </summary>
    public void Succeed()
    {
        IsInitialized = true;
        SignInSucceeded?.Invoke();
    }

    /// <summary>
    /// Leaves IsInitialized as it is: after an earlier Succeed it stays true.
    /// </summary>
    public void Fail() => SignInFailed?.Invoke("refused");

    public void SignOut() => IsInitialized = false;
}

[Collection(EngineCollection.Name)]
public sealed class SignInTests(BackendFixture backend) : IClassFixture<BackendFixture>, IDisposable
{
    private readonly AccountTestHost host = new(backend.BaseUrl);

    public void Dispose() => host.Dispose();

    [Fact]
    public void GuestSignInCompletesInsideTheCall()
    {
        // Another type is stored first, so that the change to Guest can be seen.
        Prefs.SetInt(AuthenticationManager.LastAuthTypeKey, (int)AuthenticationType.Google);
        var outcomes = new List<(bool, SocialApi?)>();

        AuthenticationManager.Instance.LoginWithDevice((ok, api) => outcomes.Add((ok, api)));

        // No frames are run before this check, so the callback must have come inside the call.
        var (success, adapter) = Assert.Single(outcomes);
        Assert.True(success);
        Assert.IsType<GuestSocialApi>(adapter);
        Assert.True(adapter!.IsConnected);
        Assert.Equal(DeviceUtilities.GetDeviceId(), adapter.Id);
        Assert.Equal(AuthenticationType.Guest, AuthenticationManager.Instance.LastAuthType);
        Assert.False(AuthenticationManager.Instance.IsLogging);
    }

    [Fact]
    public void StartUpFallsBackFromGoogleToOneGuestLoginOnTheBackend()
    {
        // The default remote configuration forces Google first; the desktop has no game services.
        Prefs.SetInt(AuthenticationManager.LastAuthTypeKey, (int)AuthenticationType.Facebook);
        bool? result = null;

        UserManager.Instance.Login(ok => result = ok);
        // Unlike the device login alone, this includes a failing Google attempt and a backend
        // request, so frames have to run.
        host.RunUntil(() => result != null);

        Assert.True(result);
        Assert.Equal(1, host.Requests.Count("/user/login"));
        // 0 is Guest. The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt(AuthenticationManager.LastAuthTypeKey, -1));
        var user = UserManager.Instance;
        Assert.True(user.IsLoggedIn());
        Assert.False(string.IsNullOrEmpty(user.AuthToken));
        Assert.Equal(user.AuthToken, ConsentManager.Instance.UserToken);
        // The same login must pass the token to the consent manager and the user id, once, to the
        // tracker.
        Assert.Equal([user.UserId!], host.Tracker.UserIds);

        var form = host.Requests.LastForm("/user/login");
        Assert.Equal("guest", form["mode"]);
        Assert.Equal(DeviceUtilities.GetDeviceId(), form["id"]);
        // A guest has no profile or friends to send: the fields are still there, as the JSON texts
        // "null" and "[]", while the token field is left out.
        Assert.Equal("null", form["userData"]);
        Assert.Equal("[]", form["userFriends"]);
        Assert.False(form.ContainsKey("token"));

        // Signed in already: answered at once, no second request.
        bool? again = null;
        user.Login(ok => again = ok);
        Assert.True(again);
        Assert.Equal(1, host.Requests.Count("/user/login"));
    }

    /// <summary>
    /// A value that can't be read as a bool counts as not forced, so the stored type decides. With
    /// "true" the stored Facebook is ignored and Google goes first.
    /// </summary>
    [Theory]
    [InlineData("false", AuthenticationType.Guest, "guest")]
    [InlineData("not a bool", AuthenticationType.Guest, "guest")]
    [InlineData("false", AuthenticationType.Google, "google")]
    [InlineData("true", AuthenticationType.Facebook, "google")]
    public void TheLastTypeIsOnlyReadWhenGoogleIsNotForced(string force, AuthenticationType last, string expectedFirst)
    {
        var services = new FakeGameServices();
        SocialApiManager.GameServices = services;
        host.Remote.Values["FORCE_GOOGLE_AUTH"] = force;
        Prefs.SetInt(AuthenticationManager.LastAuthTypeKey, (int)last);
        bool? result = null;

        UserManager.Instance.Login(ok => result = ok);
        // Only a Google attempt has something pending to settle; in the guest cases the service
        // must not have been touched.
        if (services.Initializations > 0)
        {
            services.Succeed();
        }

        host.RunUntil(() => result != null);
        Assert.Equal(expectedFirst == "google" ? 1 : 0, services.Initializations);

        // The backend has no way to check a Google identity: that login is refused, the callback hears it.
        Assert.Equal(expectedFirst == "guest", result);
        Assert.Equal(expectedFirst, host.Requests.LastForm("/user/login")["mode"]);
        if (expectedFirst == "google")
        {
            var form = host.Requests.LastForm("/user/login");
            Assert.Equal("gp-42", form["id"]);
            Assert.Equal("{\"name\":\"Ann\"}", form["userData"]);
            Assert.False(form.ContainsKey("token"));
            // A connected Google adapter is not enough: without the backend's agreement there is
            // no signed-in user and no token.
            Assert.False(UserManager.Instance.IsLoggedIn());
            Assert.Null(UserManager.Instance.AuthToken);
        }
    }

    [Fact]
    public void ConcurrentSignInsShareOneAttempt()
    {
        var services = new FakeGameServices();
        SocialApiManager.GameServices = services;
        var auth = AuthenticationManager.Instance;
        var first = new List<SocialApi?>();
        var second = new List<SocialApi?>();
        var joinedByGuest = new List<SocialApi?>();

        auth.LoginToGoogle((ok, api) => first.Add(api));
        auth.LoginToGoogle((ok, api) => second.Add(api));
        // A guest login made during a Google attempt joins it instead of starting its own, so this
        // callback receives the Google adapter.
        auth.LoginWithDevice((ok, api) => joinedByGuest.Add(api));
        Assert.True(auth.IsLogging);
        Assert.Empty(first);

        services.Succeed();

        Assert.Equal(1, services.Initializations);
        var google = SocialApiManager.Instance.GetApi(AuthenticationType.Google);
        Assert.Equal([google], first);
        Assert.Equal([google], second);
        Assert.Equal([google], joinedByGuest);
        Assert.Equal(AuthenticationType.Google, auth.LastAuthType); // the account actually signed in
        Assert.False(auth.IsLogging);

        // The lists were emptied: a later attempt runs only its own handlers.
        var later = new List<bool>();
        // The fake still reports IsInitialized from before, yet the new attempt waits for an event
        // and ends with the failure.
        auth.LoginToGoogle((ok, _) => later.Add(ok));
        services.Fail();
        Assert.Equal([false], later);
        Assert.Single(first);
    }

    [Fact]
    public void ConcurrentFallbacksEachEndInTheGuestAccount()
    {
        var services = new FakeGameServices();
        SocialApiManager.GameServices = services;
        var outcomes = new List<(bool, string?)>();

        AuthenticationManager.Instance.LoginToGoogleWithFallbackDevice((ok, api) => outcomes.Add((ok, api?.Name)));
        AuthenticationManager.Instance.LoginToGoogleWithFallbackDevice((ok, api) => outcomes.Add((ok, api?.Name)));
        // One failure answers both callers. Each must then end with a successful guest login,
        // although the service was initialized only once.
        services.Fail();

        Assert.Equal([(true, "guest"), (true, "guest")], outcomes);
        Assert.Equal(1, services.Initializations);
        Assert.Equal(AuthenticationType.Guest, AuthenticationManager.Instance.LastAuthType);
    }

    [Fact]
    public void AnUnregisteredAdapterFailsAtOnce()
    {
        var outcomes = new List<(bool, SocialApi?)>();

        AuthenticationManager.Instance.LoginToApple((ok, api) => outcomes.Add((ok, api)));

        // No adapter is registered for Apple, so the callback gets false and null inside the call.
        // IsLogging must be off again, or later logins would join an attempt that never ends.
        Assert.Equal([(false, null)], outcomes);
        Assert.False(SocialApiManager.Instance.HasApi(AuthenticationType.Apple));
        Assert.False(AuthenticationManager.Instance.IsLogging);

        // The fallback variant turns the same failure into a guest login, also inside the call.
        AuthenticationManager.Instance.LoginToAppleWithFallbackDevice((ok, api) => outcomes.Add((ok, api)));
        Assert.True(outcomes[^1].Item1);
        Assert.IsType<GuestSocialApi>(outcomes[^1].Item2);
    }

    [Fact]
    public void TwoUserLoginsAtOnceSendOneBackendLoginAndAnswerBoth()
    {
        host.Remote.Values["FORCE_GOOGLE_AUTH"] = "false";
        var results = new List<bool>();

        // The second call comes while the first is under way, so its callback has to wait for the
        // same answer instead of sending another request.
        UserManager.Instance.Login(results.Add);
        UserManager.Instance.Login(results.Add);
        host.RunUntil(() => results.Count == 2);

        Assert.Equal([true, true], results);
        Assert.Equal(1, host.Requests.Count("/user/login"));
    }

    [Fact]
    public void TwoRejectedRequestsShareOneSignInAndBothComplete()
    {
        host.Remote.Values["FORCE_GOOGLE_AUTH"] = "false";
        // Reading Instance is what matters, not its value: without a session the pipeline could
        // not sign in when a request is rejected.
        _ = UserManager.Instance; // installs itself as the pipeline's session
        var states = new List<Kelvane.Api.ResponseState>();

        Hurrah.ApiManager.RefreshUser([UserManager.FilterCredits], r => states.Add(r.State));
        Hurrah.ApiManager.RefreshUser([UserManager.FilterUser], r => states.Add(r.State));
        host.RunUntil(() => states.Count == 2);

        Assert.Equal([Kelvane.Api.ResponseState.Success, Kelvane.Api.ResponseState.Success], states);
        Assert.Equal(1, host.Requests.Count("/user/login"));
        // Each refresh is sent twice, once rejected and once repeated after the shared sign-in: 2
        // × 2 = 4.
        Assert.Equal(4, host.Requests.Count("/user/me"));
    }

    [Fact]
    public void ABackendThatCannotBeReachedLeavesThePlayerSignedOut()
    {
        // Nothing is expected to answer at this local port, so the login request fails at the
        // connection.
        Hurrah.ApiManager.DefaultServerUrl = "http://127.0.0.1:9";
        host.Remote.Values["FORCE_GOOGLE_AUTH"] = "false";
        bool? result = null;

        UserManager.Instance.Login(ok => result = ok);
        host.RunUntil(() => result != null, 30);

        Assert.False(result);
        Assert.False(UserManager.Instance.IsLoggedIn());
        Assert.Null(UserManager.Instance.AuthToken);
        // The flag must be cleared after a failure too, so that a later login starts anew.
        Assert.False(UserManager.Instance.IsLoggingIn);
    }

    [Fact]
    public void LogoutForgetsTheBackendSignInOnly()
    {
        host.SignIn();
        var guest = SocialApiManager.Instance.GetApi(AuthenticationType.Guest)!;
        var called = 0;

        UserManager.Instance.Logout(() => called++);

        Assert.Equal(1, called);
        Assert.False(UserManager.Instance.IsLoggedIn());
        Assert.Null(UserManager.Instance.AuthToken);
        // Logging out drops the user and the token but leaves the social adapter connected.
        Assert.True(guest.IsConnected);
        Assert.Contains(Log.RecentLines(), l => l.Contains("UserManager - Logout()", StringComparison.Ordinal));
    }

    [Fact]
    public void AppleAssociationFailsWithTheNotFoundText()
    {
        var errors = new List<string>();

        // Success writes to the same list as the errors, so a wrong success call would show up in
        // the comparison below.
        AuthenticationManager.Instance.Associate(AuthenticationType.Apple, () => errors.Add("success"), errors.Add);

        Assert.Equal(["socialApiType=Apple not found"], errors);
        Assert.False(AuthenticationManager.Instance.IsAssociating);

        UserManager.Instance.AssociateToApple();
        var popup = host.Presenter.Last;
        // The popup is identified by the raw error but shows the generic text; the code is
        // computed from the raw error, so the two can be matched.
        Assert.Equal(("error", "socialApiType=Apple not found"), (popup.Kind, popup.Identifier));
        Assert.Equal("errors.GENERIC".Localize(), popup.Content);
        Assert.Equal(Kelvane.Tracker.TrackerManager.GetErrorCode("socialApiType=Apple not found"), popup.Code);
    }

    [Fact]
    public void AssociationSendsTheRouteAndReportsTheBackendsRefusal()
    {
        host.SignIn();
        var services = new FakeGameServices();
        // SignIn has already used the social manager, so it is reset before the fake is put in.
        // Tests that set the fake first don't need this.
        SocialApiManager.ResetForTests();
        SocialApiManager.GameServices = services;
        var errors = new List<string>();
        var joined = new List<string>();

        AuthenticationManager.Instance.Associate(AuthenticationType.Google, null, errors.Add);
        // Joins the association started above. Both callers get the same single error, from one
        // attempt at the service.
        AuthenticationManager.Instance.Associate(AuthenticationType.Google, null, joined.Add);
        services.Succeed();
        host.RunUntil(() => errors.Count > 0);

        // This backend cannot check social identities and says so; both callers hear it once.
        Assert.Equal(["SOCIAL_LOGIN_UNAVAILABLE"], errors);
        Assert.Equal(errors, joined);
        Assert.Equal(1, services.Initializations);
        Assert.Equal("google", host.Requests.LastForm("/user/associate")["mode"]);
        Assert.Equal("gp-42", host.Requests.LastForm("/user/associate")["id"]);
        Assert.False(AuthenticationManager.Instance.IsAssociating);

        // Through the user manager the refusal becomes the error popup.
        UserManager.Instance.AssociateToGoogle();
        // The association above started a new Google attempt, which has to be settled again before
        // a request can go out.
        services.Succeed();
        host.RunUntil(() => host.Presenter.Popups.Count > 0);
        Assert.Equal(("error", "SOCIAL_LOGIN_UNAVAILABLE"), (host.Presenter.Last.Kind, host.Presenter.Last.Identifier));
    }

    [Fact]
    public void AFailedSocialSignInCannotAssociate()
    {
        var services = new FakeGameServices();
        SocialApiManager.GameServices = services;
        var errors = new List<string>();

        AuthenticationManager.Instance.Associate(AuthenticationType.Google, null, errors.Add);
        services.Fail();

        Assert.Equal(["cannot_associate__login_failed"], errors);
        // The social sign-in comes first: when it fails, nothing may be sent to the backend.
        Assert.Equal(0, host.Requests.Count("/user/associate"));

        // Facebook failures get their own confirmation popup rather than the error popup.
        UserManager.Instance.AssociateToFacebook();
        var popup = host.Presenter.Last;
        Assert.Equal(("confirm", "facebook_association_failed"), (popup.Kind, popup.Identifier));
        Assert.Equal("text.myprofile.facebook.associationFailed".Localize(), popup.Content);
    }

    [Theory]
    [InlineData(AuthenticationType.Facebook, "facebook_association_succeeded", "text.myprofile.facebook.associationSucceeded")]
    [InlineData(AuthenticationType.Google, "google_association_succeeded", "popup.associate.google.success")]
    public void ASucceededAssociationStoresTheAccountsId(AuthenticationType type, string identifier, string textKey)
    {
        var services = new FakeGameServices();
        SocialApiManager.GameServices = services;
        // No attempt is pending here. The call only sets IsInitialized, so that the service counts
        // as signed in.
        services.Succeed();
        var sdk = new FakeFacebookSdk { IsLoggedIn = true };
        FacebookManager.Sdk = sdk;

        // Called directly because this backend refuses social identities, so a success can't be
        // reached through a request.
        UserManager.Instance.OnAssociationSucceeded(type);

        var profile = UserManager.Instance.Profile;
        // Only the id of the associated type is filled in; the other one stays null.
        Assert.Equal(type == AuthenticationType.Facebook ? ("fb-7", null) : (null, "gp-42"), (profile.Fuid, profile.Gpid));
        var popup = host.Presenter.Last;
        Assert.Equal(("confirm", identifier, textKey.Localize()), (popup.Kind, popup.Identifier, popup.Content));
    }

    /// <summary>
    /// Two different errors, one per type, mean the same thing: the player now belongs to another
    /// account. Both must lead to the restart dialog.
    /// </summary>
    [Theory]
    [InlineData(AuthenticationType.Google, "USER_ASSOC_EXISTING_ACCOUNT_SHOULD_LOGIN_AGAIN")]
    [InlineData(AuthenticationType.Facebook, "50011")]
    public void TheBackendMovingThePlayerToAnotherAccountRestartsTheGame(AuthenticationType type, string error)
    {
        Prefs.SetInt(AuthenticationManager.LastAuthTypeKey, 1);

        UserManager.Instance.OnAssociationFailed(type, error);

        // The stored type must be gone, so the next start doesn't repeat the old choice. The
        // dialog can't be skipped, because the running game still holds the former account.
        Assert.False(Prefs.HasKey(AuthenticationManager.LastAuthTypeKey));
        var dialog = Assert.IsType<ConfirmDialog>(host.Presenter.Last.Dialog);
        Assert.False(dialog.Skippable);
        Assert.Equal("bestAccountFoundPopup.restart.content".Localize(), dialog.Content);
    }

    [Fact]
    public void AGoogleIdentityOwnedByAnotherAccountIsSignedInForTheNextStart()
    {
        var services = new FakeGameServices();
        SocialApiManager.GameServices = services;
        host.SignIn();
        var userId = UserManager.Instance.UserId;

        // This error makes the user manager start a Google sign-in of its own, which Succeed then
        // completes. It changes the stored type but sends no new backend login, so UserId stays
        // the same and no popup appears.
        UserManager.Instance.OnAssociationFailed(AuthenticationType.Google, "USER_ASSOC_EXISTING_ACCOUNT");
        services.Succeed();

        Assert.Equal(AuthenticationType.Google, AuthenticationManager.Instance.LastAuthType);
        Assert.Equal(userId, UserManager.Instance.UserId); // this run keeps its backend sign-in
        Assert.Empty(host.Presenter.Popups);

        // Facebook has no such case: the failure popup.
        UserManager.Instance.OnAssociationFailed(AuthenticationType.Facebook, "USER_ASSOC_EXISTING_ACCOUNT");
        Assert.Equal("facebook_association_failed", host.Presenter.Last.Identifier);
    }

    [Fact]
    public void DesktopGameServicesFailOnALaterFrame()
    {
        var outcomes = new List<bool>();

        AuthenticationManager.Instance.LoginToGoogle((ok, _) => outcomes.Add(ok));
        // The failure must not come inside the call: the list is still empty here and filled after
        // one frame, so callers must be ready for a late answer.
        Assert.Empty(outcomes);
        host.Host.Step();

        Assert.Equal([false], outcomes);
        Assert.Null(SocialApiManager.Instance.GetApi(AuthenticationType.Google)!.Id);
    }
}
