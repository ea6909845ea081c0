namespace Blitzora.Platform;

/// <summary>Draws the current world once more into an off-screen target at the window's size, after this frame.</summary>
public sealed class OffscreenScreenCapture : IScreenCapture
{
    public void CaptureEndOfFrame(Action<Snapshot?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var world = World.Current;
        if (world == null)
        {
            done(null);
            return;
        }

        // The next update runs after this frame's drawing: what it renders is what the player just saw.
        world.Sequences.After(0, () =>
        {
            Snapshot? shot = null;
            try
            {
                shot = UiSnapshot.Render(world, Display.ScreenWidth, Display.ScreenHeight);
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or DllNotFoundException)
            {
                Log.Warning("OffscreenScreenCapture - CaptureEndOfFrame() failed : " + e.Message);
            }

            done(shot);
        }, realTime: true);
    }
}
