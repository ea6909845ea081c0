/*
 * Owns the player's identity and the profile, credits, missions, stats and XP records. Login goes
 * through AuthenticationManager to get a provider, then ApiManager to get the user id and token,
 * and ends in FinishLogin, which answers all waiting callers. RefreshUser asks the backend for
 * forced or stale parts, Apply hands them to the records, and DispatchUserRefreshedCallback
 * reports the outcome. Association links a further provider to the account and has its own success
 * and failure paths.
 */
using Blitzora.Platform;
using Kelvane.Api;
using Kelvane.Consent;
using Kelvane.RemoteConfig;
using Kelvane.Tracker;

namespace Hurrah;

/// <summary>
/// The signed-in player: the backend sign-in and the five cached records, refreshed from "/user/me".
/// </summary>
public sealed class UserManager : IUserSession
{
    public const string FilterUser = "user";
    public const string FilterCredits = "credits";
    public const string FilterMissions = "missions";
    public const string FilterMessages = "messages";
    public const string FilterNotifs = "notifs";
    public const string FilterStats = "stats";

    private static UserManager? instance;

    // Every caller waiting for the sign-in in progress: a second caller (two requests re-signing in at once)
    // joins it rather than replacing the first one's callback.
    private readonly List<Action<bool>> pendingLoginCallbacks = [];
    /// <summary>
    /// A single slot, not a list: it holds the callback of the latest RefreshUser call, which may
    /// be null.
    /// </summary>
    private Action<bool>? pendingRefreshCallback;
    private bool isLoggingIn;
    private bool isRefreshing;

    private UserManager()
    {
        Profile = new UserProfile();
        // The profile does not go through Load because it needs the cache result, which Load
        // ignores, to settle its language.
        Profile.ApplyLanguageOnCreation(Profile.LoadFromCache());
        Credits = Load(new UserCredits());
        Missions = Load(new UserMissions());
        Stats = Load(new UserStats());
        XP = Load(new UserXP());
    }

    public static UserManager Instance
    {
        get
        {
            if (instance == null)
            {
                // The field is still null while the constructor runs, so code reached from there
                // must not read Instance, or it would start building another manager.
                instance = new UserManager();
                // ApiManager gets its session and locale source here, so neither is set until
                // something first reads Instance.
                ApiManager.Session = instance;
                var profile = instance.Profile;
                ApiManager.LocaleProvider = profile.GetLocale;
            }

            return instance;
        }
    }

    public event Action? OnUserRefreshed;

    public string? UserId { get; private set; }

    public string? AuthToken { get; private set; }

    public UserProfile Profile { get; }

    public UserCredits Credits { get; }

    public UserMissions Missions { get; }

    public UserStats Stats { get; }

    public UserXP XP { get; }

    public bool IsRefreshing => isRefreshing;

    public bool IsLoggingIn => isLoggingIn;

    /// <summary>
    /// Only the user id decides this; the token is not looked at.
    /// </summary>
    public bool IsLoggedIn() => !string.IsNullOrEmpty(UserId);

    public void Login(Action<bool> callback)
    {
        if (IsLoggedIn())
        {
            callback?.Invoke(true);
            TrackerManager.TrackUserId(UserId);
            return;
        }

        if (callback != null)
        {
            pendingLoginCallbacks.Add(callback);
        }

        // A sign-in is already running, and the callback just added will be answered along with
        // the others when it ends.
        if (isLoggingIn)
        {
            return;
        }

        // Set before the call, so that a provider answering immediately finds it true and
        // FinishLogin can clear it afterwards.
        isLoggingIn = true;
        var force = ReadForceGoogle();
        AuthenticationManager.Instance.Login(force, (success, api) =>
        {
            if (success && api != null)
            {
                DoLogin(api);
            }
            else
            {
                FinishLogin(false);
            }
        });
    }

    /// <summary>
    /// Forgets the id and token only. The cached records stay as they are; ClearCache is the
    /// separate step for those.
    /// </summary>
    public void Logout(Action? callback)
    {
        Log.Info("UserManager - Logout()");
        UserId = null;
        AuthToken = null;
        callback?.Invoke();
    }

