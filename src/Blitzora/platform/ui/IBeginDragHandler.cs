/*
 * Told once, before the first OnDrag, when a press travels DragThreshold; only an IDragHandler
 * component is asked.
 */
namespace Blitzora.Platform;

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
