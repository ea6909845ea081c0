namespace Blitzora.Platform;

/// <summary>Reads the screen as the player sees it once the current frame has been drawn.</summary>
public interface IScreenCapture
{
    /// <summary><paramref name="done"/> gets the frame's pixels (RGBA, top row first), or null when none could be read.</summary>
    void CaptureEndOfFrame(Action<Snapshot?> done);
}
