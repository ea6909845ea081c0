/*
 * Wraps a replaceable Facebook SDK with start-up, sign-in, profile loading and consent. Init
 * registers for consent and starts the SDK if the remote configuration allows it. Login asks the
 * SDK to sign in, then fetches the profile, and ApplyProfileAnswer fills the shared Profile and
 * raises the success event; an error at either step raises the failure event instead. The result
 * therefore comes through the events, so subscribe before calling Login.
 */
using System.Text.Json;
using Blitzora.Platform;
using Kelvane.Consent;
using Kelvane.RemoteConfig;
using Kelvane.Tracker;

namespace Hurrah;

public sealed class FacebookManager : IConsentRequirable
{
    /// <summary>
    /// Login compares the SDK's error with this text exactly, so it must match character for
    /// character.
    /// </summary>
    public const string DifferentUserError = "User logged in as different Facebook user.";

    private static FacebookManager? instance;

    public static FacebookManager Instance => instance ??= new FacebookManager();

    /// <summary>
    /// Read afresh on each call, so a replacement takes effect at once but has to be initialised
    /// itself.
    /// </summary>
    public static IFacebookSdk Sdk { get; set; } = new DesktopFacebookSdk();

    public static string FacebookPageUrl { get; set; } = "https://www.facebook.com/blitzora";

    /// <summary>
    /// Comma-separated; "email, name" becomes two entries, with blanks trimmed and empty entries
    /// dropped.
    /// </summary>
    public static string LoginScopeList { get; set; } = "email";

    public static string UserProfileFields { get; set; } = string.Empty;

    public event Action<FacebookProfile>? OnLoginSucceeded;

    public event Action<string>? OnLoginFailed;

    /// <summary>
    /// One object for the manager's lifetime, updated in place; a field missing from a later answer
    /// keeps its earlier value.
    /// </summary>
    public FacebookProfile Profile { get; } = new();

    public void Init()
    {
        // Comes before the enabled check, so consent is registered even when Facebook is switched
        // off.
        ConsentManager.Instance.RegisterConsent(this);
        // Only an exact "Y" enables it; a missing setting counts as "Y".
        if (RemoteConfigManager.Instance.GetValue("FacebookEnabled", "Y") != "Y")
        {
            return;
        }

        if (Sdk.IsInitialized)
        {
            Sdk.ActivateApp();
            return;
        }

        // An exception thrown while starting the SDK is logged and goes no further, so the caller
        // of Init carries on without Facebook.
        try
        {
            Sdk.Init(() =>
            {
                Log.Info("FacebookManager - Initialize the Facebook SDK : OK");
                Sdk.ActivateApp();
            });
        }
        catch (Exception e)
        {
            Log.Error($"FacebookManager - Failed to Initialize the Facebook SDK {e.Message}");
        }
    }

    public bool IsInitialized() => Sdk.IsInitialized;

    public bool IsLoggedIn() => Sdk.IsLoggedIn;

    public string? GetFuid() => Sdk.IsLoggedIn ? Sdk.UserId : null;

    public string? GetAccessToken() => Sdk.IsLoggedIn ? Sdk.AccessToken : null;

    /// <summary>
    /// Needs all three: a started SDK, the remote switch at "Y" (also its default) and an app that
    /// is ready for sale.
    /// </summary>
    public bool IsConnectionEnabled() =>
        IsInitialized() && RemoteConfigManager.Instance.GetValue("FacebookConnectionEnabled", "Y") == "Y" && AppManager.IsAppReadyForSale();

    public void Login()
    {
        var permissions = LoginScopeList.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Sdk.LogInWithReadPermissions(permissions, error =>
        {
            if (error == null)
            {
                Log.Info("FacebookManager - OnFBLogin() - OK");
                GetMyProfile();
                return;
            }

            Log.Info("FacebookManager - OnFBLogin() - " + error);
            // Ends the other user's session so that a retry does not begin from it; the failure is
            // still reported below.
            if (error == DifferentUserError)
            {
                Sdk.LogOut();
            }

            OnLoginFailed?.Invoke(error);
        });
    }

