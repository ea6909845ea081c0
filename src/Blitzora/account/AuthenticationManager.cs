/*
 * Signs the player in through a chosen provider and links provider accounts to the game account.
 * Login picks a provider from the saved type, and the typed methods lead through TypedLogin to
 * StartAttempt, which queues the handlers and starts an adapter only when no attempt is running.
 * When the adapter answers, the queue is emptied and its handlers run. Associations follow the
 * same pattern with their own lists and flag, so one may run beside a sign-in. No locks are taken,
 * so calls and adapter answers must come on one thread.
 */
using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// Runs social sign-ins and associations one at a time. Callers arriving while an attempt runs join it:
/// their handlers run once with that attempt's outcome.
/// </summary>
public sealed class AuthenticationManager
{
    public const string LastAuthTypeKey = "last_auth_type";

    private static AuthenticationManager? instance;

    // Handlers of callers that joined a running attempt get its adapter, not the one they asked for.
    private readonly List<Action<SocialApi, AuthenticationType>> onLoginSuccess = [];
    private readonly List<Action<string, AuthenticationType>> onLoginFailed = [];
    private readonly List<Action> onAssociateSuccess = [];
    private readonly List<Action<string>> onAssociateFailed = [];
    private bool isLogging;
    private bool isAssociating;

    public static AuthenticationManager Instance => instance ??= new AuthenticationManager();

    /// <summary>
    /// Stored as the enum's number. With nothing saved the default 0 gives Guest, so a first start
    /// signs in with the device.
    /// </summary>
    public AuthenticationType LastAuthType => (AuthenticationType)Prefs.GetInt(LastAuthTypeKey, 0);

    public bool IsLogging => isLogging;

    public bool IsAssociating => isAssociating;

    public void Login(bool forceLoginWithPlatform, Action<bool, SocialApi?>? callback)
    {
        // Forcing the platform means Google, whatever type was saved last.
        if (forceLoginWithPlatform)
        {
            LoginToGoogleWithFallbackDevice(callback);
            return;
        }

        switch (LastAuthType)
        {
            case AuthenticationType.Facebook:
                LoginToFacebookWithFallbackDevice(callback);
                break;
            case AuthenticationType.Google:
                LoginToGoogleWithFallbackDevice(callback);
                break;
            case AuthenticationType.Apple:
                LoginToAppleWithFallbackDevice(callback);
                break;
            // Takes Guest and also any saved number that the enum does not define.
            default:
                LoginWithDevice(callback);
                break;
        }
    }

    public void LoginWithDevice(Action<bool, SocialApi?>? callback) => TypedLogin("LoginWithDevice", AuthenticationType.Guest, callback);

    public void LoginToGoogle(Action<bool, SocialApi?>? callback) => TypedLogin("LoginToGoogle", AuthenticationType.Google, callback);

    public void LoginToFacebook(Action<bool, SocialApi?>? callback) => TypedLogin("LoginToFacebook", AuthenticationType.Facebook, callback);

    public void LoginToApple(Action<bool, SocialApi?>? callback) => TypedLogin("LoginToApple", AuthenticationType.Apple, callback);

    public void LoginToGoogleWithFallbackDevice(Action<bool, SocialApi?>? callback) => WithFallback(LoginToGoogle, callback);

    public void LoginToFacebookWithFallbackDevice(Action<bool, SocialApi?>? callback) => WithFallback(LoginToFacebook, callback);

    public void LoginToAppleWithFallbackDevice(Action<bool, SocialApi?>? callback) => WithFallback(LoginToApple, callback);

    public void Associate(AuthenticationType socialApiType, Action? successCallback, Action<string>? failedCallback)
    {
        // Handlers are queued before the running check, so a caller that arrives during an
        // association still gets its outcome, even if it asked for another provider.
        if (successCallback != null)
        {
            onAssociateSuccess.Add(successCallback);
        }

        if (failedCallback != null)
        {
            onAssociateFailed.Add(failedCallback);
        }

        if (isAssociating)
        {
            return;
        }

        // Set before the adapter is called, because an adapter may answer at once; set afterwards,
        // the flag would stay true after EndAssociation and block later associations.
        isAssociating = true;
        var api = SocialApiManager.Instance.GetApi(socialApiType);
        if (api == null)
        {
            EndAssociation(null, $"socialApiType={socialApiType} not found");
            return;
        }

        // Two steps must succeed in turn: the provider sign-in, then the backend call with that
        // adapter. Each way out goes through EndAssociation, which releases the flag.
        api.Login((adapter, success) =>
        {
            Log.Info($"AuthenticationManager - HandleAssociationApiLogin : apiName={adapter.Name} success={success}");
            if (!success)
            {
                EndAssociation(null, "cannot_associate__login_failed");
                return;
            }

            ApiManager.Associate(adapter, response =>
            {
                if (response.State == Kelvane.Api.ResponseState.Success)
                {
                    EndAssociation(true, null);
                }
                else
                {
                    EndAssociation(null, response.ErrorMessage ?? string.Empty);
                }
            });
        });
    }

