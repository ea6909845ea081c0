/*
 * Shows a fixed notice made of a badge, a title, a text and one OK button, with its wording taken
 * from the localization keys; the button and Submit both close it with PopupResult.Ok.
 */
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>The invitation notice; it has nothing to do but show its texts.</summary>
public class InviteFriendsPopupView : StandardPopupView
{
    public static void Build(GameObject root, InviteFriendsPopupView view)
    {
        view.DefaultResult = PopupResult.Ok;
        view.BuildFrame(root, closeButton: true, badge: "+", badgeColor: MissionIcons.GlobalColor);
        view.AddText("Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true).Content = "popup.invite_friends.title".Localize();
        view.AddText("Text", PopupWidgets.BodySize, PopupWidgets.BodyColor).Content = "popup.invite_friends.content".Localize();
        var ok = view.AddRowButton("Ok", primary: true, out var label);
        label.Content = "text.ok".Localize();
        ok.OnClick.AddListener(() => view.Close(PopupResult.Ok));
    }

    /// <summary>
    /// Repeats what the OK button's listener does, so an action added to that button has to be
    /// added here too.
    /// </summary>
    protected internal override void Submit() => Close(PopupResult.Ok);
}
