using Blitzora.Platform;

namespace Hurrah;

/// <summary>Marks a button of the match screen; it has no behaviour of its own.</summary>
public sealed class GamePlayButton : Component
{
}
