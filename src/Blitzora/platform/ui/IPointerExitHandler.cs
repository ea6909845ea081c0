/*
 * Told when hover leaves this component for another handler or none, unless it was destroyed.
 */
namespace Blitzora.Platform;

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
