using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>A panel of the match screen that slides in from an edge and back out.</summary>
public abstract class PrivateGamePanel : Component
{
    public const float SlideDuration = 0.3f;

    private Vector2 shownPosition;
    private Vector2 hiddenPosition;
    private TweenBase? slide;

    public bool IsShown { get; private set; }

    /// <summary>The sliding part; the component's own object stays active so it keeps listening.</summary>
    public RectTransform Content { get; private set; } = null!;

    public void Show() => Slide(true);

    public void Hide() => Slide(false);

    /// <summary>
    /// A content anchored at the top (1) or bottom (-1) edge, <paramref name="across"/> along it (0.5 centre),
    /// <paramref name="margin"/> from that edge when shown and parked off-screen until then.
    /// </summary>
    protected static T Build<T>(GameObject parent, string name, Vector2 size, int edge, float across = 0.5f, float margin = 60f)
        where T : PrivateGamePanel, new()
    {
        var root = RectTransform.Create(name, parent);
        root.Stretch();
        var panel = root.GameObject.AddComponent<T>();
        var content = RectTransform.Create("Content", root.GameObject);
        var anchor = new Vector2(across, edge > 0 ? 0 : 1);
        var side = across > 0.5f ? -40f : across < 0.5f ? 40f : 0f;
        panel.shownPosition = new Vector2(side, edge > 0 ? margin : -margin);
        panel.hiddenPosition = new Vector2(side, edge > 0 ? -(size.Y + margin) : size.Y + margin);
        content.Place(anchor, size, panel.hiddenPosition);
        var bg = content.GameObject.AddComponent<Image>();
        bg.Shape = ImageShape.RoundedRect;
        bg.CornerRadius = 90;
        bg.Color = PopupWidgets.PanelColor;
        content.GameObject.SetActive(false);
        panel.Content = content;
        return panel;
    }

    protected static Button AddButton(RectTransform content, string name, string label, Vector2 size, Vector2 position)
    {
        var button = PopupWidgets.CreateButton(content.GameObject, name, size, primary: true, out var text);
        var rect = button.GameObject.RectTransform!;
        rect.Place(new Vector2(1, 0.5f), size, position, new Vector2(1, 0.5f));
        text.Content = label;
        PopupWidgets.FitOnOneLine(text, 50);
        return button;
    }

    protected override void OnDisable()
    {
        slide?.Kill();
        slide = null;
    }

    private void Slide(bool shown)
    {
        if (Content == null || IsShown == shown)
        {
            return;
        }

        IsShown = shown;
        slide?.Kill();
        Content.GameObject.SetActive(true);
        var target = shown ? shownPosition : hiddenPosition;
        slide = Content.TweenAnchoredPosition(target, SlideDuration).SetEase(shown ? Ease.OutBack : Ease.InQuad).SetLink(this);
        if (!shown)
        {
            slide.OnComplete(() => Content.GameObject.SetActive(false));
        }
    }
}
