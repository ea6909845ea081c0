using System.Numerics;
using Blitzora.Platform;

namespace Kelvane.Utilities;

/// <summary>
/// Adapts one object to screens with a cut-out, once before its first frame. Desktop windows have none
/// (<see cref="DeviceUtilities.HasNotch"/>), so the "no notch" branch is what runs here.
/// </summary>
public sealed class NotchBehaviour : Component
{
    private Vector3 capturedPosition;
    private Vector3 capturedScale = Vector3.One;
    private GameObject? capturedFor;
    private bool applied;

    /// <summary>The object adapted; this one when unset.</summary>
    public GameObject? Target { get; set; }

    public NotchAction Action { get; set; }

    public Vector3 OffsetPosition { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    public float PaddingTop { get; set; }

    /// <summary>Runs before the first frame, once the object's settings are in place.</summary>
    protected override void Start()
    {
        if (!applied)
        {
            Apply(DeviceUtilities.HasNotch());
        }
    }

    /// <summary>Applies the rules for a screen with or without a cut-out.</summary>
    internal void Apply(bool hasNotch)
    {
        var target = Target ?? GameObject;
        var rect = target.EnsureRect();
        if (capturedFor != target)
        {
            capturedFor = target;
            capturedPosition = new Vector3(rect.AnchoredPosition, 0);
            capturedScale = new Vector3(rect.Scale, 1);
        }

        applied = true;
        if (hasNotch)
        {
            if (Action == NotchAction.DisableTargetOnNotch)
            {
                target.SetActive(false);
            }
            else if (Action == NotchAction.EnableTargetOnNotch)
            {
                target.SetActive(true);
            }

            var position = capturedPosition + OffsetPosition;
            rect.AnchoredPosition = new Vector2(position.X, position.Y);
            rect.Scale = new Vector2(Scale.X, Scale.Y);
            if (PaddingTop != 0)
            {
                // Y grows downwards: shifting down is a positive offset.
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.SizeDelta = new Vector2(0, -PaddingTop);
                rect.AnchoredPosition = new Vector2(0, PaddingTop / 2f);
            }
        }
        else
        {
            if (Action == NotchAction.DisableTargetOnNoNotch)
            {
                target.SetActive(false);
            }
            else if (Action == NotchAction.EnableTargetOnNoNotch)
            {
                target.SetActive(true);
            }

            rect.AnchoredPosition = new Vector2(capturedPosition.X, capturedPosition.Y);
            rect.Scale = new Vector2(capturedScale.X, capturedScale.Y);
            if (PaddingTop != 0)
            {
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.SizeDelta = Vector2.Zero;
                rect.AnchoredPosition = Vector2.Zero;
            }
        }
    }
}
