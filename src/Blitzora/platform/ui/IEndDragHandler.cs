/*
 * Told at release after a drag, following OnPointerUp, if the dragging component is still enabled.
 */
namespace Blitzora.Platform;

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
