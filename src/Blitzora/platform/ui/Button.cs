namespace Blitzora.Platform;

/// <summary>A clickable element: <see cref="OnClick"/> fires on release over the button while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable)
        {
            return;
        }

        OnClick.Invoke();
    }
}
