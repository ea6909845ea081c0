namespace Hurrah;

/// <summary>A rule on the text of an input popup; the first one that fails shows its message.</summary>
public interface IInputChecker
{
    /// <summary>The message shown while the value breaks the rule.</summary>
    string Error { get; set; }

    bool HasError(string? inputValue);
}
