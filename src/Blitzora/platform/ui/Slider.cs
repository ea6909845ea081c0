/*
 * Maps a pointer position along a rect to a number between two bounds and shows that number by
 * moving anchors. Presses and drags go through SetFromPointer to NormalizedValue and Value, and
 * these end in Set, as do the bound setters. Set is the one place that clamps, rounds, stores,
 * redraws and notifies. The press and hover look comes from Selectable.
 */
using System.Numerics;

namespace Blitzora.Platform;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the slider's
/// rect. <see cref="FillRect"/> is stretched from the start to the value, <see cref="HandleRect"/> is anchored at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;

    public UiEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; }

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            // Brings the stored value back inside the new bounds without raising OnValueChanged.
            Set(this.value, false);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, false);
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 between the bounds.</summary>
    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they count as the start. With bounds 0 and 10, a
        // value of 4 gives 0.4.
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + ((maxValue - minValue) * value);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable)
        {
            SetFromPointer(eventData.Position);
        }
    }

    /// <summary>
    /// Nothing to prepare: the press has already set the value and OnDrag continues from there.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable)
        {
            SetFromPointer(eventData.Position);
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        // Places fill and handle for the initial value, since Set runs only when something is
        // assigned.
        UpdateVisuals();
    }

    private void SetFromPointer(Vector2 position)
    {
        var rect = GameObject.EnsureRect().WorldRect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (position.X - rect.X) / rect.Width,
            SliderDirection.RightToLeft => (rect.XMax - position.X) / rect.Width,
            SliderDirection.TopToBottom => (position.Y - rect.Y) / rect.Height,
            _ => (rect.YMax - position.Y) / rect.Height,
        };
        // A rect without width or height divides by zero; the infinite or NaN result becomes 0.
        // For BottomToTop with top 100, height 200 and pointer Y 150, t is (300 - 150) / 200 =
        // 0.75.
        NormalizedValue = Math.Clamp(float.IsFinite(t) ? t : 0f, 0f, 1f);
    }

    private void Set(float newValue, bool notify)
    {
        // The bounds may be reversed for a moment, for instance when MinValue is set to 5 while
        // MaxValue is still 1. Math.Clamp throws if its lower limit exceeds the upper one, so they
        // are ordered first.
        var lo = Math.Min(minValue, maxValue);
        var hi = Math.Max(minValue, maxValue);
        newValue = Math.Clamp(newValue, lo, hi);
        if (WholeNumbers)
        {
            newValue = MathF.Round(newValue);
        }

        if (newValue == value)
        {
            // An unchanged value can still need redrawing: with value 5, raising the maximum from
            // 10 to 20 moves the position from 0.5 to 0.25.
            UpdateVisuals();
            return;
        }

        value = newValue;
        UpdateVisuals();
        if (notify)
        {
            // Invoked last, so listeners see the stored value and the moved visuals.
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        // Y grows downwards here, so BottomToTop at 0.25 fills from anchor Y 0.75 to 1.
        var t = Math.Clamp(NormalizedValue, 0f, 1f);
        Vector2 min, max;
        switch (Direction)
        {
            case SliderDirection.LeftToRight:
                min = Vector2.Zero;
                max = new Vector2(t, 1);
                break;
            case SliderDirection.RightToLeft:
                min = new Vector2(1 - t, 0);
                max = Vector2.One;
                break;
            case SliderDirection.TopToBottom:
                min = Vector2.Zero;
                max = new Vector2(1, t);
                break;
            default:
                min = new Vector2(0, 1 - t);
                max = Vector2.One;
                break;
        }

        if (FillRect != null)
        {
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
            // Zero size and offset leave the anchors alone to decide the fill's extent.
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }

        if (HandleRect != null)
        {
            var point = Direction switch
            {
                SliderDirection.LeftToRight => new Vector2(t, 0.5f),
                SliderDirection.RightToLeft => new Vector2(1 - t, 0.5f),
                SliderDirection.TopToBottom => new Vector2(0.5f, t),
                _ => new Vector2(0.5f, 1 - t),
            };
            HandleRect.AnchorMin = point;
            HandleRect.AnchorMax = point;
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }
}