    /// <summary>
    /// Drops the queued handlers and both flags too, since the next use of Instance builds a new
    /// manager.
    /// </summary>
    internal static void ResetForTests() => instance = null;

    /// <summary>
    /// Hides the first failure from the caller, who hears only the outcome of the guest attempt
    /// that follows. For example, a saved Google type whose sign-in fails leads to LoginWithDevice;
    /// if that works, Guest is saved and the next plain Login starts there.
    /// </summary>
    private static void WithFallback(Action<Action<bool, SocialApi?>?> typed, Action<bool, SocialApi?>? callback) =>
        typed((success, api) =>
        {
            if (success)
            {
                callback?.Invoke(true, api);
            }
            else
            {
                Instance.LoginWithDevice(callback);
            }
        });

    /// <summary>
    /// The type is saved before the callback runs, so a callback that reads LastAuthType sees the
    /// new one. A failure leaves the saved type as it was and reaches the callback without its
    /// error text.
    /// </summary>
    private void TypedLogin(string operation, AuthenticationType type, Action<bool, SocialApi?>? callback)
    {
        Log.Info(operation);
        StartAttempt(
            type,
            (api, signedInType) =>
            {
                Prefs.SetInt(LastAuthTypeKey, (int)signedInType);
                Prefs.Save();
                callback?.Invoke(true, api);
            },
            (_, _) => callback?.Invoke(false, null));
    }

    /// <summary>
    /// Adds one handler to each list; whichever outcome comes, both lists are emptied, so a handler
    /// runs at most once.
    /// </summary>
    private void StartAttempt(AuthenticationType type, Action<SocialApi, AuthenticationType> success, Action<string, AuthenticationType> failed)
    {
        onLoginSuccess.Add(success);
        onLoginFailed.Add(failed);
        if (isLogging)
        {
            return;
        }

        isLogging = true;
        var api = SocialApiManager.Instance.GetApi(type);
        if (api == null)
        {
            // Same order as after a real answer: copy, clear, release the flag, then run. A
            // fallback handler can then start the guest attempt from inside this loop.
            var failures = onLoginFailed.ToArray();
            onLoginSuccess.Clear();
            onLoginFailed.Clear();
            isLogging = false;
            foreach (var handler in failures)
            {
                handler("API_NOT_FOUND", type);
            }

            return;
        }

        api.Login((adapter, ok) =>
        {
            Log.Info($"AuthenticationManager - HandleLogin : api={adapter.Name} success={ok}");
            // Must come before the handlers: with the flag still set, a fallback's StartAttempt
            // would only queue its handlers and return, and no adapter would be called.
            isLogging = false;

            // Emptied before running, so a fallback attempt started by a handler gets lists of its own.
            var successes = onLoginSuccess.ToArray();
            var failures = onLoginFailed.ToArray();
            onLoginSuccess.Clear();
            onLoginFailed.Clear();
            if (ok)
            {
                foreach (var handler in successes)
                {
                    // Passes the type of the attempt that ran. A caller who asked for Apple during
                    // a Google attempt gets the Google adapter, and Google is saved.
                    handler(adapter, type);
                }
            }
            else
            {
                foreach (var handler in failures)
                {
                    handler("SOCIAL_LOGIN_FAILED", type);
                }
            }
        });
    }

    /// <summary>
    /// Only true counts as success; null and false both run the failure handlers. The lists are
    /// copied and the flag released first, so a handler may start a new association.
    /// </summary>
    private void EndAssociation(bool? success, string? error)
    {
        var successes = onAssociateSuccess.ToArray();
        var failures = onAssociateFailed.ToArray();
        onAssociateSuccess.Clear();
        onAssociateFailed.Clear();
        isAssociating = false;
        if (success == true)
        {
            foreach (var handler in successes)
            {
                handler();
            }
        }
        else
        {
            foreach (var handler in failures)
            {
                handler(error ?? string.Empty);
            }
        }
    }
}
