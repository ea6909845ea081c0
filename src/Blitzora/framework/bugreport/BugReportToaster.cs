/*
 * Shows one short message at a time on its own canvas, sorted above the report form. Show destroys
 * the live toast, builds a new one and records it in the static current field; Update then counts
 * TimeLeft down, fades the toast and destroys it. Time is unscaled, so a paused or slowed game
 * does not hold the message on screen.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.SimpleAds;

namespace Kelvane.BugReport;

/// <summary>A short message at the bottom of the screen; a new one replaces the one shown.</summary>
public sealed class BugReportToaster : Component
{
    private static BugReportToaster? current;
    private CanvasGroup group = null!;
    private Text label = null!;

    /// <summary>Seconds on screen.</summary>
    public float Duration { get; private set; } = 1f;

    public float TimeLeft { get; private set; }

    public string Message => label.Content;

    public static BugReportToaster? Current => PersistentSingleton.Live(current);

    public static BugReportToaster Show(string message, float duration = 1f)
    {
        Current?.GameObject.Destroy();
        var canvas = Canvas.Create("[BugReportToaster]", BugReportForm.SortingOrder + 10, World.Current);
        var toast = canvas.GameObject.AddComponent<BugReportToaster>();
        toast.Build(canvas.GameObject, message, duration);
        current = toast;
        return toast;
    }

    protected override void Update()
    {
        TimeLeft -= Time.UnscaledDeltaTime;
        // Full opacity until the last half second, then a linear fade: 0.25 s left gives 0.25 * 2
        // = 0.5. A duration under 0.5 s starts partly faded.
        group.Alpha = TimeLeft < 0.5f ? Math.Clamp(TimeLeft * 2, 0, 1) : 1;
        if (TimeLeft <= 0)
        {
            GameObject.Destroy();
        }
    }

    protected override void OnDestroy()
    {
        // Only the recorded toast clears the field; a replaced toast destroyed after its successor
        // was recorded must not erase that one.
        if (current == this)
        {
            current = null;
        }

        base.OnDestroy();
    }

    private void Build(GameObject root, string message, float duration)
    {
        Duration = duration;
        TimeLeft = duration;
        group = root.AddComponent<CanvasGroup>();
        var box = AdViewWidgets.Rounded(root, "Box", new Vector2(0.5f, 1), new Vector2(3400, 220), new Vector2(0, -160), Color.FromHex("#3B2A7A"), 110);
        box.RaycastTarget = false;
        label = AdViewWidgets.Label(box.GameObject, "Message", new Vector2(0.5f, 0.5f), new Vector2(3300, 200), Vector2.Zero, 90, Color.White, bold: true);
        label.Content = message;
        var rect = box.RectTransform!;
        rect.AnchoredPosition = new Vector2(0, 40);
        rect.TweenAnchoredPosition(new Vector2(0, -160), 0.3f).SetRealTime().SetLink(this);
    }
}
