namespace Hurrah;

/// <summary>A rule on the text of an input popup; the first one that fails shows its message.</summary>
public interface IInputChecker
{
    /// <summary>The message shown while the value breaks the rule.</summary>
    string Error { get; set; }

    bool HasError(string? inputValue);
}

/// <summary>Fails for an empty or blank value and for one shorter than <see cref="MinSize"/> characters.</summary>
public sealed class MinSizeChecker : IInputChecker
{
    public int MinSize { get; set; } = 1;

    public string Error { get; set; } = string.Empty;

    public bool HasError(string? inputValue) =>
        string.IsNullOrWhiteSpace(inputValue) || inputValue.Length < MinSize;
}
