namespace Blitzora.Platform;

public enum InputLineType
{
    SingleLine,

    /// <summary>Wraps over several lines; Enter is the done key.</summary>
    MultiLineSubmit,

    /// <summary>Wraps over several lines; Enter starts a new line, Ctrl+Enter is the done key.</summary>
    MultiLineNewline,
}
