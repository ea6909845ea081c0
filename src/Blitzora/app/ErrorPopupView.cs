/*
 * Builds and fills the error popup: a badge, a title, a text and one OK button. Build creates the
 * elements and wires the button, and it has to run before anything else here, since the setters
 * and the text properties use those elements directly. OnCreated and OnRecycle both go through
 * ResetContent, so a caller sets its text and code after it has obtained the popup.
 */
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>The error popup: the error's text, and its short code in the title so support can find it.</summary>
public class ErrorPopupView : StandardPopupView
{
    private Text titleText = null!;
    private Text contentText = null!;
    private Button button = null!;

    public string TitleText => titleText.Content;

    public string ContentText => contentText.Content;

    public Button ConfirmButton => button;

    public static void Build(GameObject root, ErrorPopupView view)
    {
        view.DefaultResult = PopupResult.Ok;
        view.BuildFrame(root, closeButton: true, badge: "!", badgeColor: PopupWidgets.ErrorColor);
        view.titleText = view.AddText("Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true);
        view.contentText = view.AddText("Text", PopupWidgets.BodySize, PopupWidgets.BodyColor);
        view.contentText.RaycastTarget = true;
        view.contentText.GameObject.AddComponent<TextLinkHandler>();
        view.button = view.AddRowButton("Button", primary: true, out var label);
        label.Content = "text.ok".Localize();
        view.button.OnClick.AddListener(() => view.Close(PopupResult.Ok));
    }

    public void SetContent(string? text)
    {
        contentText.Content = text ?? string.Empty;
        // Null and empty both hide the element. The test is on length, so a text of blanks stays
        // shown.
        contentText.GameObject.SetActive(contentText.Content.Length > 0);
        Relayout();
    }

    /// <summary>The title with the code, or the plain title without one.</summary>
    public void SetCode(string? errorCode)
    {
        // With "E42" the code goes into the text of popup.error.code; null or "" gives
        // popup.error.title instead.
        titleText.Content = string.IsNullOrEmpty(errorCode) ? "popup.error.title".Localize() : "popup.error.code".Localize(errorCode);
        Relayout();
    }

    protected internal override void Submit() => Close(PopupResult.Ok);

    protected override void OnCreated()
    {
        base.OnCreated();
        ResetContent();
    }

    protected override void OnRecycle()
    {
        base.OnRecycle();
        ResetContent();
    }

    /// <summary>
    /// Clears the previous error from a reused instance; the title falls back to the plain one, not
    /// to a blank.
    /// </summary>
    private void ResetContent()
    {
        SetContent(null);
        SetCode(null);
    }
}
