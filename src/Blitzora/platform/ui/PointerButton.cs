/*
 * Mouse button carried by PointerEventData; Left is the zero default.
 */
namespace Blitzora.Platform;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}
