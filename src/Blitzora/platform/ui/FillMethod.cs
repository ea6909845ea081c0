namespace Blitzora.Platform;

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,

    /// <summary>A pie starting at <see cref="Image.FillOrigin"/> degrees (0 = top), clockwise unless told otherwise.</summary>
    Radial360,
}
