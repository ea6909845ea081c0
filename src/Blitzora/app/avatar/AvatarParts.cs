using Blitzora.Platform;

namespace Hurrah;

/// <summary>What a mascot resource fills in: the parts in the mascot's colour and the others.</summary>
public sealed class AvatarParts
{
    internal AvatarParts(GameObject body)
    {
        Body = body;
    }

    public GameObject Body { get; }

    /// <summary>The big body shape: the avatar's image.</summary>
    public Image? MainImage { get; set; }

    internal List<TintedPart> Tinted { get; } = [];

    internal List<(Graphic Graphic, Color Color)> Fixed { get; } = [];

    /// <summary>A part drawn in the mascot's colour, darkened to <paramref name="shade"/> and lightened towards white.</summary>
    public void Tint(Graphic graphic, float shade, float towardsWhite = 0f, float alpha = 1f) =>
        Tinted.Add(new TintedPart(graphic, shade, towardsWhite, alpha));

    /// <summary>A part that keeps its own colour (eyes, mouth); it only fades with the mascot.</summary>
    public void Keep(Graphic graphic) => Fixed.Add((graphic, graphic.Color));

    internal sealed record TintedPart(Graphic Graphic, float Shade, float TowardsWhite, float Alpha);
}
