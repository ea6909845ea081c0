/*
 * Checks how FacebookManager, and the sign-in, consent and page code around it, behave when the
 * Facebook SDK gives scripted answers. The fake SDK logs calls and runs its callbacks before
 * returning, so tests assert straight after a call without stepping frames. The constructor puts
 * the fake into static state once the host has been built, and each test then sets the fake's
 * answers or the remote values before acting. Dispose puts the changed static settings back before
 * the host goes.
 */
using Blitzora.Platform;
using Hurrah;
using Kelvane.Consent;

namespace Blitzora.Tests.Account;

/// <summary>A Facebook SDK whose answers the test gives.</summary>
internal sealed class FakeFacebookSdk : IFacebookSdk
{
    /// <summary>
    /// Calls in the order they arrive, some with their arguments, such as
    /// "login:email,public_profile". The two consent setters leave no entry here, so tests can
    /// compare the list exactly without counting them.
    /// </summary>
    public List<string> Calls { get; } = [];

    public bool IsInitialized { get; set; }

    public bool IsLoggedIn { get; set; }

    public string? UserId { get; set; } = "fb-7";

    public string? AccessToken { get; set; } = "fb-token";

    /// <summary>
    /// Null makes the next sign-in succeed; any other text is handed to the caller as the failure.
    /// </summary>
    public string? LoginError { get; set; }

    public (string? Raw, string? Error) ProfileAnswer { get; set; } = ("{\"first_name\":\"Ada\",\"last_name\":\"Byron\",\"email\":\"ada@example.org\",\"gender\":\"female\"}", null);

    public bool AutoLog { get; private set; }

    /// <summary>
    /// Stays null until the options are first set, which tells "never set" apart from an empty
    /// list.
    /// </summary>
    public IReadOnlyList<string>? Options { get; private set; }

    /// <summary>
    /// The flag is set before the callback, so code run by the callback already sees an initialised
    /// SDK.
    /// </summary>
    public void Init(Action onInitialized)
    {
        Calls.Add("init");
        IsInitialized = true;
        onInitialized();
    }

    public void ActivateApp() => Calls.Add("activate");

    /// <summary>
    /// The signed-in state is worked out anew on each call, so a failed attempt after a successful
    /// one leaves the SDK signed out.
    /// </summary>
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<string?> onResult)
    {
        Calls.Add("login:" + string.Join(",", permissions));
        IsLoggedIn = LoginError == null;
        onResult(LoginError);
    }

    public void Graph(string query, Action<string?, string?> onResult)
    {
        Calls.Add("graph:" + query);
        onResult(ProfileAnswer.Raw, ProfileAnswer.Error);
    }

    public void LogOut()
    {
        Calls.Add("logout");
        IsLoggedIn = false;
    }

    public void SetAutoLogAppEventsEnabled(bool enabled) => AutoLog = enabled;

    public void SetDataProcessingOptions(IReadOnlyList<string> options, int country, int state) => Options = options;
}

