/*
 * Keeps the player's coins and tokens, cached between runs. SetData overwrites everything with the
 * server's values, while UseCredits and AddCoins adjust the local copy in between. RefillToken has
 * the backend do the exchange and then refreshes the credits.
 */
using Blitzora.Platform;
using Kelvane.Api;
using Kelvane.Cache;

namespace Hurrah;

public sealed class UserCredits : Cachable
{
    public int MaxToken = 3;
    public int NbCoin;
    public int NbToken;
    public int RefillPrice;
    public DateTime DtNextToken;

    public int GetCredits(CreditCurrency currency) => currency == CreditCurrency.Coin ? NbCoin : NbToken;

    /// <summary>The local spend at match start; the next refresh brings the server's values.</summary>
    public void UseCredits(CreditCurrency currency, int amount)
    {
        // A balance stops at zero: spending 5 from 2 leaves 0. The change stays in memory, as
        // nothing is written to the cache here.
        switch (currency)
        {
            case CreditCurrency.Coin:
                NbCoin = Math.Max(0, NbCoin - amount);
                break;
            case CreditCurrency.Token:
                NbToken = Math.Max(0, NbToken - amount);
                break;
        }
    }

    public void AddCoins(int amount)
    {
        NbCoin += amount;
        SaveInCache();
        // Tells OnUserRefreshed listeners about the new balance without a server request.
        UserManager.Instance.DispatchUserRefreshedCallback(true);
    }

    public TimeSpan GetNextTokenTS()
    {
        var left = DtNextToken - Time.UtcNow;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    public void SetData(ApiData.User.CreditsData credits)
    {
        ArgumentNullException.ThrowIfNull(credits);
        MaxToken = credits.MaxTokens;
        NbToken = credits.Tokens;
        NbCoin = credits.Coins;
        RefillPrice = credits.RefillPrice;
        // The server sends seconds to wait, not a date. Clamping turns negative waits into "now"
        // and caps the rest at ten years, 315,360,000 seconds, so the addition stays within
        // DateTime's range.
        DtNextToken = Time.UtcNow.AddSeconds(Math.Clamp(credits.DtNextToken, 0, 10L * 365 * 86400));
        SaveInCache(true);
    }

    public void RefillToken(Action<bool>? callback)
    {
        // Checked locally first, so no request is sent when coins are short; a balance equal to
        // the price passes.
        if (NbCoin < RefillPrice)
        {
            AppDialogs.Presenter.ShowNoCoin("no_coins", () => callback?.Invoke(false));
            return;
        }

        ApiManager.RefillTokens(response =>
        {
            if (response.State == ResponseState.Success)
            {
                // The refill answer's own data is not read; the new balances come from this
                // refresh, whose outcome reaches the callback.
                UserManager.Instance.RefreshUser([UserManager.FilterCredits], callback);
            }
            else
            {
                AppManager.DisplayErrorPopup(response.ErrorMessage, () => callback?.Invoke(false), false);
            }
        });
    }
}
