/*
 * Drives start-up against a real backend until the home screen has arrived, then compares its
 * widgets with the player's data. An avatar is saved over the API first and the local cache is
 * cleared, so the values checked at the end have to come from the server. Loading completion and
 * home screen arrival are awaited separately, because the second player refresh belongs to the
 * home screen.
 */
using System.Globalization;
using Hurrah;
using Kelvane.Api;

namespace Blitzora.Tests.App;

/// <summary>Start-up against a real backend, ending on the real home screen.</summary>
[Collection(EngineCollection.Name)]
public sealed class HomeStartupTests(StartupBackends backends) : IClassFixture<StartupBackends>
{
    [Fact]
    public void StartUpEndsOnTheHomeScreenWhichRefreshesThePlayerForReal()
    {
        using var host = new StartupTestHost(StartupBackends.Url(backends.Ok), realPopups: true, consentGiven: true);
        MissionPopups.Register();
        HomeScreenView.Register();
        HomePopups.Register();
        host.Account.SignIn();
        IApiResponse? saved = null;
        // The name returns below as PseudoText, and the 120 as Profile.Color, which the avatar
        // shows as hue 120 / 255.
        ApiManager.SaveUserAvatar("Zed", "120|", 1, r => saved = r);
        host.RunUntil(() => saved != null);
        Assert.Equal(ResponseState.Success, saved!.State);
        UserManager.Instance.ClearCache();

        var loading = host.Start();
        host.RunUntil(() => loading.IsComplete);
        var home = Assert.IsType<HomeScreenView>(HomeScreenView.Descriptor.Instance);
        Assert.Same(HomeScreenView.Descriptor, host.Navigation.CurrentScreen);
        host.RunUntil(() => home.IsArrivalComplete);

        // The loading screen refreshed the player once, the home screen once more.
        Assert.Equal(2, host.Account.Requests.Count("/user/me"));
        var credits = UserManager.Instance.Credits;
        Assert.Equal(credits.NbCoin.ToString("N0", CultureInfo.InvariantCulture).Replace(',', '\u2009'), home.Coins.CounterText!.Content);
        Assert.Equal($"{credits.NbToken}/{credits.MaxToken}", home.Tokens.CounterText!.Content);
        Assert.Equal("Zed", home.PseudoText);
        Assert.Equal(120, UserManager.Instance.Profile.Color);
        Assert.Equal(ColorSwapMaterial.FromHsv(120 / 255f, 1, 1), home.PlayerAvatar!.CurrentColor);
        Assert.True(AppManager.CanJoinPrivateGameFromDeeplink);
        Assert.Contains("HomeScreenView - OnLoadingComplete()", host.Lines);
    }
}
