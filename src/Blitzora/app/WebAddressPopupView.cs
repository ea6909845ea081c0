/*
 * Shows a web address as plain text with a button that copies it. Build lays out the parts and
 * wires the buttons, and it must run before SetAddress, which writes to the labels Build creates.
 * Open creates the popup, fills it in and then shows it, while copying leaves it open.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// Shown when a page could not be opened in a browser (none installed, no display): the address to read, and a
/// button that copies it to the clipboard.
/// </summary>
public class WebAddressPopupView : StandardPopupView
{
    private Text addressText = null!;
    private Text copyLabel = null!;

    public string Address { get; private set; } = string.Empty;

    public Button CopyButton { get; private set; } = null!;

    public Button DoneButton { get; private set; } = null!;

    public string CopyLabel => copyLabel.Content;

    public static void Build(GameObject root, WebAddressPopupView view)
    {
        view.DefaultResult = PopupResult.Ok;
        // The frame comes first because the texts, box and buttons are created inside its panel;
        // the order they are added is their order down the column.
        view.BuildFrame(root, closeButton: true, GameIcon.WebPage);
        view.AddText("Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true).Content = "popup.web_address.title".Localize();
        view.AddText("Text", PopupWidgets.BodySize, PopupWidgets.BodyColor).Content = "popup.web_address.content".Localize();

        var box = view.AddFieldBox("Address", 200, 50);
        box.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        var textRect = RectTransform.Create("Text", box.GameObject);
        textRect.Stretch(60, 30, 60, 30);
        view.addressText = textRect.GameObject.AddComponent<Text>();
        view.addressText.FontSize = 76;
        view.addressText.Color = PopupWidgets.AccentColor;
        view.addressText.Bold = true;
        view.addressText.WordWrap = true;
        // Markup is off so characters such as angle brackets in an address appear literally.
        view.addressText.RichText = false;
        view.addressText.Alignment = TextAlignment.MiddleCenter;
        view.addressText.RaycastTarget = false;
        // The 60 covers the 30 insets above and below the text: a preferred height of 200 gives a
        // 260 box, and 50 gives the minimum of 150. Measured at each layout, it replaces the
        // initial 200.
        view.AddPart(box, () => Math.Max(view.addressText.PreferredHeight, 90) + 60);

        view.CopyButton = view.AddRowButton("Copy", primary: true, out view.copyLabel);
        view.CopyButton.OnClick.AddListener(view.Copy);
        view.DoneButton = view.AddRowButton("Close", primary: false, out var closeLabel);
        closeLabel.Content = "ui.close".Localize();
        view.DoneButton.OnClick.AddListener(() => view.Close(PopupResult.Ok));
    }

    /// <summary>Opens the popup for <paramref name="address"/> over whatever is on screen.</summary>
    public static WebAddressPopupView? Open(string address)
    {
        var popup = NavigationManager.Instance?.CreatePopup<WebAddressPopupView>("web_address");
        if (popup == null)
        {
            Log.Warning("WebAddressPopupView - Open() no popup to show " + address);
            return null;
        }

        popup.SetAddress(address);
        popup.Show();
        return popup;
    }

    public void SetAddress(string address)
    {
        // Null becomes empty, so Copy and the text always have a string.
        Address = address ?? string.Empty;
        addressText.Content = Address;
        // Undoes the "copied" label left by an earlier Copy.
        copyLabel.Content = "popup.web_address.copy".Localize();
        // A longer address may wrap onto more lines, so the box and panel are sized again.
        Relayout();
    }

    /// <summary>Puts the address on the clipboard and says so on the button.</summary>
    public void Copy()
    {
        Clipboard.SetText(Address);
        copyLabel.Content = "popup.web_address.copied".Localize();
    }

    /// <summary>
    /// Enter reaches this through PopupKeyboard, so it copies rather than closes.
    /// </summary>
    protected internal override void Submit() => Copy();
}
