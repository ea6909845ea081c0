/*
 * Registers the two mission popups with navigation and opens the celebration popup for a caller.
 * Register ties each name to a view type and its static Build method.
 */
using Blitzora.Platform;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>The mission popup descriptors, registered when the application loads.</summary>
public static class MissionPopups
{
    public const string Missions = "Missions";
    public const string MissionCompleted = "MissionCompleted";
    public const string MissionCompletedIdentifier = "mission_completed";

    public static void Register()
    {
        NavigationRegistry.RegisterPopup(new PopupData { Name = Missions, Template = ViewTemplate.Create<MissionsPopupView>("MissionsPopup", MissionsPopupView.Build) });
        NavigationRegistry.RegisterPopup(new PopupData
        {
            Name = MissionCompleted,
            Template = ViewTemplate.Create<MissionCompletedPopupView>("MissionCompletedPopup", MissionCompletedPopupView.Build),
        });
    }

    /// <summary>Shows the celebration of a completed mission; <paramref name="onDone"/> runs once when it is left.</summary>
    public static MissionCompletedPopupView? ShowMissionCompleted(Mission mission, Action? onDone)
    {
        var popup = NavigationManager.Instance?.CreatePopup<MissionCompletedPopupView>(MissionCompletedIdentifier);
        // Covers both a missing navigation manager and a popup that wasn't created. The action
        // still runs, before this method returns, so a flow waiting for the celebration goes on;
        // the caller gets null.
        if (popup == null)
        {
            Log.Warning("MissionPopups - ShowMissionCompleted() no navigation, going on");
            onDone?.Invoke();
            return null;
        }

        // From here the view owns onDone and runs it when it closes.
        popup.Show(mission, onDone);
        return popup;
    }
}
