namespace Blitzora.Platform;

public enum LoopType
{
    /// <summary>Each loop starts again from the beginning.</summary>
    Restart,

    /// <summary>Odd loops play backwards.</summary>
    Yoyo,
}
