/*
 * Lays out the rating question and turns the player's answer into a popup result. Build fills the
 * given view with texts and two buttons, and each button closes the popup with its own result,
 * which AppRatePopupHandler acts on. GoBack and OnOverlayClicked are overridden to do nothing, so
 * neither closes the popup.
 */
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>The rating question: only its two buttons answer it.</summary>
public class AppRatePopupView : StandardPopupView
{
    public Button YesButton { get; private set; } = null!;

    public Button NoButton { get; private set; } = null!;

    public static void Build(GameObject root, AppRatePopupView view)
    {
        // AppRatePopupHandler treats only Yes as consent; No, like any other result, leads to the
        // comment question.
        view.DefaultResult = PopupResult.No;
        view.BuildFrame(root, closeButton: false, badge: "?", badgeColor: PopupWidgets.GoldColor);
        var title = view.AddText("Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true);
        title.GameObject.AddComponent<LocalizeText>().SetKey("text.rate.title");
        var content = view.AddText("Text", PopupWidgets.BodySize * 1.08f, PopupWidgets.BodyColor);
        content.GameObject.AddComponent<LocalizeText>().SetKey("text.rate.message");
        view.NoButton = view.AddRowButton("No", primary: false, out var noLabel);
        noLabel.GameObject.AddComponent<LocalizeText>().SetKey("text.rate.no");
        view.NoButton.OnClick.AddListener(() => view.Close(PopupResult.No));
        view.YesButton = view.AddRowButton("Yes", primary: true, out var yesLabel);
        yesLabel.GameObject.AddComponent<LocalizeText>().SetKey("text.rate.yes");
        view.YesButton.OnClick.AddListener(() => view.Close(PopupResult.Yes));
    }

    /// <summary>The back key is ignored: the player answers.</summary>
    public override void GoBack()
    {
    }

    /// <summary>
    /// Submitting counts as the Yes button, so it also leads to the five-star rating and the store
    /// page.
    /// </summary>
    protected internal override void Submit() => Close(PopupResult.Yes);

    protected override void OnOverlayClicked()
    {
    }
}
