/*
 * Keeps a button's label and icon coloured to match its state. Initialise runs once, from Start or
 * the first LateUpdate, to find the button, label, icon and target image and to replace Magenta
 * with the elements' current colours. LateUpdate then compares the displayed sprite, or the
 * button's state, with the one last handled and calls ApplyColors only on a change. Without a
 * button the component stays idle.
 */
using Blitzora.Platform;

namespace Kelvane.Utilities;

/// <summary>
/// Recolours a button's label and icon with its visual state. Magenta normal or pressed colours mean "the colour
/// the element had at creation". The state is read from the sprite the button's image shows (pressed sprite,
/// disabled sprite, anything else normal); buttons that tint instead of swapping sprites report their state directly.
/// </summary>
public sealed class EnhancedButtonState : Component
{
    private Button? button;
    private Image? targetImage;
    private Sprite? shownSprite;
    private SelectionState shownState = (SelectionState)(-1);
    private bool initialised;
    /// <summary>
    /// False until the first colouring. Without it, a displayed sprite of null would equal the
    /// initial shownSprite and the first colouring would be skipped.
    /// </summary>
    private bool applied;

    public bool UpdateText { get; set; } = true;

    public Text? Label { get; set; }

    /// <summary>
    /// Magenta is resolved only in Initialise; a colour assigned later shows at the next sprite or
    /// state change.
    /// </summary>
    public Color NormalTextColor { get; set; } = Color.Magenta;

    public Color PressedTextColor { get; set; } = Color.Magenta;

    public Color DisabledTextColor { get; set; } = Color.Grey;

    public bool UpdateIcon { get; set; } = true;

    public Image? Icon { get; set; }

    public Color NormalIconColor { get; set; } = Color.Magenta;

    public Color PressedIconColor { get; set; } = Color.Magenta;

    public Color DisabledIconColor { get; set; } = Color.Grey;

    protected override void Start() => Initialise();

    protected override void LateUpdate()
    {
        if (!initialised)
        {
            Initialise();
        }

        if (button == null)
        {
            return;
        }

        // A sprite-swapping button without a target image falls through to the state branch.
        if (button.Transition == SelectableTransition.SpriteSwap && targetImage != null)
        {
            var sprite = targetImage.DisplayedSprite;
            // Returning here leaves the colours untouched between changes.
            if (applied && sprite == shownSprite)
            {
                return;
            }

            shownSprite = sprite;
            // The null check keeps an empty image from matching an unset pressed sprite and
            // counting as pressed.
            if (sprite != null && sprite == button.PressedSprite)
            {
                ApplyColors(PressedTextColor, PressedIconColor);
            }
            else if (sprite != null && sprite == button.DisabledSprite)
            {
                ApplyColors(DisabledTextColor, DisabledIconColor);
            }
            else
            {
                ApplyColors(NormalTextColor, NormalIconColor);
            }
        }
        else
        {
            var state = button.CurrentState;
            if (applied && state == shownState)
            {
                return;
            }

            shownState = state;
            switch (state)
            {
                case SelectionState.Pressed:
                    ApplyColors(PressedTextColor, PressedIconColor);
                    break;
                case SelectionState.Disabled:
                    ApplyColors(DisabledTextColor, DisabledIconColor);
                    break;
                // States other than pressed and disabled share the normal colours.
                default:
                    ApplyColors(NormalTextColor, NormalIconColor);
                    break;
            }
        }

        applied = true;
    }

    private void Initialise()
    {
        if (initialised)
        {
            return;
        }

        // Set before the search, so a missing button is logged once and not looked for again each
        // frame.
        initialised = true;
        // Looks on this object first, then on its direct parent, no higher.
        button = GetComponent<Button>() ?? GameObject.Parent?.GetComponent<Button>();
        if (button == null)
        {
            Log.Warning($"EnhancedButtonState - Initialise() no button on {GameObject}");
            return;
        }

        if (UpdateText)
        {
            Label ??= button.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        }

        if (UpdateIcon && Icon == null)
        {
            foreach (var image in button.GameObject.GetComponentsInChildren<Image>(includeInactive: true))
            {
                // Skips images on the button's own object, so its background is not taken for the
                // icon.
                if (image.GameObject != button.GameObject)
                {
                    Icon = image;
                    break;
                }
            }
        }

        targetImage = button.TargetGraphic as Image ?? button.GetComponent<Image>();
        // Read before ApplyColors first runs, so these are still the untouched colours. Pressed
        // falls back to them, not to the normal colour: with normal set to red and pressed left
        // Magenta, pressing shows the label's initial colour.
        var labelColor = Label?.Color ?? Color.Black;
        var iconColor = Icon?.Color ?? Color.White;
        if (NormalTextColor == Color.Magenta)
        {
            NormalTextColor = labelColor;
        }

        if (PressedTextColor == Color.Magenta)
        {
            PressedTextColor = labelColor;
        }

        if (NormalIconColor == Color.Magenta)
        {
            NormalIconColor = iconColor;
        }

        if (PressedIconColor == Color.Magenta)
        {
            PressedIconColor = iconColor;
        }
    }

    /// <summary>
    /// An inactive or disabled element is passed over and keeps its colour until a later change
    /// finds it active.
    /// </summary>
    private void ApplyColors(Color text, Color icon)
    {
        if (UpdateText && Label != null && Label.IsActiveAndEnabled)
        {
            Label.Color = text;
        }

        if (UpdateIcon && Icon != null && Icon.IsActiveAndEnabled)
        {
            Icon.Color = icon;
        }
    }
}
