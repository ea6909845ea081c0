using System.Numerics;

namespace Blitzora.Platform;

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> (which clips it) by dragging or the mouse wheel, with
/// inertia after a drag. The content is kept covering the viewport; a content smaller than the viewport stays at
/// the top/left. Normalised positions run 0 at the top/left to 1 at the bottom/right.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 velocity;
    private bool dragging;
    private RectTransform? viewport;

    public RectTransform? Content { get; set; }

    /// <summary>The clipping area; the scroll view's own rect when unset.</summary>
    public RectTransform? Viewport
    {
        get => viewport ?? GameObject.RectTransform;
        set => viewport = value;
    }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 160f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity => velocity;

    /// <summary>0 at the top, 1 at the bottom (0 when everything fits).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var (range, offset) = Range(vertical: true);
            return range <= 0 ? 0f : Math.Clamp(offset / range, 0f, 1f);
        }
        set
        {
            var (range, offset) = Range(vertical: true);
            MoveContent(new Vector2(0, offset - (Math.Clamp(value, 0f, 1f) * Math.Max(0, range))));
        }
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            var (range, offset) = Range(vertical: false);
            return range <= 0 ? 0f : Math.Clamp(offset / range, 0f, 1f);
        }
        set
        {
            var (range, offset) = Range(vertical: false);
            MoveContent(new Vector2(offset - (Math.Clamp(value, 0f, 1f) * Math.Max(0, range)), 0));
        }
    }

    public void ScrollToTop() => VerticalNormalizedPosition = 0f;

    public void ScrollToBottom() => VerticalNormalizedPosition = 1f;

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var moved = MoveContent(Filter(eventData.Delta));
        var dt = Math.Max(Time.UnscaledDeltaTime, 1f / 120f);
        velocity = Vector2.Lerp(velocity, moved / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        velocity = Vector2.Zero;
        var amount = eventData.ScrollDelta * ScrollSensitivity;
        MoveContent(Vertical ? new Vector2(0, amount) : new Vector2(amount, 0));
    }

    protected internal override void Awake()
    {
        GameObject.EnsureRect();
        if (Viewport != null && Viewport.GetComponent<RectMask>() == null)
        {
            Viewport.GameObject.AddComponent<RectMask>();
        }
    }

    protected internal override void LateUpdate()
    {
        if (dragging || !Inertia || velocity == Vector2.Zero)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (velocity.LengthSquared() < 1f)
        {
            velocity = Vector2.Zero;
            return;
        }

        var moved = MoveContent(velocity * dt);
        if (moved == Vector2.Zero)
        {
            velocity = Vector2.Zero;
        }
    }

    private Vector2 Filter(Vector2 delta) => new(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);

    /// <summary>How far the content can scroll on an axis and how far it has (canvas units).</summary>
    private (float Range, float Offset) Range(bool vertical)
    {
        var content = Content;
        var view = Viewport;
        if (content == null || view == null)
        {
            return (0, 0);
        }

        var c = content.WorldRect;
        var v = view.WorldRect;
        return vertical ? (c.Height - v.Height, v.Y - c.Y) : (c.Width - v.Width, v.X - c.X);
    }

    /// <summary>Moves the content by a canvas delta, clamped; returns the movement done.</summary>
    private Vector2 MoveContent(Vector2 delta)
    {
        var content = Content;
        var view = Viewport;
        if (content == null || view == null)
        {
            return Vector2.Zero;
        }

        var c = content.WorldRect;
        var v = view.WorldRect;
        var target = new Vector2(c.X + delta.X, c.Y + delta.Y);

        // Content may move between (view end - content size) and the view start.
        target.X = Math.Clamp(target.X, Math.Min(v.X, v.XMax - c.Width), v.X);
        target.Y = Math.Clamp(target.Y, Math.Min(v.Y, v.YMax - c.Height), v.Y);
        if (!Horizontal)
        {
            target.X = c.X;
        }

        if (!Vertical)
        {
            target.Y = c.Y;
        }

        var moved = target - c.Position;
        if (moved == Vector2.Zero)
        {
            return moved;
        }

        var scale = content.ParentRect?.WorldScale ?? Vector2.One;
        content.AnchoredPosition += new Vector2(moved.X / scale.X, moved.Y / scale.Y);
        OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
        return moved;
    }
}
