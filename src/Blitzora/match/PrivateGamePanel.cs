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

    /// <summary>A content anchored at the top (1) or bottom (-1) centre, parked off-screen until shown.</summary>
    protected static T Build<T>(GameObject parent, string name, Vector2 size, int edge) where T : PrivateGamePanel, new()
    {
        var root = RectTransform.Create(name, parent);
        root.Stretch();
        var panel = root.GameObject.AddComponent<T>();
        var content = RectTransform.Create("Content", root.GameObject);
        var anchor = new Vector2(0.5f, edge > 0 ? 0 : 1);
        var margin = 60f;
        panel.shownPosition = new Vector2(0, edge > 0 ? margin : -margin);
        panel.hiddenPosition = new Vector2(0, edge > 0 ? -(size.Y + margin) : size.Y + margin);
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
