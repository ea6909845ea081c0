/*
 * Asks a question with two buttons on the standard popup frame and reports the answer through
 * Close. Build fills the fields that the properties and SetContent read, so it has to run before
 * OnCreated, which already writes to the text. The question itself is set later through
 * SetContent.
 */
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>A question answered with Yes or No; back, the close button and a tap outside answer No.</summary>
public class YesNoPopupView : StandardPopupView
{
    private Text contentText = null!;
    private Button yes = null!;
    private Button no = null!;

    public string ContentText => contentText.Content;

    public Button YesButton => yes;

    public Button NoButton => no;

    public static void Build(GameObject root, YesNoPopupView view)
    {
        view.DefaultResult = PopupResult.No;
        view.BuildFrame(root, closeButton: true, badge: "?", badgeColor: PopupWidgets.AccentColor);
        view.contentText = view.AddText("Text", PopupWidgets.BodySize * 1.08f, PopupWidgets.BodyColor);
        view.contentText.RaycastTarget = true;
        view.contentText.GameObject.AddComponent<TextLinkHandler>();
        view.no = view.AddRowButton("No", primary: false, out var noLabel);
        noLabel.Content = "ui.no".Localize();
        view.no.OnClick.AddListener(() => view.Close(PopupResult.No));
        view.yes = view.AddRowButton("Yes", primary: true, out var yesLabel);
        yesLabel.Content = "ui.yes".Localize();
        view.yes.OnClick.AddListener(() => view.Close(PopupResult.Yes));
    }

    /// <summary>
    /// Null shows as an empty text. The layout is redone on each call because the frame was
    /// arranged for the previous text.
    /// </summary>
    public void SetContent(string? text)
    {
        contentText.Content = text ?? string.Empty;
        Relayout();
    }

    /// <summary>
    /// Submitting means Yes, although DefaultResult is No: confirming and dismissing give opposite
    /// answers.
    /// </summary>
    protected internal override void Submit() => Close(PopupResult.Yes);

    protected override void OnCreated()
    {
        base.OnCreated();
        SetContent(null);
    }

    protected override void OnRecycle()
    {
        base.OnRecycle();
        // Clears the question so that a reused popup doesn't start with the previous one.
        SetContent(null);
    }
}
