/*
 * Told when hover changes to this component, after the previous one's OnPointerExit.
 */
namespace Blitzora.Platform;

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
