using System.Globalization;
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// The entry price of one mode: the coin or token icon and the amount in the currency's colour. A free mode
/// hides it; a mode the list doesn't have yet shows one token, what the mode popup would ask for.
/// </summary>
public sealed class GameModePriceDisplayer : Component
{
    public const int DefaultPrice = 1;

    public static readonly Color CoinColor = GameIcons.CoinFace;
    public static readonly Color CoinTextColor = Color.FromHex("#B87A00");
    public static readonly Color TokenColor = GameIcons.TokenFace;
    public static readonly Color TokenTextColor = Color.FromHex("#B8205A");

    private GameIconView icon = null!;
    private Text priceText = null!;
    private Color? textColorOverride;

    public GameModeId GameModeId { get; set; } = GameModeId.Frenzy;

    /// <summary>The currency shown (Token while the mode is unknown).</summary>
    public CreditCurrency ShownCurrency { get; private set; } = CreditCurrency.Token;

    public string PriceText => priceText.Content;

    public GameIconView Icon => icon;

    public Color PriceColor => priceText.Color;

    /// <summary>Told whether the label shows (false for a free mode), so its holder can fill the room.</summary>
    public Action<bool>? OnShownChanged { get; set; }

    /// <summary>A label of the given height; the mark on the left, the amount after it.</summary>
    public static GameModePriceDisplayer Create(GameObject parent, GameModeId mode, float height, Color? textColorOverride = null)
    {
        var rect = RectTransform.Create("Price", parent);
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(height * 2.4f, height), Vector2.Zero);

        var displayer = rect.GameObject.AddComponent<GameModePriceDisplayer>();
        displayer.GameModeId = mode;
        displayer.icon = GameIcons.Create(rect.GameObject, GameIcon.Token, height);
        displayer.icon.GameObject.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(height, height), Vector2.Zero, new Vector2(0, 0.5f));

        var textRect = RectTransform.Create("Amount", rect.GameObject);
        textRect.Stretch(height * 1.18f, 0, 0, height * 0.06f);
        displayer.priceText = PopupWidgets.AddLabel(textRect.GameObject, height * 0.8f, Color.White, bold: true, TextAlignment.MiddleLeft, minSize: height * 0.4f);
        displayer.textColorOverride = textColorOverride;
        displayer.Refresh();
        return displayer;
    }

    /// <summary>Reads the mode list now; the label only does it by itself when it starts.</summary>
    public void Refresh()
    {
        var mode = GameModesManager.Instance.GetGameMode(GameModeId);
        var shown = mode?.Currency != CreditCurrency.FREE;
        GameObject.SetActive(shown);
        OnShownChanged?.Invoke(shown);
        if (!shown)
        {
            return;
        }

        var coin = mode?.Currency == CreditCurrency.Coin;
        ShownCurrency = coin ? CreditCurrency.Coin : CreditCurrency.Token;
        icon.SetKind(GameIcons.OfCurrency(ShownCurrency));
        priceText.Color = textColorOverride ?? (coin ? CoinTextColor : TokenTextColor);
        priceText.Content = (mode?.Price ?? DefaultPrice).ToString(CultureInfo.CurrentCulture);
    }

    protected override void Start() => Refresh();
}
