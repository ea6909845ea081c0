/*
 * Takes the press on the nearest enabled component upwards, after the selection has moved.
 */
namespace Blitzora.Platform;

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
