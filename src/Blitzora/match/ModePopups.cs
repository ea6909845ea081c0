using Blitzora.Platform;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>The descriptors of the mode and private-room popups, registered by the start-up.</summary>
public static class ModePopups
{
    /// <summary>The name the token popup opens the mode selection by.</summary>
    public const string GameMode = MoreTokenPopupView.GameModePopupName;
    public const string JoinCreateGame = "joinCreateGame";
    public const string InviteFriends = "InviteFriends";

    public static void Register()
    {
        if (NavigationRegistry.FindPopup(GameMode) != null)
        {
            return;
        }

        NavigationRegistry.RegisterPopup(new PopupData { Name = GameMode, Template = ViewTemplate.Create<GameModePopupView>("GameModePopup", GameModePopupView.Build) });
        NavigationRegistry.RegisterPopup(new PopupData { Name = JoinCreateGame, Template = ViewTemplate.Create<JoinCreateGamePopupView>("JoinCreateGamePopup", JoinCreateGamePopupView.Build) });
        NavigationRegistry.RegisterPopup(new PopupData { Name = InviteFriends, Template = ViewTemplate.Create<InviteFriendsPopupView>("InviteFriendsPopup", InviteFriendsPopupView.Build) });
    }
}
