using System.Globalization;
using Blitzora.Platform;
using Blitzora.Server.Store;
using Blitzora.Tests.Account;
using Hurrah;
using Kelvane.Navigation;
using Microsoft.Extensions.DependencyInjection;

namespace Blitzora.Tests.Match;

/// <summary>The more-tokens popup's reload button against the real backend: the refill, too few coins, and a refusal.</summary>
[Collection(EngineCollection.Name)]
public sealed class MoreTokenRefillTests(BackendFixture backend) : IClassFixture<BackendFixture>, IDisposable
{
    private readonly ModesTestHost host = new(backend.BaseUrl, withPopups: true);

    private static UserCredits Credits => UserManager.Instance.Credits;

    private BlitzoraStore Store => backend.Server.Services.GetRequiredService<BlitzoraStore>();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("refilled", true, false)]
    [InlineData("too few coins", false, false)]
    [InlineData("refused by the server", false, true)]
    public void ReloadRefillsOrSaysWhyNot(string outcome, bool serverCanPay, bool clientThinksItCanPay)
    {
        host.SignIn();
        var userId = UserManager.Instance.UserId!;
        for (var match = 0; Charge(userId, match) == EntryCheck.Ok; match++)
        {
            Assert.True(match < 100, "the tokens never ran out");
        }

        // Plenty of coins, or none at all (the wallet stops at zero).
        Assert.Null(AddCoins(userId, serverCanPay ? 1000 : -1_000_000));

        bool? refreshed = null;
        UserManager.Instance.RefreshUser([UserManager.FilterCredits], ok => refreshed = ok);
        host.RunUntil(() => refreshed != null);
        Assert.Equal(0, Credits.NbToken);
        Assert.True(Credits.RefillPrice > 0);
        var coins = Credits.NbCoin;
        Assert.Equal(serverCanPay, coins >= Credits.RefillPrice);
        if (clientThinksItCanPay)
        {
            // A stale wallet on this side: the server has the last word.
            Credits.NbCoin = Credits.RefillPrice;
        }

        var popup = host.Navigation.CreatePopup<MoreTokenPopupView>("more_token")!;
        popup.Show();
        host.Settle();
        Assert.True(popup.ReloadButton.GameObject.ActiveSelf);
        Assert.False(popup.PlayButton.GameObject.ActiveSelf);

        // Enter is the reload while there is nothing to play with; a second press while it is on its way (even one
        // that gets past the disabled button) sends nothing more.
        host.Events.KeyDown(Key.Enter);
        Assert.False(popup.ReloadButton.Interactable);
        popup.ReloadButton.OnClick.Invoke();
        host.RunUntil(() => popup.ReloadButton.Interactable || !popup.IsOpen || PopupView.AllPopups.Count > 1);
        host.Settle();
        var sent = host.Account.Requests.Count(ApiRoutes.RefillTokens);
        Assert.Equal(outcome == "too few coins" ? 0 : 1, sent);

        switch (outcome)
        {
            case "refilled":
                Assert.True(popup.IsOpen);
                Assert.Equal(Credits.MaxToken, Credits.NbToken);
                Assert.True(Credits.NbToken > 0);
                Assert.True(popup.PlayButton.GameObject.ActiveSelf);
                Assert.False(popup.ReloadButton.GameObject.ActiveSelf);
                Assert.True(popup.PlayButton.Interactable);
                Assert.Equal(coins - Credits.RefillPrice, Credits.NbCoin);
                break;
            default:
                // The no-coins or error popup goes on top; closing it closes the more-tokens popup too.
                var top = Assert.IsAssignableFrom<BasePopupView>(PopupView.AllPopups[^1]);
                Assert.IsType(outcome == "too few coins" ? typeof(NoCoinPopupView) : typeof(ErrorPopupView), top);
                Assert.True(popup.IsOpen);
                top.Close();
                host.Settle();
                Assert.False(popup.IsOpen);
                Assert.Equal(0, Credits.NbToken);
                break;
        }
    }

    private string? AddCoins(string userId, int coins) => Store.AddCoinsAsync(long.Parse(userId, CultureInfo.InvariantCulture), coins).GetAwaiter().GetResult();

    private EntryCheck Charge(string userId, int match) =>
        Store.ChargeEntryAsync(userId, ((int)GameModeId.Frenzy).ToString(CultureInfo.InvariantCulture), "drain-" + userId + "-" + match).GetAwaiter().GetResult();
}
