using System.Numerics;

namespace Blitzora.Platform;

/// <summary>
/// Position and size of a UI object inside its parent's rect, in canvas units with Y growing downwards
/// (anchor (0,0) is the parent's top-left corner, (1,1) its bottom-right).
/// Size = (AnchorMax - AnchorMin) * parent size + SizeDelta; the pivot point sits at the anchor reference point
/// (the anchors interpolated by the pivot) plus AnchoredPosition. Scale applies around the pivot and to children.
/// A root object with a <see cref="Canvas"/> always covers the whole canvas.
/// </summary>
public sealed class RectTransform : Component
{
    private static int layoutVersion = 1;

    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 anchoredPosition;
    private Vector2 scale = Vector2.One;
    private float rotation;
    private float maxWidth = float.PositiveInfinity;
    private int cachedVersion;
    private Rect worldRect;
    private Vector2 worldScale = Vector2.One;
    private Vector2 size;

    /// <summary>Bumped by any change that can move a rect; cached world rects are recomputed lazily after it.</summary>
    public static int LayoutVersion => layoutVersion;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value);
    }

    public Vector2 Scale
    {
        get => scale;
        set => Set(ref scale, value);
    }

    /// <summary>
    /// Turn in degrees around the pivot, clockwise on screen, applied to the drawing and pointer hits of the object
    /// and its children (values from a Y-up engine's Z rotation need their sign flipped). Layout ignores it:
    /// <see cref="WorldRect"/> stays the unturned rect.
    /// </summary>
    public float Rotation
    {
        get => rotation;
        set
        {
            if (rotation != value)
            {
                rotation = value;
                MarkLayoutChanged();
            }
        }
    }

    /// <summary>
    /// The widest the rect gets, whatever its anchors give it (none by default): a stretched rect stops growing
    /// there on wide canvases and stays placed by its pivot.
    /// </summary>
    public float MaxWidth
    {
        get => maxWidth;
        set
        {
            if (maxWidth != value)
            {
                maxWidth = value;
                MarkLayoutChanged();
            }
        }
    }

    public RectTransform? ParentRect => GameObject.Parent?.RectTransform;

    /// <summary>The rect in canvas units, scale included.</summary>
    public Rect WorldRect
    {
        get
        {
            Refresh();
            return worldRect;
        }
    }

    /// <summary>The unscaled size of the rect (what children anchor to).</summary>
    public Vector2 Size
    {
        get
        {
            Refresh();
            return size;
        }
    }

    /// <summary>The accumulated scale from the canvas down to this rect.</summary>
    public Vector2 WorldScale
    {
        get
        {
            Refresh();
            return worldScale;
        }
    }

    /// <summary>The rect in its own local space: origin at the pivot, unscaled (Unity's <c>rect</c>).</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Canvas position of the pivot.</summary>
    public Vector2 WorldPivot
    {
        get
        {
            var r = WorldRect;
            return new Vector2(r.X + (pivot.X * r.Width), r.Y + (pivot.Y * r.Height));
        }
    }

    /// <summary>Creates a UI object with a rect transform under a parent (or at the root).</summary>
    public static RectTransform Create(string name, GameObject? parent = null)
    {
        var go = parent != null ? new GameObject(parent.World, name, parent) : new GameObject(name);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>Invalidates every cached rect; called when the window resizes or the hierarchy changes.</summary>
    public static void InvalidateAll() => MarkLayoutChanged();

    internal static void MarkLayoutChanged() => layoutVersion++;

    /// <summary>Stretches over the whole parent with the given insets (left, top, right, bottom).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        MarkLayoutChanged();
    }

    /// <summary>Anchors to one point of the parent (both anchors equal) with a fixed size and offset.</summary>
    public void Place(Vector2 anchor, Vector2 sizeUnits, Vector2 position, Vector2? pivotPoint = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        sizeDelta = sizeUnits;
        anchoredPosition = position;
        MarkLayoutChanged();
    }

    /// <summary>Sets the width or height directly, whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(bool horizontal, float value)
    {
        var parentSize = ParentSize();
        if (horizontal)
        {
            SizeDelta = new Vector2(value - ((anchorMax.X - anchorMin.X) * parentSize.X), sizeDelta.Y);
        }
        else
        {
            SizeDelta = new Vector2(sizeDelta.X, value - ((anchorMax.Y - anchorMin.Y) * parentSize.Y));
        }
    }

    /// <summary>The rect's length on one axis as a layout sees it: its own size when not stretched on that axis.</summary>
    internal float SizeDeltaAlongLine(bool vertical)
    {
        var stretched = vertical ? anchorMax.Y != anchorMin.Y : anchorMax.X != anchorMin.X;
        return stretched ? (vertical ? Size.Y : Size.X) : (vertical ? sizeDelta.Y : sizeDelta.X);
    }

    public bool Contains(Vector2 canvasPoint) => WorldRect.Contains(canvasPoint);

    /// <summary>Converts a canvas point into this rect's local space (origin at the pivot, unscaled).</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        var ws = WorldScale;
        return new Vector2(
            (canvasPoint.X - WorldPivot.X) / (ws.X == 0 ? 1 : ws.X),
            (canvasPoint.Y - WorldPivot.Y) / (ws.Y == 0 ? 1 : ws.Y));
    }

    /// <summary>Converts a point of this rect's local space (origin at the pivot) to canvas units.</summary>
    public Vector2 LocalToCanvas(Vector2 local) => WorldPivot + (local * WorldScale);

    private bool IsCanvasRoot => GameObject.CanvasComponent != null && (ParentRect == null || GameObject.CanvasComponent.IsRootCanvas);

    private Vector2 ParentSize()
    {
        var parent = ParentRect;
        return parent != null ? parent.Size : new Vector2(Display.CanvasWidth, Display.CanvasHeight);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        MarkLayoutChanged();
    }

    private void Refresh()
    {
        if (cachedVersion == layoutVersion)
        {
            return;
        }

        if (IsCanvasRoot)
        {
            size = new Vector2(Display.CanvasWidth, Display.CanvasHeight);
            worldScale = Vector2.One;
            worldRect = new Rect(0, 0, size.X, size.Y);
            cachedVersion = layoutVersion;
            return;
        }

        var parent = ParentRect;
        Rect parentRect;
        Vector2 parentScale;
        if (parent != null)
        {
            parentRect = parent.WorldRect;
            parentScale = parent.WorldScale;
        }
        else
        {
            parentRect = Display.CanvasRect;
            parentScale = Vector2.One;
        }

        var parentSize = parent != null ? parent.Size : parentRect.Size;
        size = ((anchorMax - anchorMin) * parentSize) + sizeDelta;
        size.X = Math.Min(size.X, maxWidth);
        var anchorRef = anchorMin + ((anchorMax - anchorMin) * pivot);
        var pivotInParent = (anchorRef * parentSize) + anchoredPosition;
        var pivotWorld = parentRect.Position + (pivotInParent * parentScale);
        worldScale = parentScale * scale;
        var scaled = size * worldScale;
        worldRect = new Rect(pivotWorld.X - (pivot.X * scaled.X), pivotWorld.Y - (pivot.Y * scaled.Y), scaled.X, scaled.Y);
        cachedVersion = layoutVersion;
    }
}
