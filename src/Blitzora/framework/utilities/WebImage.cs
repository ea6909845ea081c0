namespace Kelvane.Utilities;

/// <summary>A decoded picture: straight-alpha RGBA rows from the top.</summary>
public sealed record WebImage(int Width, int Height, byte[] Rgba);
