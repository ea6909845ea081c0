using FontStashSharp;

namespace Blitzora.Platform;

/// <summary>
/// A TrueType font rasterised at run time (FontStashSharp), at any size. Layout measures at canvas sizes; the
/// renderer rasterises at the on-screen pixel size so text stays sharp in every window.
/// </summary>
public sealed class UiFont
{
    private static readonly Lazy<UiFont> regular = new(() => Load("Comfortaa-Regular.ttf"));
    private static readonly Lazy<UiFont> bold = new(() => Load("Comfortaa-Bold.ttf"));
    private readonly Lock sync = new();
    private readonly Dictionary<int, float> spaceWidths = [];

    public UiFont(byte[] ttf, string name)
    {
        Name = name;
        System = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = 1024, TextureHeight = 1024 });
        System.AddFont(ttf);
    }

    /// <summary>The bundled rounded font (Comfortaa, SIL Open Font License).</summary>
    public static UiFont Regular => regular.Value;

    public static UiFont Bold => bold.Value;

    public string Name { get; }

    internal FontSystem System { get; }

    /// <summary>Folder of the bundled fonts, next to the executable.</summary>
    public static string FontDirectory => Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    public static UiFont Load(string fileName) => new(File.ReadAllBytes(Path.Combine(FontDirectory, fileName)), Path.GetFileNameWithoutExtension(fileName));

    /// <summary>Advance width of a text at a size.</summary>
    public float MeasureWidth(string text, float size)
    {
        if (text.Length == 0)
        {
            return 0;
        }

        lock (sync)
        {
            var font = System.GetFont(Quantize(size));
            var k = size / Quantize(size);

            // Bounds-based measuring ignores the advance of trailing blanks; count them apart.
            var trimmed = text.TrimEnd(' ');
            var width = trimmed.Length > 0 ? font.MeasureString(trimmed).X : 0f;
            return (width + ((text.Length - trimmed.Length) * SpaceWidthLocked(font, Quantize(size)))) * k;
        }
    }

    public float SpaceWidth(float size)
    {
        lock (sync)
        {
            var q = Quantize(size);
            return SpaceWidthLocked(System.GetFont(q), q) * (size / q);
        }
    }

    /// <summary>Distance between two baselines at a size.</summary>
    public float LineHeight(float size)
    {
        lock (sync)
        {
            var q = Quantize(size);
            return System.GetFont(q).LineHeight * (size / q);
        }
    }

    /// <summary>Held around every use of the font system: layout and drawing may run on different threads.</summary>
    internal Lock Sync => sync;

    internal DynamicSpriteFont GetFont(int pixelSize) => System.GetFont(pixelSize);

    internal static int Quantize(float size) => Math.Max(1, (int)MathF.Round(size));

    private float SpaceWidthLocked(DynamicSpriteFont font, int size)
    {
        if (!spaceWidths.TryGetValue(size, out var width))
        {
            width = font.MeasureString("x x").X - font.MeasureString("xx").X;
            spaceWidths[size] = width;
        }

        return width;
    }
}
