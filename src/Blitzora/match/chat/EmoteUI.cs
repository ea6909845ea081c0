/*
 * Builds one row of the message panel and passes its click on to the emote bar. Create lays the
 * row out, SetMessage stores a key and shows its translation, and Click hands the key, not the
 * translated text, to the linked EmotesUI for sending. A click does nothing until both a bar and a
 * key are set.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Hurrah;

/// <summary>One message button of the emote bar's panel: shows its key's text and sends the key when clicked.</summary>
public sealed class EmoteUI : Component
{
    private static readonly Color NormalColor = PopupWidgets.FieldColor;
    private static readonly Color FocusedColor = PopupWidgets.GoldColor;

    private Image background = null!;

    public Text MessageText { get; private set; } = null!;

    public EmotesUI? EmotesUI { get; set; }

    /// <summary>The text key sent; empty until the bar fills it.</summary>
    public string MessageKey { get; private set; } = string.Empty;

    public Button Button { get; private set; } = null!;

    /// <summary>Row <paramref name="index"/> of the panel, from its top.</summary>
    public static EmoteUI Create(GameObject panel, int index, float width, float height)
    {
        var rect = RectTransform.Create("Message" + index, panel);
        // Rows start 30 units below the panel's top with 30 between them: at a height of 170, row
        // 0 sits at 30, row 1 at 230 and row 4 at 830.
        rect.Place(new Vector2(0.5f, 0), new Vector2(width, height), new Vector2(0, 30 + (index * (height + 30))), new Vector2(0.5f, 0));
        // Inactive while it is built, because OnEnable subscribes to Button, which is only added
        // further down.
        rect.GameObject.SetActive(false);
        var item = rect.GameObject.AddComponent<EmoteUI>();
        item.background = rect.GameObject.AddComponent<Image>();
        item.background.Shape = ImageShape.RoundedRect;
        item.background.CornerRadius = height / 2;
        item.background.Color = NormalColor;
        item.Button = rect.GameObject.AddComponent<Button>();
        item.Button.Colors = PopupWidgets.PrimaryColors;
        item.MessageText = PopupWidgets.CreateText(rect.GameObject, "MessageText", 80, PopupWidgets.TitleColor, bold: true, inset: 50);
        item.MessageText.RectTransform.Stretch(50, 0, 50, 0);
        PopupWidgets.FitOnOneLine(item.MessageText, 50);
        rect.GameObject.SetActive(true);
        return item;
    }

    public void SetMessage(string messageKey)
    {
        MessageKey = messageKey;
        // Translated at this moment only, so showing the key in another language takes a new call.
        MessageText.Content = messageKey.Localize();
    }

    public void Click()
    {
        if (EmotesUI != null && !string.IsNullOrEmpty(MessageKey))
        {
            EmotesUI.SendTextMessage(MessageKey);
        }
    }

    internal void SetFocused(bool focused) => background.Color = focused ? FocusedColor : NormalColor;

    protected override void OnEnable() => Button.OnClick.AddListener(Click);

    protected override void OnDisable() => Button.OnClick.RemoveListener(Click);
}
