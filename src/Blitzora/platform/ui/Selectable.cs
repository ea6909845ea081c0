/*
 * Turns pointer events and the interactable flag into a single visual state and paints that state
 * on a graphic. The pointer handlers only record whether the pointer is inside and held down, then
 * call ApplyState, which reads CurrentState and applies either a tint or a sprite. LateUpdate
 * compares the current state with the last one painted, which catches changes that arrive without
 * an event. Subclasses that override the handlers or Awake need to call the base versions, or the
 * flags and the default target are not set.
 */
namespace Blitzora.Platform;

/// <summary>Base of interactive elements: interactable flag (also switched off by a parent canvas group) and visual state.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool interactable = true;
    private bool pointerInside;
    private bool pointerDown;
    /// <summary>
    /// Starts at a value outside the enum, so the first comparison in LateUpdate differs if nothing
    /// has been painted yet.
    /// </summary>
    private SelectionState shownState = (SelectionState)(-1);

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyState();
        }
    }

    /// <summary>The graphic that shows the state; defaults to the image on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public Sprite? HighlightedSprite { get; set; }

    public Sprite? PressedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable => interactable && !IsDestroyed && CanvasGroup.AllowsInteraction(GameObject);

    public SelectionState CurrentState
    {
        get
        {
            // Disabled is tested first, so it wins over a hovering or held pointer. Pressed needs
            // both flags: dragging off a held element shows Normal, and coming back shows Pressed
            // again.
            if (!IsInteractable)
            {
                return SelectionState.Disabled;
            }

            if (pointerDown && pointerInside)
            {
                return SelectionState.Pressed;
            }

            return pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        pointerDown = true;
        // A press implies the pointer is over the element, so Pressed shows even if no enter event
        // came first.
        pointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        ApplyState();
    }

    protected internal override void Awake()
    {
        GameObject.EnsureRect();
        // Keeps a graphic that was assigned before Awake.
        TargetGraphic ??= GetComponent<Image>();
    }

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        // Both flags are dropped so that the element does not come back highlighted or pressed
        // when it is enabled again.
        pointerDown = false;
        pointerInside = false;
        ApplyState();
    }

    /// <summary>Tracks changes made elsewhere (a parent group's interactable flag).</summary>
    protected internal override void LateUpdate()
    {
        if (CurrentState != shownState)
        {
            ApplyState();
        }
    }

    protected void ApplyState()
    {
        var state = CurrentState;
        // Recorded before the null check; otherwise LateUpdate would call this again every frame
        // while there is no target.
        shownState = state;
        var target = TargetGraphic;
        if (target == null)
        {
            return;
        }

        switch (Transition)
        {
            case SelectableTransition.ColorTint:
                target.StateTint = state switch
                {
                    SelectionState.Highlighted => Colors.Highlighted,
                    SelectionState.Pressed => Colors.Pressed,
                    SelectionState.Disabled => Colors.Disabled,
                    _ => Colors.Normal,
                };
                break;
            // A target that is not an Image matches no case and is left alone. Normal clears the
            // override instead of setting a sprite.
            case SelectableTransition.SpriteSwap when target is Image image:
                image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => HighlightedSprite,
                    SelectionState.Pressed => PressedSprite,
                    SelectionState.Disabled => DisabledSprite,
                    _ => null,
                };
                break;
        }
    }
}
