/*
 * Goes to the component that took the press, or to the click handler when none did.
 */
namespace Blitzora.Platform;

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
