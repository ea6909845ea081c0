using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// A message with a title and one button. Its background follows the height of its content (small, medium or
/// big); a non-skippable one can only be closed with its button.
/// </summary>
public class ConfirmPopupView : StandardPopupView
{
    public const float bg_small_height = 900f;
    public const float bg_medium_height = 1200f;
    public const float bg_big_height = 1800f;

    private const float TitleGap = 50f;

    // Room left for the content when the panel is as tall as the screen allows.
    private const float MaxContentHeight = Display.CanvasHeight - 120 - (2 * PopupWidgets.Padding) - PopupWidgets.Gap - PopupWidgets.ButtonHeight;

    private Text titleText = null!;
    private Text contentText = null!;
    private Text buttonLabel = null!;
    private Button button = null!;
    private RectTransform content = null!;
    private Image bg = null!;
    private AdaptiveBackground[] bgAdaptiveSprites = [new(bg_small_height), new(bg_medium_height), new(bg_big_height)];
    private AdaptiveBackground background = new(bg_medium_height);
    private bool backgroundChecked;
    private bool isSkippable = true;

    public string TitleText => titleText.Content;

    public string ContentText => contentText.Content;

    public string ButtonLabel => buttonLabel.Content;

    public bool IsSkippable => isSkippable;

    public Text TitleElement => titleText;

    public Text ContentElement => contentText;

    public Button ConfirmButton => button;

    /// <summary>The area whose height picks the background.</summary>
    public RectTransform ContentArea => content;

    /// <summary>The background in use (the template's medium one until the first measure).</summary>
    public AdaptiveBackground Background => background;

    /// <summary>Small, medium and big backgrounds, in that order.</summary>
    public IReadOnlyList<AdaptiveBackground> AdaptiveBackgrounds
    {
        get => bgAdaptiveSprites;
        set
        {
            if (value is not { Count: 3 })
            {
                throw new ArgumentException("Three backgrounds are needed: small, medium, big.", nameof(value));
            }

            bgAdaptiveSprites = [.. value];
        }
    }

    /// <summary>
    /// The background for a content height: 0 small, 1 medium, 2 big, or -1 when two are equally close (the
    /// template's stays).
    /// </summary>
    public static int ChooseBackground(float height)
    {
        var a = Math.Abs(bg_small_height - height);
        var b = Math.Abs(bg_medium_height - height);
        var c = Math.Abs(bg_big_height - height);
        if (b > a && a < c)
        {
            return 0;
        }

        if (b < a && b < c)
        {
            return 1;
        }

        if (a > c && b > c)
        {
            return 2;
        }

        return -1;
    }

    public static void Build(GameObject root, ConfirmPopupView view)
    {
        view.DefaultResult = PopupResult.Ok;
        view.BuildFrame(root, closeButton: true);
        view.bg = view.Panel!.GameObject.FindChild("Background")!.GetComponent<Image>()!;

        view.content = RectTransform.Create("Content", view.Panel.GameObject);
        view.content.AnchorMin = Vector2.Zero;
        view.content.AnchorMax = new Vector2(1, 0);
        view.content.Pivot = new Vector2(0.5f, 0);
        view.content.SizeDelta = new Vector2(-2 * PopupWidgets.Padding, 0);
        view.titleText = PopupWidgets.CreateText(view.content.GameObject, "Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true, inset: 40);
        view.contentText = PopupWidgets.CreateText(view.content.GameObject, "Text", PopupWidgets.BodySize, PopupWidgets.BodyColor, inset: 0);
        view.contentText.RaycastTarget = true;
        view.contentText.GameObject.AddComponent<TextLinkHandler>();
        view.AddPart(view.content, view.MeasureContent, h => Math.Min(Math.Max(h, view.background.Height), MaxContentHeight));

        view.button = view.AddRowButton("Button", primary: true, out view.buttonLabel);
        view.button.OnClick.AddListener(() => view.Close(PopupResult.Ok));
    }

    public void SetTitle(string? title)
    {
        titleText.Content = title ?? string.Empty;
        titleText.GameObject.SetActive(!string.IsNullOrWhiteSpace(title));
        Relayout();
    }

    public void SetContent(string? text)
    {
        contentText.Content = text ?? string.Empty;
        Relayout();
    }

    /// <summary>Long texts (terms) read better left-aligned than centred.</summary>
    public void SetContentAlignment(TextAlignment alignment)
    {
        contentText.Alignment = alignment;
        Relayout();
    }

    public void SetButtonLabel(string? label)
    {
        buttonLabel.Content = string.IsNullOrWhiteSpace(label) ? "text.ok".Localize() : label;
    }

    /// <summary>
    /// Skippable: the back key, a tap on the background and the close button close it. Otherwise only its
    /// button does; the back key is still taken (and ignored) so it can't act on what lies below.
    /// </summary>
    public void SetIsSkippable(bool skippable)
    {
        isSkippable = skippable;
        if (Overlay != null)
        {
            Overlay.Interactable = skippable;
        }

        CloseButton?.GameObject.SetActive(skippable);
    }

    public override void GoBack()
    {
        if (isSkippable)
        {
            base.GoBack();
        }
    }

    protected internal override void Submit() => Close(PopupResult.Ok);

    protected override void OnOverlayClicked()
    {
        if (isSkippable)
        {
            base.OnOverlayClicked();
        }
    }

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

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!backgroundChecked && GameObject.ActiveInHierarchy)
        {
            backgroundChecked = true;
            var choice = ChooseBackground(content.Size.Y);
            if (choice >= 0)
            {
                ApplyBackground(bgAdaptiveSprites[choice]);
            }
        }
    }

    private void ApplyBackground(AdaptiveBackground chosen)
    {
        background = chosen;
        if (chosen.Sprite != null)
        {
            bg.Sprite = chosen.Sprite;
            bg.Type = ImageType.Sliced;
        }

        Relayout();
    }

    private float MeasureContent()
    {
        var title = titleText.GameObject.ActiveSelf ? Math.Max(titleText.PreferredHeight, titleText.FontSize * 1.2f) : 0;
        contentText.AutoSize = false;
        var body = contentText.Content.Length > 0 ? Math.Max(contentText.PreferredHeight, contentText.FontSize * 1.2f) : 0;
        var titleRect = titleText.RectTransform;
        titleRect.SizeDelta = new Vector2(titleRect.SizeDelta.X, title);
        titleRect.AnchoredPosition = Vector2.Zero;
        var gap = title > 0 && body > 0 ? TitleGap : 0;
        if (title + gap + body > MaxContentHeight)
        {
            // Too long for the screen: the text shrinks to fit rather than push the button off the panel.
            body = MaxContentHeight - title - gap;
            contentText.AutoSize = true;
            contentText.MinFontSize = 50;
        }

        var bodyRect = contentText.RectTransform;
        bodyRect.SizeDelta = new Vector2(bodyRect.SizeDelta.X, body);
        bodyRect.AnchoredPosition = new Vector2(0, title + gap);
        return title + gap + body;
    }

    // A reused instance measures again: its new text may need another background.
    private void ResetContent()
    {
        backgroundChecked = false;
        background = bgAdaptiveSprites[1];
        contentText.Alignment = TextAlignment.MiddleCenter;
        SetTitle(null);
        SetContent(null);
        SetButtonLabel(null);
        SetIsSkippable(true);
    }
}
