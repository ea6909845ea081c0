/*
 * Builds the coin and token pills for menus and wires each to the component that keeps its number
 * current. Both creators follow the same path: CreatePill makes the background, CreateIcon and
 * CreateValue fill it, and the counter component goes on the pill itself, so the returned
 * counter's GameObject is the whole pill. The token pill also gets a button, handed out without a
 * click handler, and a countdown label.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>The pills that carry the counters in menus: an icon, the value, and for tokens a "+" and the countdown.</summary>
public static class CreditCounterWidgets
{
    public static readonly Color PillColor = Color.FromHex("#1A0F3C").WithAlpha(0.72f);
    public static readonly Color CoinColor = GameIcons.CoinFace;
    public static readonly Color CoinRim = GameIcons.CoinRim;
    public static readonly Color TokenColor = GameIcons.TokenFace;
    public static readonly Color TokenRim = GameIcons.TokenRim;

    public const float Height = 200f;

    public static CoinCounter CreateCoinCounter(GameObject parent, float width = 640)
    {
        var pill = CreatePill(parent, "CoinCounter", width);
        CreateIcon(pill, GameIcon.Coin);
        var value = CreateValue(pill);
        var counter = pill.GameObject.AddComponent<CoinCounter>();
        // The text is set only after the component is added; CoinCounter.Refresh skips a null
        // text, so a refresh in between writes nothing.
        counter.CounterText = value;
        return counter;
    }

    /// <summary>The token pill; <paramref name="plus"/> gets the round "+" button at its end.</summary>
    public static TokenCounter CreateTokenCounter(GameObject parent, out Button plus, float width = 640)
    {
        var pill = CreatePill(parent, "TokenCounter", width);
        CreateIcon(pill, GameIcon.Token);
        // The button is 160 wide and sits 20 in from the pill's end, taking up 180, so a right
        // margin of 190 leaves 10 between it and the value.
        var value = CreateValue(pill, right: 190);

        var plusRect = RectTransform.Create("More", pill.GameObject);
        plusRect.Place(new Vector2(1, 0.5f), new Vector2(160, 160), new Vector2(-20, 0), new Vector2(1, 0.5f));
        var plusImage = plusRect.GameObject.AddComponent<Image>();
        plusImage.Shape = ImageShape.Circle;
        plusImage.Color = PopupWidgets.PrimaryColor;
        plus = plusRect.GameObject.AddComponent<Button>();
        plus.Colors = PopupWidgets.PrimaryColors;
        var plusText = CreateLabel(plusRect.GameObject, "Glyph", "+", 130, Color.White);
        plusText.RectTransform.Stretch(0, 0, 0, 12);

        // The countdown hangs under the pill.
        var waitingRect = RectTransform.Create("NextToken", pill.GameObject);
        // The anchor is the middle of the pill's bottom edge and the pivot the label's top, so it
        // starts 14 below the pill, shifted 40 to the left.
        waitingRect.Place(new Vector2(0.5f, 1f), new Vector2(340, 110), new Vector2(-40, 14), new Vector2(0.5f, 0));
        var waitingBack = waitingRect.GameObject.AddComponent<Image>();
        waitingBack.Shape = ImageShape.RoundedRect;
        waitingBack.CornerRadius = 55;
        waitingBack.Color = TokenRim;
        waitingBack.RaycastTarget = false;
        var waiting = PopupWidgets.AddLabel(waitingRect.GameObject, 74, Color.White, bold: true);

        var counter = pill.GameObject.AddComponent<TokenCounter>();
        counter.CounterText = value;
        // With this set, TokenCounter also writes the countdown and keeps the label's object
        // active only while time is left and the tokens are below their maximum.
        counter.WaitingTimeText = waiting;
        return counter;
    }

    private static RectTransform CreatePill(GameObject parent, string name, float width)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Place(new Vector2(0, 0), new Vector2(width, Height), Vector2.Zero, new Vector2(0, 0));
        var image = rect.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRect;
        // Half the height makes the ends full half circles; a fixed radius would lose that if
        // Height changed.
        image.CornerRadius = Height / 2;
        image.Color = PillColor;
        image.RaycastTarget = false;
        return rect;
    }

    private static void CreateIcon(RectTransform pill, GameIcon kind)
    {
        var icon = GameIcons.Create(pill.GameObject, kind, 230);
        // At 230 the icon is taller than the 200 pill and stands out 15 above and below. It starts
        // 30 left of the pill and so reaches 200 into it, which is why the value begins at 220.
        icon.GameObject.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(230, 230), new Vector2(-30, 0), new Vector2(0, 0.5f));
    }

    private static Text CreateValue(RectTransform pill, float right = 40)
    {
        var text = CreateLabel(pill.GameObject, "Value", string.Empty, 110, Color.White);
        text.RectTransform.Stretch(220, 0, right, 10);
        text.Alignment = TextAlignment.MiddleCenter;
        // Long values may shrink from 110 down to 60 to fit the space left.
        text.AutoSize = true;
        text.MinFontSize = 60;
        return text;
    }

    private static Text CreateLabel(GameObject parent, string name, string content, float size, Color color)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Stretch();
        var text = PopupWidgets.AddLabel(rect.GameObject, size, color, bold: true);
        text.Content = content;
        return text;
    }
}
