/*
 * Shows one completed mission and runs the caller's action when the popup is closed. Build creates
 * the texts and the button once, and Show then fills them for a given mission and stores the
 * action. The button and Submit both end in Close, which hands the action over.
 */
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>Celebrates a mission the backend closed; its one button (or leaving it) hands over to the progress map.</summary>
public class MissionCompletedPopupView : StandardPopupView
{
    private Text missionTitle = null!;
    private Text description = null!;
    private Text buttonLabel = null!;
    /// <summary>
    /// Pending only between Show and Close or recycling; null means nobody waits.
    /// </summary>
    private Action? callback;

    public Mission Mission { get; private set; }

    public GameModeId IconMode { get; private set; }

    public string MissionTitleText => missionTitle.Content;

    public string DescriptionText => description.Content;

    public string ButtonLabel => buttonLabel.Content;

    public Button LevelUpButton { get; private set; } = null!;

    public static void Build(GameObject root, MissionCompletedPopupView view)
    {
        // The AllModes icon is a starting value; Show replaces it with the icon of the mission's
        // mode.
        view.BuildFrame(root, closeButton: false, GameIcon.AllModes);
        view.AddText("Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true).Content = "popup.mission_completed.title".Localize();
        view.missionTitle = view.AddText("MissionTitle", PopupWidgets.BodySize, PopupWidgets.AccentColor, bold: true);
        view.description = view.AddText("Description", PopupWidgets.BodySize, PopupWidgets.BodyColor);
        view.LevelUpButton = view.AddRowButton("LevelUp", primary: true, out view.buttonLabel, PopupWidgets.GoldColor);
        view.LevelUpButton.OnClick.AddListener(view.ClickLevelUp);
    }

    public void Show(Mission mission, Action? onDone)
    {
        Mission = mission;
        callback = onDone;
        IconMode = MissionIcons.IconMode(mission.modeId);
        BadgeIcon!.SetKind(GameIcons.OfMode(IconMode));
        missionTitle.Content = mission.title ?? string.Empty;
        description.Content = MissionIcons.Description(mission);
        buttonLabel.Content = "popup.mission_completed.button".Localize(1);
        // Opens the view last, when the texts and badge already belong to this mission.
        Show();
    }

    public void ClickLevelUp() => Close(PopupResult.Ok);

    public override void Close(PopupResult result)
    {
        // A second Close during hiding, or one on a view that isn't open, returns without touching
        // the callback.
        if (IsHiding || !IsOpen)
        {
            return;
        }

        // However it is left (button, back, Enter), whoever waits for it goes on, once.
        var done = callback;
        // Cleared before the action runs, so an action that shows this view again can store a new
        // callback without losing it.
        callback = null;
        base.Close(result);
        done?.Invoke();
    }

    protected internal override void Submit() => ClickLevelUp();

    protected override void OnRecycle()
    {
        base.OnRecycle();
        // Dropped without being run, so a reused view doesn't carry the previous caller's action.
        callback = null;
    }
}
