namespace Hurrah;

/// <summary>What an input popup asks for; texts are already localized.</summary>
public sealed record InputDialog(string Identifier, string? Title, string? Content)
{
    public string? Placeholder { get; init; }

    public string? Value { get; init; }

    public int Lines { get; init; } = 1;

    public int MaxChars { get; init; } = 255;

    public bool Alphanumeric { get; init; }

    public int MinChars { get; init; }

    public string? MinCharsError { get; init; }
}
