/*
 * Builds the start-up display on its own canvas and moves its progress bar. Create adds the
 * component to a new canvas, and Awake builds the child elements, keeping the fill and the status
 * text for later use. Callers then set Progress and call SetStatus, while Update moves the shown
 * value towards Progress and copies it to the fill.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Blitzora.Desktop;

/// <summary>The placeholder shown until the game registers its own start-up scene: title, status and a progress bar.</summary>
public sealed class LoadingScreen : Component
{
    private static readonly Color Background = Color.FromHex("#1B2140");
    private static readonly Color BarBack = Color.FromHex("#2E3766");
    private static readonly Color BarFill = Color.FromHex("#FFC83D");
    private static readonly Color Failed = Color.FromHex("#E5484D");

    private Image fill = null!;
    private Text status = null!;
    private float shown;

    /// <summary>Target progress 0..1; the bar glides towards it.</summary>
    public float Progress { get; set; }

    public float ShownProgress => shown;

    public static LoadingScreen Create(World world)
    {
        var canvas = Canvas.Create("LoadingScreen", 0, world);
        return canvas.GameObject.AddComponent<LoadingScreen>();
    }

    /// <summary>
    /// Needs Awake to have run, since it writes to the elements built there. A failure also
    /// recolours the bar, and a later call without the flag resets only the text colour.
    /// </summary>
    public void SetStatus(string text, bool failed = false)
    {
        status.Content = text;
        status.Color = failed ? Failed : new Color(1, 1, 1, 0.7f);
        if (failed)
        {
            fill.Color = Failed;
        }
    }

    protected override void Awake()
    {
        var root = GameObject;
        var background = RectTransform.Create("Background", root);
        background.Stretch();
        background.GameObject.AddComponent<Image>().Color = Background;

        var title = RectTransform.Create("Title", root);
        title.Place(new Vector2(0.5f, 0.4f), new Vector2(3000, 500), Vector2.Zero);
        var titleText = title.GameObject.AddComponent<Text>();
        titleText.Content = "Blitzora";
        titleText.FontSize = 380;
        titleText.Bold = true;
        titleText.Color = Color.White;

        var bar = RectTransform.Create("ProgressBar", root);
        bar.Place(new Vector2(0.5f, 0.62f), new Vector2(1800, 90), Vector2.Zero);
        var back = bar.GameObject.AddComponent<Image>();
        back.Shape = ImageShape.RoundedRect;
        // Half the bar's height of 90, so the ends are half circles.
        back.CornerRadius = 45;
        back.Color = BarBack;

        var fillRect = RectTransform.Create("Fill", bar.GameObject);
        fillRect.Stretch();
        fill = fillRect.GameObject.AddComponent<Image>();
        fill.Shape = ImageShape.RoundedRect;
        fill.CornerRadius = 45;
        fill.Color = BarFill;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;

        var statusRect = RectTransform.Create("Status", root);
        statusRect.Place(new Vector2(0.5f, 0.7f), new Vector2(3000, 140), Vector2.Zero);
        status = statusRect.GameObject.AddComponent<Text>();
        status.FontSize = 80;
        status.Color = new Color(1, 1, 1, 0.7f);
    }

    /// <summary>
    /// Each frame closes six times the frame time of the gap: at 1/60 s that is a tenth, so from 0
    /// towards 1 it shows 0.1, then 0.19. The cap of 1 makes frames longer than 1/6 s land on the
    /// target instead of passing it.
    /// </summary>
    protected override void Update()
    {
        // Eases towards the target so steps of the start-up read as one movement.
        shown += (Progress - shown) * Math.Min(1f, Time.UnscaledDeltaTime * 6f);
        // Easing alone only shrinks the gap, so the last thousandth is snapped to make the shown
        // value equal the target.
        if (Math.Abs(Progress - shown) < 0.001f)
        {
            shown = Progress;
        }

        fill.FillAmount = shown;
    }
}
