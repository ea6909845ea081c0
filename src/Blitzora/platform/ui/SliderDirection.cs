/*
 * Tells Slider at which edge the value starts.
 */
namespace Blitzora.Platform;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    TopToBottom,
    BottomToTop,
}