    public void Logout() => Sdk.LogOut();

    public void OpenFacebookPage()
    {
        if (!string.IsNullOrEmpty(FacebookPageUrl))
        {
            AppManager.OpenURL(FacebookPageUrl, true);
        }
    }

    /// <summary>
    /// Only Granted counts as consent; any other status turns event logging off or sends the "LDU"
    /// option. Both settings are sent on each call, so a changed answer replaces the earlier one.
    /// </summary>
    public void UpdateConsent()
    {
        var analytics = ConsentManager.Instance.GetConsentStatus(ConsentID.Analytics);
        var ads = ConsentManager.Instance.GetConsentStatus(ConsentID.Advertising);
        Log.Info($"FacebookManager - UpdateConsent() analyticsConsentStatus={analytics}, adsConsentStatus={ads}");
        Sdk.SetAutoLogAppEventsEnabled(analytics == ConsentStatus.Granted);
        if (ads == ConsentStatus.Granted)
        {
            Sdk.SetDataProcessingOptions([], 0, 0);
        }
        else
        {
            Sdk.SetDataProcessingOptions(["LDU"], 0, 0);
        }
    }

    public void HandleDataDeletion()
    {
    }

    internal static void ResetForTests()
    {
        instance = null;
        Sdk = new DesktopFacebookSdk();
    }

    /// <summary>
    /// An error ends in the failure event and leaves Profile alone. A null answer without an error
    /// is read as an empty object, so sign-in still succeeds with Profile unchanged.
    /// </summary>
    internal void ApplyProfileAnswer(string? raw, string? error)
    {
        if (error != null)
        {
            Log.Error("FacebookManager - OnMyProfile() - " + error);
            OnLoginFailed?.Invoke(error);
            return;
        }

        Log.Info($"FacebookManager - OnMyProfile() - {raw} userId={GetFuid()}");
        try
        {
            using var document = JsonDocument.Parse(raw ?? "{}");
            var root = document.RootElement;
            // TryGetProperty throws on anything but an object, so an array or a bare value skips
            // the fields and still counts as success.
            if (root.ValueKind == JsonValueKind.Object)
            {
                // The kind is checked because GetString throws InvalidOperationException on a
                // number, which the JsonException handler below would not catch.
                if (root.TryGetProperty("first_name", out var first) && first.ValueKind == JsonValueKind.String)
                {
                    Profile.FirstName = first.GetString();
                }

                if (root.TryGetProperty("last_name", out var last) && last.ValueKind == JsonValueKind.String)
                {
                    Profile.LastName = last.GetString();
                }

                if (root.TryGetProperty("email", out var email) && email.ValueKind == JsonValueKind.String)
                {
                    Profile.Email = email.GetString();
                }

                if (root.TryGetProperty("gender", out var gender) && gender.ValueKind == JsonValueKind.String)
                {
                    // Any value other than the two known ones keeps the current Sex.
                    Profile.Sex = gender.GetString() switch
                    {
                        "male" => "M",
                        "female" => "F",
                        _ => Profile.Sex,
                    };
                }
            }
        }
        catch (JsonException e)
        {
            // The whole text is parsed before any field is copied, so unreadable JSON leaves
            // Profile untouched.
            Log.Error("FacebookManager - OnMyProfile() - unreadable profile: " + e.Message);
            OnLoginFailed?.Invoke(e.Message);
            return;
        }

        OnLoginSucceeded?.Invoke(Profile);
        TrackerManager.TrackEvent("FBConnect");
    }

    private void GetMyProfile()
    {
        // With no fields configured the query is "me?fields=email".
        var query = "me?fields=" + (string.IsNullOrEmpty(UserProfileFields) ? "email" : UserProfileFields);
        Log.Info("FacebookManager - GetMyProfile() - query=" + query);
        Sdk.Graph(query, ApplyProfileAnswer);
    }
}
