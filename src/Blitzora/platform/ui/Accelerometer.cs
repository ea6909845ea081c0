using System.Numerics;

namespace Blitzora.Platform;

/// <summary>
/// The device's acceleration in g. Desktops have no sensor, so it rests at (0, 0, -1) (lying flat) unless something
/// sets it: tests, or a desktop shortcut standing in for a shake.
/// </summary>
public static class Accelerometer
{
    public static readonly Vector3 AtRest = new(0, 0, -1);

    public static Vector3 Acceleration { get; set; } = AtRest;

    /// <summary>False on the desktop: no real sensor behind <see cref="Acceleration"/>.</summary>
    public static bool IsSupported { get; set; }
}
