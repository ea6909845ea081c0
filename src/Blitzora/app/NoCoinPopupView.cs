/*
 * Popup telling the player that coins are missing, built once by Build, where the confirm button
 * and Submit both close it with the Ok result, which is also set as the default.
 */
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>Tells the player that coins are missing; closing it is its only action.</summary>
public class NoCoinPopupView : StandardPopupView
{
    /// <summary>
    /// Null until Build has run.
    /// </summary>
    public Button? ConfirmButton { get; private set; }

    public static void Build(GameObject root, NoCoinPopupView view)
    {
        view.DefaultResult = PopupResult.Ok;
        view.BuildFrame(root, closeButton: true, GameIcon.Coin);
        view.AddText("Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true).Content = "popup.nocoin.title".Localize();
        view.AddText("Text", PopupWidgets.BodySize, PopupWidgets.BodyColor).Content = "popup.nocoin.content".Localize();
        view.ConfirmButton = view.AddRowButton("Button", primary: true, out var label);
        label.Content = "text.ok".Localize();
        view.ConfirmButton.OnClick.AddListener(() => view.Close(PopupResult.Ok));
    }

    /// <summary>
    /// Mirrors the confirm button's listener, so both ways of confirming report the same result.
    /// </summary>
    protected internal override void Submit() => Close(PopupResult.Ok);
}
