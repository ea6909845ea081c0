using Blitzora.Platform;

namespace Hurrah;

/// <summary>One of the confirmation popup's backgrounds: the height it is made for and, optionally, its picture.</summary>
public sealed record AdaptiveBackground(float Height, Sprite? Sprite = null);
