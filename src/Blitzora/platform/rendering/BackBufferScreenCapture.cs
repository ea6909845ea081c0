using Microsoft.Xna.Framework.Graphics;

namespace Blitzora.Platform;

/// <summary>
/// Reads the window's back buffer for the screenshots asked during a frame. The host installs it as
/// <see cref="ScreenCapture.Current"/> and calls <see cref="FrameDrawn"/> once a frame is drawn, before presenting it.
/// </summary>
public sealed class BackBufferScreenCapture : IScreenCapture
{
    private readonly Lock gate = new();
    private List<Action<Snapshot?>> pending = [];

    public bool HasPending
    {
        get
        {
            lock (gate)
            {
                return pending.Count > 0;
            }
        }
    }

    public void CaptureEndOfFrame(Action<Snapshot?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        lock (gate)
        {
            pending.Add(done);
        }
    }

    /// <summary>Answers the waiting requests with what <paramref name="device"/> has just drawn.</summary>
    public void FrameDrawn(GraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        List<Action<Snapshot?>> waiting;
        lock (gate)
        {
            if (pending.Count == 0)
            {
                return;
            }

            waiting = pending;
            pending = [];
        }

        Snapshot? shot = null;
        try
        {
            var pp = device.PresentationParameters;
            var pixels = new byte[pp.BackBufferWidth * pp.BackBufferHeight * 4];
            device.GetBackBufferData(pixels);

            // The back buffer has no meaningful alpha: the screenshot is opaque.
            for (var i = 3; i < pixels.Length; i += 4)
            {
                pixels[i] = 255;
            }

            shot = new Snapshot(pp.BackBufferWidth, pp.BackBufferHeight, pixels);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            Log.Warning("BackBufferScreenCapture - FrameDrawn() failed : " + e.Message);
        }

        foreach (var done in waiting)
        {
            done(shot);
        }
    }
}
