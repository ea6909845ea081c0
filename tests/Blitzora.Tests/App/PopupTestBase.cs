/*
 * Gives the popup tests that derive from it a headless world with navigation, registered popups
 * and texts in a chosen language. The game keeps much of its state in statics, so they are reset
 * before the world is built and again once it is disposed; one test thus leaves nothing to the
 * next. Open then takes a popup from creation to the end of its entry animation.
 */
using Blitzora.Platform;
using Blitzora.Tests.Framework.Navigation;
using Hurrah;
using Kelvane.Cache;
using Kelvane.Consent;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.Utilities;

namespace Blitzora.Tests.App;

/// <summary>A world with the navigation manager, the standard popups and the texts in one language.</summary>
public abstract class PopupTestBase : IDisposable
{
    protected PopupTestBase(int languageId = 2)
    {
        GameStatics.ResetAll();
        Host = new HeadlessHost(runApplicationLoad: false);
        NavigationManager.QuitApplication = () => { };
        Manager = NavigationManager.Create(Host.World);
        var localization = LocalizationManager.Create(LocalizationAssets.LoadConfig(), LocalizationAssets.LoadData());
        LocalizationManager.SetInstance(localization);
        localization.SetCurrentLanguage(languageId);
        // Stops the setup at once if the language was not taken, before a test compares texts in
        // the wrong one.
        Assert.Equal(languageId, localization.GetCurrentLanguage()?.LanguageId);
        StandardPopups.Register();
        Host.Step();
    }

    protected HeadlessHost Host { get; }

    protected NavigationManager Manager { get; }

    protected EventSystem Events => Host.World.EventSystem;

    public void Dispose()
    {
        Host.Dispose();
        LocalizationManager.SetInstance(null);
        GameStatics.ResetAll();
        GC.SuppressFinalize(this);
    }

    /// <summary>Lets the entry (or exit) animation finish.</summary>
    protected void Settle() => Host.Run(0.4);

    protected T Open<T>(string identifier, Action<T>? configure = null) where T : PopupView
    {
        var popup = Manager.CreatePopup<T>(identifier);
        Assert.NotNull(popup);
        // Runs before Show, so the popup appears with its content already in place.
        configure?.Invoke(popup);
        popup.Show();
        Settle();
        return popup;
    }
}
