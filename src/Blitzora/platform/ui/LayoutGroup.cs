using System.Numerics;

namespace Blitzora.Platform;

/// <summary>
/// Lines up the active children one after another (lists, rows of buttons), each keeping its own size along the
/// line; across it they stretch or align. With <see cref="FitContent"/> the object grows or shrinks to hold them
/// all, which is what a scroll view's content wants. Runs before drawing each frame, or at once with <see cref="Rebuild"/>.
/// </summary>
public sealed class LayoutGroup : Component
{
    public LayoutDirection Direction { get; set; } = LayoutDirection.Vertical;

    public float Spacing { get; set; }

    public Thickness Padding { get; set; }

    /// <summary>Children fill the cross axis (minus padding) instead of keeping their size.</summary>
    public bool StretchChildren { get; set; } = true;

    /// <summary>Cross-axis placement of children that do not stretch.</summary>
    public LayoutAlignment Alignment { get; set; } = LayoutAlignment.Center;

    /// <summary>Sizes this object along the line to its children plus padding.</summary>
    public bool FitContent { get; set; }

    /// <summary>Total length of the children along the line, spacing and padding included.</summary>
    public float ContentLength { get; private set; }

    public void Rebuild()
    {
        var own = GameObject.EnsureRect();
        var vertical = Direction == LayoutDirection.Vertical;
        var cursor = vertical ? Padding.Top : Padding.Left;
        var align = Alignment switch
        {
            LayoutAlignment.Start => 0f,
            LayoutAlignment.End => 1f,
            _ => 0.5f,
        };
        var first = true;
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var rect = child.RectTransform;
            if (!child.ActiveSelf || rect == null)
            {
                continue;
            }

            if (!first)
            {
                cursor += Spacing;
            }

            first = false;
            var length = vertical ? rect.SizeDeltaAlongLine(true) : rect.SizeDeltaAlongLine(false);
            if (vertical)
            {
                if (StretchChildren)
                {
                    Set(rect, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-(Padding.Left + Padding.Right), length), new Vector2((Padding.Left - Padding.Right) / 2f, cursor));
                }
                else
                {
                    var x = align == 0f ? Padding.Left : align == 1f ? -Padding.Right : (Padding.Left - Padding.Right) / 2f;
                    Set(rect, new Vector2(align, 0), new Vector2(align, 0), new Vector2(align, 0), new Vector2(rect.SizeDelta.X, length), new Vector2(x, cursor));
                }
            }
            else
            {
                if (StretchChildren)
                {
                    Set(rect, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(length, -(Padding.Top + Padding.Bottom)), new Vector2(cursor, (Padding.Top - Padding.Bottom) / 2f));
                }
                else
                {
                    var y = align == 0f ? Padding.Top : align == 1f ? -Padding.Bottom : (Padding.Top - Padding.Bottom) / 2f;
                    Set(rect, new Vector2(0, align), new Vector2(0, align), new Vector2(0, align), new Vector2(length, rect.SizeDelta.Y), new Vector2(cursor, y));
                }
            }

            cursor += length;
        }

        cursor += vertical ? Padding.Bottom : Padding.Right;
        ContentLength = cursor;
        if (FitContent)
        {
            own.SetSizeWithCurrentAnchors(horizontal: !vertical, cursor);
        }
    }

    protected internal override void LateUpdate() => Rebuild();

    private static void Set(RectTransform rect, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 position)
    {
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }
}
