using Blitzora.Platform;
using Kelvane.Consent;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>The terms of use: shown once per installation, then the consent module starts.</summary>
public static class ConsentHandler
{
    public const string CguPopupIdentifier = "cgu";

    private static Action? callback;

    /// <summary>Runs <paramref name="onDone"/> once the terms are handled: at once when accepted before, else after the popup.</summary>
    public static void HandleCguPopup(Action? onDone)
    {
        callback = onDone;
        if (Prefs.HasKey(ConsentManager.CONSENT_GIVEN_KEY))
        {
            InitConsentModule();
        }
        else
        {
            ShowCguPopup();
        }
    }

    /// <summary>The terms popup: no back key, no tap outside, no close button; its one button accepts.</summary>
    public static void ShowCguPopup()
    {
        var popup = NavigationManager.Instance?.CreatePopup<ConfirmPopupView>(CguPopupIdentifier, PopupPersistenceMode.Inherit);
        if (popup == null)
        {
            // Nobody can read the terms, so none are taken as accepted and nothing that needs consent starts.
            Log.Error("ConsentHandler - ShowCguPopup() no confirmation popup to show the terms");
            Complete();
            return;
        }

        popup.SetIsSkippable(false);
        popup.SetTitle("cguPopup.title".Localize());
        popup.SetContent("cguPopup.content".Localize());
        popup.SetContentAlignment(TextAlignment.MiddleLeft);
        popup.SetButtonLabel("popup.cgu.yes".Localize());
        popup.OnClosed += () =>
        {
            Prefs.SetInt(ConsentManager.CONSENT_GIVEN_KEY, 1);
            Prefs.Save();
            InitConsentModule();
        };
        popup.Show();
    }

    /// <summary>Starts consent in local mode; on the first run everything is granted, as the terms just accepted say.</summary>
    public static void InitConsentModule()
    {
        ConsentManager.Instance.InitLocal(_ =>
        {
            if (ConsentManager.Instance.ShouldAskConsent())
            {
                ConsentManager.Instance.GrantAllConsents(null);
            }

            Complete();
        });
    }

    internal static void ResetForTests() => callback = null;

    private static void Complete()
    {
        var done = callback;
        callback = null;
        done?.Invoke();
    }
}