/// <summary>
/// The manager, its SDK and its settings are static, so these tests must not overlap; xUnit runs
/// the tests of one collection one after another.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FacebookTests : IDisposable
{
    private readonly AccountTestHost host = new();
    private readonly FakeFacebookSdk sdk = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row starts with a fresh host
    /// and an empty call log.
    /// </summary>
    public FacebookTests() => FacebookManager.Sdk = sdk;

    private static FacebookManager Facebook => FacebookManager.Instance;

    public void Dispose()
    {
        FacebookManager.LoginScopeList = "email";
        FacebookManager.UserProfileFields = string.Empty;
        host.Dispose();
    }

    [Fact]
    public void ASignInFetchesTheProfileAndTheAdapterOffersIt()
    {
        FacebookManager.LoginScopeList = "email,public_profile";
        var outcomes = new List<bool>();
        var adapter = SocialApiManager.Instance.GetApi(AuthenticationType.Facebook)!;

        adapter.Login((_, ok) => outcomes.Add(ok));

        Assert.Equal([true], outcomes);
        // With UserProfileFields empty, the query asks for the email alone, although two
        // permissions were requested.
        Assert.Equal(["login:email,public_profile", "graph:me?fields=email"], sdk.Calls);
        Assert.Equal(("Ada", "Byron", "ada@example.org", "F"), (Facebook.Profile.FirstName, Facebook.Profile.LastName, Facebook.Profile.Email, Facebook.Profile.Sex));
        Assert.Single(host.Tracker.Named("FBConnect"));
        Assert.True(adapter.IsConnected);
        Assert.Equal(("facebook", "fb-7", "fb-token"), (adapter.Name, adapter.Id, adapter.AccessToken));
        Assert.Equal(new Dictionary<string, string> { ["name"] = "Ada Byron", ["email"] = "ada@example.org", ["gender"] = "F" }, adapter.GetUserData());
        Assert.Contains(Log.RecentLines(), l => l.Contains("FacebookManager - OnFBLogin() - OK", StringComparison.Ordinal));
        Assert.Contains(Log.RecentLines(), l => l.Contains("FacebookManager - GetMyProfile() - query=me?fields=email", StringComparison.Ordinal));

        // Later events no longer reach the adapter's login: it unsubscribed.
        sdk.LoginError = "cancelled";
        // This failing sign-in goes to the manager directly. Were the adapter still subscribed,
        // its callback would add a second outcome, false, to the list.
        Facebook.Login();
        Assert.Equal([true], outcomes);
    }

    /// <summary>
    /// The stored value starts as "F", so "male" must turn it into "M", while an unknown word or a
    /// profile without the key ("{}") must leave it alone.
    /// </summary>
    [Theory]
    [InlineData("male", "M")]
    [InlineData("other", "F")]
    [InlineData(null, "F")]
    public void OnlyKnownGendersChangeTheStoredOne(string? gender, string expected)
    {
        Facebook.Profile.Sex = "F";
        FacebookManager.UserProfileFields = "first_name,gender";
        sdk.ProfileAnswer = (gender == null ? "{}" : $"{{\"gender\":\"{gender}\"}}", null);

        Facebook.Login();

        Assert.Equal(expected, Facebook.Profile.Sex);
        Assert.Contains("graph:me?fields=first_name,gender", sdk.Calls);
    }

    /// <summary>
    /// Both errors reach the listeners unchanged and stop before the profile request; only the
    /// different-user error also signs the SDK out.
    /// </summary>
    [Theory]
    [InlineData(FacebookManager.DifferentUserError, true)]
    [InlineData("cancelled", false)]
    public void AFailedSignInIsReportedAndADifferentUserSignedOut(string error, bool logsOut)
    {
        sdk.LoginError = error;
        var failures = new List<string>();
        Facebook.OnLoginFailed += failures.Add;

        Facebook.Login();

        Assert.Equal([error], failures);
        Assert.Equal(logsOut, sdk.Calls.Contains("logout"));
        Assert.DoesNotContain(sdk.Calls, c => c.StartsWith("graph:", StringComparison.Ordinal));
        Assert.Contains(Log.RecentLines(), l => l.Contains("FacebookManager - OnFBLogin() - " + error, StringComparison.Ordinal));
    }

    /// <summary>
    /// The SDK's own sign-in succeeds here, yet a refused request or unreadable JSON still ends in
    /// exactly one failure. The connect event is tracked only once a profile has arrived.
    /// </summary>
    [Theory]
    [InlineData(null, "graph failed")]
    [InlineData("{not json", null)]
    public void AProfileThatDoesNotComeFailsTheSignIn(string? raw, string? error)
    {
        sdk.ProfileAnswer = (raw, error);
        var failures = new List<string>();
        var successes = 0;
        Facebook.OnLoginFailed += failures.Add;
        Facebook.OnLoginSucceeded += _ => successes++;

        Facebook.Login();

        Assert.Single(failures);
        Assert.Equal(0, successes);
        Assert.Empty(host.Tracker.Named("FBConnect"));
    }

    /// <summary>
    /// An SDK that is already initialised is only activated, not initialised again. Any value but
    /// "Y" tried here, "no" included, leaves it untouched.
    /// </summary>
    [Theory]
    [InlineData("Y", false, new[] { "init", "activate" })]
    [InlineData("Y", true, new[] { "activate" })]
    [InlineData("N", false, new string[0])]
    [InlineData("no", true, new string[0])]
    public void InitStartsTheSdkOnlyWhenEnabled(string enabled, bool alreadyInitialised, string[] calls)
    {
        host.Remote.Values["FacebookEnabled"] = enabled;
        sdk.IsInitialized = alreadyInitialised;

        Facebook.Init();

        Assert.Equal(calls, sdk.Calls);
    }

    [Fact]
    public void ConsentSwitchesFollowTheConsentStore()
    {
        var consent = ConsentManager.Instance;
        consent.InitLocal(null);
        Facebook.Init();

        Facebook.UpdateConsent();
        Assert.False(sdk.AutoLog);
        Assert.Equal(["LDU"], sdk.Options);

        // The test doesn't call UpdateConsent again: the grant itself must reach the manager,
        // switch logging on and replace the "LDU" option with an empty list.
        consent.GrantAllConsents(null); // tells every registered service
        Assert.True(sdk.AutoLog);
        Assert.Empty(sdk.Options!);
        Assert.Contains(Log.RecentLines(), l => l.Contains("FacebookManager - UpdateConsent() analyticsConsentStatus=Granted, adsConsentStatus=Granted", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first row meets every condition; each later row takes one away, first the SDK, then the
    /// remote switch. The app counts as ready throughout.
    /// </summary>
    [Theory]
    [InlineData(true, "Y", true)]
    [InlineData(false, "Y", false)]
    [InlineData(true, "N", false)]
    public void TheConnectionNeedsTheSdkTheSwitchAndAReadyApp(bool initialised, string connection, bool expected)
    {
        // This setting is static and would carry over into later tests, so it is put back even
        // when the assertion fails.
        var previous = AppSettings.Debug;
        AppSettings.Debug = true; // ready for sale
        try
        {
            sdk.IsInitialized = initialised;
            host.Remote.Values["FacebookConnectionEnabled"] = connection;

            Assert.Equal(expected, Facebook.IsConnectionEnabled());
        }
        finally
        {
            AppSettings.Debug = previous;
        }
    }

    [Fact]
    public void TheDesktopSdkFailsSoAFacebookStartFallsBackToTheGuest()
    {
        // Drops the fake that the constructor installed. The stored last type then makes the login
        // start with Facebook, and the caller must get a single successful outcome from the guest,
        // which also becomes the stored type.
        FacebookManager.ResetForTests(); // the desktop SDK
        Prefs.SetInt(AuthenticationManager.LastAuthTypeKey, (int)AuthenticationType.Facebook);
        var outcomes = new List<(bool, string?)>();

        AuthenticationManager.Instance.Login(false, (ok, api) => outcomes.Add((ok, api?.Name)));

        Assert.Equal([(true, "guest")], outcomes);
        Assert.Equal(AuthenticationType.Guest, AuthenticationManager.Instance.LastAuthType);
        Assert.Null(FacebookManager.Instance.GetFuid());
        Assert.Null(FacebookManager.Instance.GetAccessToken());
    }

    [Fact]
    public void ThePageOpensInTheWebView()
    {
        FacebookManager.FacebookPageUrl = "https://facebook.example/blitzora";
        try
        {
            Facebook.OpenFacebookPage();
            // An empty address must open nothing, so the two calls leave one entry in the host's
            // list.
            FacebookManager.FacebookPageUrl = string.Empty;
            Facebook.OpenFacebookPage();
        }
        finally
        {
            FacebookManager.FacebookPageUrl = "https://www.facebook.com/blitzora";
        }

        Assert.Equal(["https://facebook.example/blitzora"], host.Opened.Select(u => u.AbsoluteUri));
    }
}
