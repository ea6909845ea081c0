namespace Blitzora.Platform;

public sealed partial class GameObject
{
    /// <summary>The object's rect transform, when it has one (every UI object does).</summary>
    public RectTransform? RectTransform { get; private set; }

    /// <summary>The canvas on this object, when it has one; cached because drawing looks it up every frame.</summary>
    public Canvas? CanvasComponent { get; private set; }

    internal CanvasGroup? CanvasGroupComponent { get; private set; }

    internal RectMask? MaskComponent { get; private set; }

    /// <summary>Graphics on this object in component order, for the draw walk.</summary>
    internal List<Graphic>? Graphics { get; private set; }

    partial void OnComponentAdded(Component component)
    {
        switch (component)
        {
            case RectTransform rt:
                RectTransform ??= rt;
                break;
            case Canvas canvas:
                CanvasComponent ??= canvas;
                break;
            case CanvasGroup group:
                CanvasGroupComponent ??= group;
                break;
            case RectMask mask:
                MaskComponent ??= mask;
                break;
            case Graphic graphic:
                (Graphics ??= []).Add(graphic);
                break;
        }

        RectTransform.MarkLayoutChanged();
    }

    partial void OnComponentRemoved(Component component)
    {
        if (component == RectTransform)
        {
            RectTransform = null;
        }
        else if (component == CanvasComponent)
        {
            CanvasComponent = null;
        }
        else if (component == CanvasGroupComponent)
        {
            CanvasGroupComponent = null;
        }
        else if (component == MaskComponent)
        {
            MaskComponent = null;
        }
        else if (component is Graphic graphic)
        {
            Graphics?.Remove(graphic);
        }

        RectTransform.MarkLayoutChanged();
    }

    partial void OnHierarchyChanged() => RectTransform.MarkLayoutChanged();

    partial void OnDestroyed() => RectTransform.MarkLayoutChanged();

    /// <summary>Adds a rect transform if the object has none; returns it.</summary>
    public RectTransform EnsureRect() => RectTransform ?? AddComponent<RectTransform>();
}
