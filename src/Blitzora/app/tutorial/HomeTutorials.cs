using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// The home screen's contextual tutorial: once the first mission is completed, an overlay points at the missions
/// button. Built over every new home screen and handed to the home screen's hook.
/// </summary>
public static class HomeTutorials
{
    public const string FirstMissionCompleted = AppRatePopupHandler.FirstMissionCompletedTutorial;
    public const string TextKey = "tuto.first_mission_completed";

    /// <summary>Room the side buttons and their captions take at each side of the canvas.</summary>
    private const float BubbleSideRoom = 850f;
    public const float StartDelay = 0.6f;

    public static void Install()
    {
        ScreenView.OnScreenShown -= OnScreenShown;
        ScreenView.OnScreenShown += OnScreenShown;
        AppRatePopupHandler.IsTutorialDone = TutorialTrigger.IsAlreadyDone;
    }

    /// <summary>The overlay and its trigger under the home screen, so they go with it.</summary>
    public static TutorialTrigger Build(HomeScreenView home)
    {
        ArgumentNullException.ThrowIfNull(home);
        var overlay = RectTransform.Create("Tutorial " + FirstMissionCompleted, home.GameObject);
        overlay.Stretch();
        var layer = overlay.GameObject.AddComponent<Canvas>();
        layer.OverrideSorting = true;
        layer.SortingOrder = 160;

        var dim = RectTransform.Create("Dim", overlay.GameObject);
        dim.Stretch();
        dim.GameObject.AddComponent<Image>().Color = Color.Black.WithAlpha(0.62f);

        // Between the side buttons, so the highlighted one stays clear of it on narrow windows.
        var bubble = RectTransform.Create("Bubble", overlay.GameObject);
        bubble.AnchorMin = new Vector2(0, 0.42f);
        bubble.AnchorMax = new Vector2(1, 0.42f);
        bubble.Pivot = new Vector2(0.5f, 0.5f);
        bubble.SizeDelta = new Vector2(-2 * BubbleSideRoom, 420);
        bubble.MaxWidth = 2600;
        var back = bubble.GameObject.AddComponent<Image>();
        back.Shape = ImageShape.RoundedRect;
        back.CornerRadius = 100;
        back.Color = Color.FromHex("#F0F0FA");
        back.RaycastTarget = false;
        var textRect = RectTransform.Create("Text", bubble.GameObject);
        textRect.Stretch(90, 30, 90, 30);
        var text = textRect.GameObject.AddComponent<Text>();
        text.FontSize = 100;
        text.Bold = true;
        text.Color = Color.FromHex("#241650");
        text.Alignment = TextAlignment.MiddleCenter;
        text.WordWrap = true;
        text.AutoSize = true;
        text.MinFontSize = 50;
        text.RaycastTarget = false;
        textRect.GameObject.AddComponent<LocalizeText>().SetKey(TextKey);

        // The hand: a fingertip disc with a ring, pressing in and out.
        var hand = RectTransform.Create("Hand", overlay.GameObject);
        hand.SizeDelta = new Vector2(220, 220);
        hand.Pivot = new Vector2(0.5f, 0.5f);
        var ring = hand.GameObject.AddComponent<Image>();
        ring.Shape = ImageShape.Circle;
        ring.Color = Color.FromHex("#F5B524").WithAlpha(0.55f);
        ring.RaycastTarget = false;
        var tip = RectTransform.Create("Tip", hand.GameObject);
        tip.Stretch(50, 50, 50, 50);
        var tipImage = tip.GameObject.AddComponent<Image>();
        tipImage.Shape = ImageShape.Circle;
        tipImage.Color = Color.White;
        tipImage.RaycastTarget = false;
        var handMove = hand.GameObject.AddComponent<TutorialHand>();
        hand.GameObject.SetActive(false);

        var view = overlay.GameObject.AddComponent<TutorialView>();
        view.targetButton = home.MissionsButton;
        view.handMove = handMove;
        view.highlightObjects.Add(bubble.GameObject);

        var holder = RectTransform.Create("Trigger " + FirstMissionCompleted, home.GameObject).GameObject;
        holder.SetActive(false);
        var trigger = holder.AddComponent<TutorialTrigger>();
        trigger.key = FirstMissionCompleted;
        trigger.targetObject = view;
        trigger.startDelay = StartDelay;
        trigger.conditions = [new MissionCompletedCondition()];
        holder.SetActive(true);
        return trigger;
    }

    private static void OnScreenShown(ScreenView view)
    {
        if (view is not HomeScreenView home)
        {
            return;
        }

        // A hook someone else installed (a test, another build) is left alone.
        if (HomeHooks.FirstMissionCompletedTutorial is not (null or TutorialTrigger))
        {
            return;
        }

        var trigger = home.GameObject.GetComponentInChildren<TutorialTrigger>(includeInactive: true) ?? Build(home);
        HomeHooks.FirstMissionCompletedTutorial = trigger;
    }
}