    public void AssociateToFacebook() => Associate(AuthenticationType.Facebook);

    public void AssociateToGoogle() => Associate(AuthenticationType.Google);

    public void AssociateToApple() => Associate(AuthenticationType.Apple);

    public void RefreshUser(IEnumerable<string>? forcedFilters, Action<bool>? callback)
    {
        pendingRefreshCallback = callback;
        // Sends nothing while a request is running; the callback stored above gets that request's
        // outcome.
        if (isRefreshing)
        {
            return;
        }

        var filters = new List<string>();
        // Forced filters go in first and without duplicates; null counts as none. With "credits"
        // forced and only the stats stale, the request asks for "credits" and "stats".
        foreach (var filter in forcedFilters ?? [])
        {
            if (!filters.Contains(filter))
            {
                filters.Add(filter);
            }
        }

        // XP has no check of its own because its values arrive in the "user" part, together with
        // the profile.
        AddIfInvalid(filters, Profile, FilterUser);
        AddIfInvalid(filters, Credits, FilterCredits);
        AddIfInvalid(filters, Missions, FilterMissions);
        AddIfInvalid(filters, Stats, FilterStats);
        // With nothing forced or stale, success is reported at once, before RefreshUser returns
        // and without a request.
        if (filters.Count == 0)
        {
            DispatchUserRefreshedCallback(true);
            return;
        }

        isRefreshing = true;
        ApiManager.RefreshUser(filters, response =>
        {
            var success = false;
            try
            {
                success = response.State == ResponseState.Success && Apply(response);
            }
            catch (Exception e)
            {
                Log.Error($"UserManager - RefreshUser() could not apply the user record: {e.Message}");
            }
            finally
            {
                // Cleared first, so a callback that asks for another refresh gets one instead of waiting forever.
                isRefreshing = false;
                // Runs after an exception too, with success still false, so the caller always
                // hears back once the answer arrives.
                DispatchUserRefreshedCallback(success);
            }
        });
    }

    public void ClearCache()
    {
        Profile.ClearCache();
        Credits.ClearCache();
        Missions.ClearCache();
        Stats.ClearCache();
        XP.ClearCache();
    }

    public void DispatchUserRefreshedCallback(bool success)
    {
        var callback = pendingRefreshCallback;
        // Emptied before the call, so a callback that starts another refresh can store its own
        // without it being wiped here.
        pendingRefreshCallback = null;
        callback?.Invoke(success);
        // Fires after failures as well and carries no outcome, so listeners should read the
        // records rather than assume new data.
        OnUserRefreshed?.Invoke();
    }

    internal static void ResetForTests()
    {
        // Clears the session only if it is this manager, leaving one installed by other code in
        // place.
        if (ReferenceEquals(ApiManager.Session, instance))
        {
            ApiManager.Session = null;
        }

        instance = null;
    }

    private static T Load<T>(T record) where T : Kelvane.Cache.Cachable
    {
        // The result is ignored: a record without a valid cache is picked up by AddIfInvalid at
        // the next refresh.
        record.LoadFromCache();
        return record;
    }

    private static void AddIfInvalid(List<string> filters, Kelvane.Cache.Cachable record, string filter)
    {
        if (!record.IsCacheValid() && !filters.Contains(filter))
        {
            filters.Add(filter);
        }
    }

    private static bool ReadForceGoogle()
    {
        var text = RemoteConfigManager.Instance.GetValue("FORCE_GOOGLE_AUTH", "true");
        // Text that is not a boolean counts as false, so "1" does not force Google while "True"
        // does.
        return bool.TryParse(text, out var value) && value;
    }

    /// <summary>
    /// Parts are applied one after another. If one throws, those before it keep their new values
    /// and RefreshUser reports failure.
    /// </summary>
    private bool Apply(IApiResponse response)
    {
        if (!response.TryGetData<ApiData.User.UserMeData>(out var data) || data == null)
        {
            Log.Error("UserManager - RefreshUser() unreadable user record");
            return false;
        }

        if (data.User != null)
        {
            Profile.SetData(data.User);
            XP.SetData(data.User);
        }

        if (data.Credits != null)
        {
            Credits.SetData(data.Credits);
        }

        if (data.Missions != null)
        {
            Missions.SetData(data.Missions);
        }

        if (data.Stats != null)
        {
            Stats.SetData(data.Stats.Game, data.Stats.User?.NbSponsor ?? 0);
        }

        return true;
    }

