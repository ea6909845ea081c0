namespace Kelvane.Utilities;

/// <summary>Edge a web view slides from; None only fades.</summary>
public enum WebviewTransition
{
    None,
    Left,
    Right,
    Top,
    Bottom,
}
