/*
 * Follows the terms popup at start-up: shown on a first launch, skipped once consent is stored,
 * and passed over when no popup can be shown. Each test hands HandleCguPopup a callback that
 * counts how often start-up was let through. Consent lives in two places, a key in Prefs and
 * statuses in the consent cache, and the first test resets the in-memory managers to prove that a
 * second launch finds both again.
 */
using Blitzora.Platform;
using Hurrah;
using Kelvane.Cache;
using Kelvane.Consent;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Blitzora.Tests.App;

[Collection(EngineCollection.Name)]
public sealed class ConsentHandlerTests : PopupTestBase
{
    [Fact]
    public void FirstLaunchShowsTheTermsThenGrantsAllAndALaterLaunchGoesStraightOn()
    {
        var done = 0;
        ConsentHandler.HandleCguPopup(() => done++);
        Settle();

        var popup = Assert.IsType<ConfirmPopupView>(Assert.Single(PopupView.AllPopups));
        Assert.Equal(ConsentHandler.CguPopupIdentifier, popup.Identifier);
        Assert.False(popup.IsSkippable);
        Assert.Equal("cguPopup.title".Localize(), popup.TitleText);
        Assert.Equal("cguPopup.content".Localize(), popup.ContentText);
        Assert.Equal("popup.cgu.yes".Localize(), popup.ButtonLabel);
        // Escape must not get round the terms: the popup stays, start-up waits and nothing is
        // stored.
        Events.KeyDown(Key.Escape);
        Host.Step();
        Assert.True(popup.IsOpen);
        Assert.Equal(0, done);
        Assert.False(Prefs.HasKey(ConsentManager.CONSENT_GIVEN_KEY));

        Events.Click(popup.ConfirmButton.GameObject);
        // The callback has run by the time the click returns, with no further step of the host.
        Assert.Equal(1, done);
        Assert.Equal(1, Prefs.GetInt(ConsentManager.CONSENT_GIVEN_KEY));
        Assert.False(ConsentManager.Instance.ShouldAskConsent());
        Assert.Equal(ConsentStatus.Granted, ConsentManager.Instance.GetConsentStatus(ConsentID.Analytics));
        var cache = CacheManager.GetCache(ConsentManager.CACHE_NAMESPACE, true);
        cache.Flush();
        // The cache is written in the background. Without this wait the reset below could drop the
        // statuses before they reach the file the second launch reads.
        Assert.True(cache.WaitForWrite(TimeSpan.FromSeconds(10)));

        // A new run: memory forgotten, settings and files kept.
        Settle();
        CacheManager.ResetForTests();
        ConsentManager.ResetForTests();
        ConsentHandler.ResetForTests();
        ConsentHandler.HandleCguPopup(() => done++);
        // The count rises at once, since no popup stands in the way.
        Assert.Equal(2, done);
        Assert.Empty(PopupView.AllPopups);
        Assert.True(ConsentManager.Instance.IsInit);
        Assert.Equal(ConsentStatus.Granted, ConsentManager.Instance.GetConsentStatus(ConsentID.Cgu));
    }

    [Fact]
    public void WithoutAPopupToShowNothingIsTakenAsAcceptedButStartUpGoesOn()
    {
        // With the registry empty there is no popup to find.
        NavigationRegistry.ClearForTests();
        var done = 0;
        ConsentHandler.HandleCguPopup(() => done++);
        Assert.Equal(1, done);
        Assert.False(Prefs.HasKey(ConsentManager.CONSENT_GIVEN_KEY));
        Assert.False(ConsentManager.Instance.IsInit);
    }
}
