/*
 * Gets each pointer move of a drag while its component stays enabled, even outside its rect.
 */
namespace Blitzora.Platform;

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
