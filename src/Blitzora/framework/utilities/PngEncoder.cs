/*
 * Checks the buffer size, optionally repacks the pixels without alpha, and lets StbImageWriteSharp
 * write the PNG into memory.
 */
using StbImageWriteSharp;

namespace Kelvane.Utilities;

/// <summary>PNG encoding of raw pixels.</summary>
public static class PngEncoder
{
    /// <summary>RGBA pixels (top row first) to a PNG; with <paramref name="dropAlpha"/> the file is RGB.</summary>
    public static byte[] Encode(byte[] rgba, int width, int height, bool dropAlpha = false)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        // A 2 x 2 picture needs 16 bytes; a longer buffer is accepted and its tail ignored.
        if (rgba.Length < width * height * 4)
        {
            throw new ArgumentException("fewer pixels than the size says", nameof(rgba));
        }

        var components = ColorComponents.RedGreenBlueAlpha;
        var data = rgba;
        if (dropAlpha)
        {
            components = ColorComponents.RedGreenBlue;
            data = new byte[width * height * 3];
            // i steps over four source bytes while j steps over three: the second pixel goes from
            // rgba[4..6] to data[3..5]. Alpha is dropped, not blended, so transparent pixels show
            // their stored colour.
            for (int i = 0, j = 0; j < data.Length; i += 4, j += 3)
            {
                data[j] = rgba[i];
                data[j + 1] = rgba[i + 1];
                data[j + 2] = rgba[i + 2];
            }
        }

        using var stream = new MemoryStream();
        new ImageWriter().WritePng(data, width, height, components, stream);
        return stream.ToArray();
    }
}
