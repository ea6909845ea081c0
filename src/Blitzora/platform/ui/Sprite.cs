using StbImageSharp;

namespace Blitzora.Platform;

/// <summary>
/// A picture kept in memory as straight-alpha RGBA bytes, so it can be built and inspected without a graphics
/// device; the renderer uploads it on first use and again after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Sprite
{
    private static readonly Lazy<Sprite> white = new(() => new Sprite(1, 1, [255, 255, 255, 255], "white"));
    private static readonly Lazy<Sprite> circle = new(() => CreateDisc(256));

    public Sprite(int width, int height, byte[] rgba, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Pixels = rgba;
        Name = name;
    }

    /// <summary>A white pixel: plain rectangles and tinted areas.</summary>
    public static Sprite White => white.Value;

    /// <summary>An anti-aliased white disc, also the corners of rounded rectangles.</summary>
    public static Sprite Circle => circle.Value;

    public int Width { get; }

    public int Height { get; }

    /// <summary>Straight-alpha RGBA, row by row from the top.</summary>
    public byte[] Pixels { get; }

    public string Name { get; set; }

    /// <summary>Borders kept unstretched when the sprite is drawn sliced.</summary>
    public Thickness Border { get; set; }

    /// <summary>Bumped when the pixels change so the renderer uploads them again.</summary>
    public int Version { get; private set; }

    /// <summary>Renderer-side data (the uploaded texture); owned by the renderer.</summary>
    internal object? RendererData { get; set; }

    internal int RendererVersion { get; set; } = -1;

    public static Sprite Solid(int width, int height, Color color, string name = "")
    {
        var data = new byte[width * height * 4];
        var r = Color.ToByte(color.R);
        var g = Color.ToByte(color.G);
        var b = Color.ToByte(color.B);
        var a = Color.ToByte(color.A);
        for (var i = 0; i < data.Length; i += 4)
        {
            data[i] = r;
            data[i + 1] = g;
            data[i + 2] = b;
            data[i + 3] = a;
        }

        return new Sprite(width, height, data, name);
    }

    /// <summary>Decodes PNG or JPEG bytes; null (with a log line) when they are not a picture.</summary>
    public static Sprite? Decode(byte[] data, string name = "")
    {
        try
        {
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            return new Sprite(image.Width, image.Height, image.Data, name);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            Log.Warning($"Sprite - Decode() {name} is not a picture : {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a picture file (built-in resources under the content folder); null with a log line when unreadable.</summary>
    public static Sprite? Load(string path)
    {
        var full = Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, "content", path);
        try
        {
            return Decode(File.ReadAllBytes(full), Path.GetFileNameWithoutExtension(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Sprite - Load() {full} : {e.Message}");
            return null;
        }
    }

    public Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void MarkChanged() => Version++;

    private static Sprite CreateDisc(int diameter)
    {
        var data = new byte[diameter * diameter * 4];
        var radius = diameter / 2f;
        for (var y = 0; y < diameter; y++)
        {
            for (var x = 0; x < diameter; x++)
            {
                var dx = x + 0.5f - radius;
                var dy = y + 0.5f - radius;
                var distance = MathF.Sqrt((dx * dx) + (dy * dy));
                var coverage = Math.Clamp(radius - distance, 0f, 1f);
                var i = ((y * diameter) + x) * 4;
                data[i] = 255;
                data[i + 1] = 255;
                data[i + 2] = 255;
                data[i + 3] = (byte)MathF.Round(coverage * 255f);
            }
        }

        return new Sprite(diameter, diameter, data, "circle") { Border = new Thickness(radius) };
    }
}
