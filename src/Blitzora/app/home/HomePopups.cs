/*
 * Registers a template for each of the home screen's popups, giving NavigationRegistry the name it
 * is opened by and the Build method that fills its view.
 */
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>The popups the home screen opens: the side menu, the language and country choice, notifications, credits, the rating prompt.</summary>
public static class HomePopups
{
    /// <summary>
    /// Has to run before these names are opened: when no popup comes back for a name,
    /// HomeScreenView.OpenPopup logs a warning and returns null.
    /// </summary>
    public static void Register()
    {
        NavigationRegistry.RegisterPopup(new PopupData { Name = DrawerMenuPopupView.PopupName, Template = ViewTemplate.Create<DrawerMenuPopupView>("DrawerMenuPopup", DrawerMenuPopupView.Build) });
        // The name is read from the class that declares it, so renaming it there needs no second
        // edit here.
        NavigationRegistry.RegisterPopup(new PopupData
        {
            Name = DrawerMenuPopupView.LanguageCountryPopupName,
            Template = ViewTemplate.Create<LanguageCountryPopupView>("LanguageCountryPopup", LanguageCountryPopupView.Build),
        });
        NavigationRegistry.RegisterPopup(new PopupData { Name = DrawerMenuPopupView.NotificationsPopupName, Template = ViewTemplate.Create<NotificationsPopupView>("NotificationsPopup", NotificationsPopupView.Build) });
        NavigationRegistry.RegisterPopup(new PopupData { Name = DrawerMenuPopupView.CreditsPopupName, Template = ViewTemplate.Create<CreditsPopupView>("CreditsPopup", CreditsPopupView.Build) });
        NavigationRegistry.RegisterPopup(new PopupData { Name = AppRatePopupHandler.PopupName, Template = ViewTemplate.Create<AppRatePopupView>("AppRatePopup", AppRatePopupView.Build) });
    }
}
