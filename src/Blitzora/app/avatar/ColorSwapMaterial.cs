using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// The colour-swap look of the mascot: the parts drawn in the mascot's own colour take the material's colour,
/// each with its own shade. Views share one material until they recolour themselves.
/// </summary>
public sealed class ColorSwapMaterial
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public ColorSwapMaterial(string name)
    {
        Name = name;
    }

    /// <summary>The material every mascot starts with; never changed by a view.</summary>
    public static ColorSwapMaterial Shared { get; } = CreateShared();

    public string Name { get; }

    public bool IsShared => ReferenceEquals(this, Shared);

    public Color GetColor(string property) => colors.TryGetValue(property, out var color) ? color : Color.White;

    public void SetColor(string property, Color color)
    {
        if (IsShared)
        {
            throw new InvalidOperationException("The shared mascot material is read-only; copy it first.");
        }

        colors[property] = color;
    }

    public ColorSwapMaterial Copy()
    {
        var copy = new ColorSwapMaterial(Name + " (Instance)");
        foreach (var (key, value) in colors)
        {
            copy.colors[key] = value;
        }

        return copy;
    }

    /// <summary>Hue, saturation and value (each 0..1) to a colour.</summary>
    public static Color FromHsv(float hue, float saturation, float value, float alpha = 1f)
    {
        hue = ((hue % 1f) + 1f) % 1f;
        saturation = Math.Clamp(saturation, 0f, 1f);
        value = Math.Clamp(value, 0f, 1f);
        var h = hue * 6f;
        var sector = (int)MathF.Floor(h) % 6;
        var f = h - MathF.Floor(h);
        var p = value * (1 - saturation);
        var q = value * (1 - (saturation * f));
        var t = value * (1 - (saturation * (1 - f)));
        var (r, g, b) = sector switch
        {
            0 => (value, t, p),
            1 => (q, value, p),
            2 => (p, value, t),
            3 => (p, q, value),
            4 => (t, p, value),
            _ => (value, p, q),
        };
        return new Color(r, g, b, alpha);
    }

    /// <summary>A colour to hue, saturation and value (each 0..1).</summary>
    public static (float Hue, float Saturation, float Value) ToHsv(Color color)
    {
        var max = Math.Max(color.R, Math.Max(color.G, color.B));
        var min = Math.Min(color.R, Math.Min(color.G, color.B));
        var delta = max - min;
        float hue = 0;
        if (delta > 0)
        {
            if (max == color.R)
            {
                hue = (color.G - color.B) / delta % 6f;
            }
            else if (max == color.G)
            {
                hue = ((color.B - color.R) / delta) + 2f;
            }
            else
            {
                hue = ((color.R - color.G) / delta) + 4f;
            }

            hue /= 6f;
            if (hue < 0)
            {
                hue += 1f;
            }
        }

        return (hue, max <= 0 ? 0 : delta / max, max);
    }

    private static ColorSwapMaterial CreateShared()
    {
        var material = new ColorSwapMaterial("AvatarColorSwap");
        material.colors[Avatar.shaderColorProperty] = FromHsv(0, 1, 1);
        return material;
    }
}
