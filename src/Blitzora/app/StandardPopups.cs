using Blitzora.Platform;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>The descriptors of the standard popups, registered when the application loads.</summary>
public static class StandardPopups
{
    public const string Confirm = "Confirm";
    public const string Error = "Error";
    public const string Input = "Input";
    public const string YesNo = "YesNo";
    public const string NoCoin = "NoCoin";
    public const string MoreToken = "MoreToken";
    public const string WebAddress = "WebAddress";

    /// <summary>Registers the popups, routes the account and application dialogs to them and hooks up the popup sounds.</summary>
    public static void Register()
    {
        // Each call gets its own instance, so two confirmations can be stacked and none shows another's texts.
        NavigationRegistry.RegisterPopup(new PopupData { Name = Confirm, Template = ViewTemplate.Create<ConfirmPopupView>("ConfirmPopup", ConfirmPopupView.Build) });
        // Errors often come up just as a scene changes; their callers wait for them to close.
        NavigationRegistry.RegisterPopup(new PopupData { Name = Error, Persistent = true, Template = ViewTemplate.Create<ErrorPopupView>("ErrorPopup", ErrorPopupView.Build) });
        NavigationRegistry.RegisterPopup(new PopupData { Name = Input, Template = ViewTemplate.Create<InputPopupView>("InputPopup", InputPopupView.Build) });
        NavigationRegistry.RegisterPopup(new PopupData { Name = YesNo, Template = ViewTemplate.Create<YesNoPopupView>("YesNoPopup", YesNoPopupView.Build) });
        NavigationRegistry.RegisterPopup(new PopupData { Name = NoCoin, Template = ViewTemplate.Create<NoCoinPopupView>("NoCoinPopup", NoCoinPopupView.Build) });
        NavigationRegistry.RegisterPopup(new PopupData { Name = MoreToken, Template = ViewTemplate.Create<MoreTokenPopupView>("MoreTokenPopup", MoreTokenPopupView.Build) });
        NavigationRegistry.RegisterPopup(new PopupData { Name = WebAddress, Template = ViewTemplate.Create<WebAddressPopupView>("WebAddressPopup", WebAddressPopupView.Build) });

        if (AppDialogs.Presenter is not NavigationDialogPresenter)
        {
            AppDialogs.Presenter = new NavigationDialogPresenter(AppDialogs.Presenter);
        }

        PopupSounds.Subscribe();
    }
}
