using System.Numerics;
using Blitzora.Platform;

namespace Kelvane.Utilities;

/// <summary>Lets the player drag a panel around inside its canvas; the panel comes to the front and never leaves the canvas.</summary>
public sealed class DragHandler : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 pointerOffset;

    public bool ClampedToLeft { get; private set; }

    public bool ClampedToRight { get; private set; }

    public bool ClampedToTop { get; private set; }

    public bool ClampedToBottom { get; private set; }

    public bool IsDragging { get; private set; }

    public void OnBeginDrag(PointerEventData eventData)
    {
        var panel = GameObject.EnsureRect();
        GameObject.SetAsLastSibling();
        // From the press point, so the panel keeps the spot that was grabbed even after the drag threshold.
        pointerOffset = eventData.PressPosition - panel.WorldPivot;
        IsDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var panel = GameObject.EnsureRect();
        MovePivotTo(panel, eventData.Position - pointerOffset);
        Clamp(panel);
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    private static void MovePivotTo(RectTransform panel, Vector2 canvasPoint)
    {
        var delta = canvasPoint - panel.WorldPivot;
        var scale = panel.ParentRect?.WorldScale ?? Vector2.One;
        panel.AnchoredPosition += new Vector2(delta.X / scale.X, delta.Y / scale.Y);
    }

    private Rect CanvasRect()
    {
        for (var go = GameObject.Parent; go != null; go = go.Parent)
        {
            if (go.CanvasComponent != null && go.RectTransform != null && go.Parent == null)
            {
                return go.RectTransform.WorldRect;
            }
        }

        return Display.CanvasRect;
    }

    private void Clamp(RectTransform panel)
    {
        var canvas = CanvasRect();
        var rect = panel.WorldRect;
        var shift = Vector2.Zero;
        ClampedToLeft = ClampedToRight = ClampedToTop = ClampedToBottom = false;

        // Right before left, top before bottom: a panel larger than the canvas keeps its right and top edges in.
        if (rect.XMax > canvas.XMax)
        {
            shift.X = canvas.XMax - rect.XMax;
            ClampedToRight = true;
        }
        else if (rect.X < canvas.X)
        {
            shift.X = canvas.X - rect.X;
            ClampedToLeft = true;
        }

        if (rect.Y < canvas.Y)
        {
            shift.Y = canvas.Y - rect.Y;
            ClampedToTop = true;
        }
        else if (rect.YMax > canvas.YMax)
        {
            shift.Y = canvas.YMax - rect.YMax;
            ClampedToBottom = true;
        }

        if (shift != Vector2.Zero)
        {
            MovePivotTo(panel, panel.WorldPivot + shift);
        }
    }
}
