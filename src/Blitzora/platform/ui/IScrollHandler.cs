/*
 * Gets wheel turns over its object; ScrollDelta holds the amount only during the call.
 */
namespace Blitzora.Platform;

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