    private void DoLogin(SocialApi api) => ApiManager.Login(api, OnLogin);

    private void OnLogin(IApiResponse response)
    {
        var success = response.State == ResponseState.Success;
        // A successful response still needs a user id, since IsLoggedIn depends on it; without one
        // the sign-in counts as failed.
        if (success && response.TryGetData<ApiData.LoginData>(out var login) && login != null && !string.IsNullOrEmpty(login.UserId))
        {
            UserId = login.UserId;
            AuthToken = login.AuthKey;
            // The log learns the token before it is handed to the consent manager.
            Log.AddSecret(AuthToken);
            ConsentManager.Instance.RefreshToken(AuthToken);
            TrackerManager.TrackUserId(UserId);
        }
        else if (success)
        {
            Log.Error("UserManager - OnLogin() the answer holds no user id");
            success = false;
        }

        FinishLogin(success);
    }

    private void FinishLogin(bool success)
    {
        // Copied and cleared, with the flag reset, before any callback runs. A callback may then
        // call Login again and start a new attempt without changing the list being walked.
        var callbacks = pendingLoginCallbacks.ToArray();
        pendingLoginCallbacks.Clear();
        isLoggingIn = false;
        foreach (var callback in callbacks)
        {
            callback(success);
        }
    }

    internal void OnAssociationSucceeded(AuthenticationType type)
    {
        // Can be null for a type without a provider, in which case the profile receives a null id.
        var api = SocialApiManager.Instance.GetApi(type);
        switch (type)
        {
            case AuthenticationType.Facebook:
                Profile.SetFuid(api?.Id);
                ShowConfirm("facebook_association_succeeded", "text.myprofile.facebook.associationSucceeded");
                break;
            case AuthenticationType.Google:
                Profile.SetGpid(api?.Id);
                ShowConfirm("google_association_succeeded", "popup.associate.google.success");
                break;
            case AuthenticationType.Apple:
                Profile.SetGcid(api?.Id);
                ShowConfirm("apple_association_succeeded", "popup.associate.apple.success");
                break;
        }
    }

    internal void OnAssociationFailed(AuthenticationType type, string error)
    {
        // Tested before the provider type, so these two codes restart the app for every provider.
        if (error is "USER_ASSOC_EXISTING_ACCOUNT_SHOULD_LOGIN_AGAIN" or "50011")
        {
            AppManager.RestartAfterAccountSwitch();
            return;
        }

        // Facebook shows this one message for any remaining error, so the existing-account case
        // below concerns the other providers.
        if (type == AuthenticationType.Facebook)
        {
            ShowConfirm("facebook_association_failed", "text.myprofile.facebook.associationFailed");
            return;
        }

        if (error == "USER_ASSOC_EXISTING_ACCOUNT")
        {
            // Another account already owns this identity: the next start signs in to it.
            if (type == AuthenticationType.Google)
            {
                AuthenticationManager.Instance.LoginToGoogle(null);
            }
            else if (type == AuthenticationType.Apple)
            {
                AuthenticationManager.Instance.LoginToApple(null);
            }

            return;
        }

        AppManager.DisplayErrorPopup(error, null, false);
    }

    private void Associate(AuthenticationType type) =>
        AuthenticationManager.Instance.Associate(type, () => OnAssociationSucceeded(type), error => OnAssociationFailed(type, error));

    /// <summary>
    /// The text key is localized here, so callers pass keys and not finished text; the player's
    /// answer is not used.
    /// </summary>
    private static void ShowConfirm(string identifier, string contentKey) =>
        AppDialogs.Presenter.ShowConfirm(new ConfirmDialog(identifier, null, Kelvane.Localization.LocalizationExtension.Localize(contentKey)), null);
}
