using System.Numerics;

namespace Blitzora.Platform;

/// <summary>The pointer event being dispatched; one instance is reused, so read it during the call.</summary>
public sealed class PointerEventData
{
    /// <summary>Current pointer position in canvas units.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous pointer event, in canvas units.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement: positive scrolls up (content moves down).</summary>
    public float ScrollDelta { get; internal set; }

    public PointerButton Button { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>The graphic hit when the pointer went down.</summary>
    public Graphic? PressedGraphic { get; internal set; }

    /// <summary>The graphic under the pointer now.</summary>
    public Graphic? CurrentGraphic { get; internal set; }
}
