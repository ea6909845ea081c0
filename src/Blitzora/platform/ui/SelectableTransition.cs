namespace Blitzora.Platform;

public enum SelectableTransition
{
    None,

    /// <summary>Multiplies the target graphic by the state's colour.</summary>
    ColorTint,

    /// <summary>Shows the state's sprite on the target image.</summary>
    SpriteSwap,
}
