namespace Hurrah;

/// <summary>Fails for an empty or blank value and for one shorter than <see cref="MinSize"/> characters.</summary>
public sealed class MinSizeChecker : IInputChecker
{
    public int MinSize { get; set; } = 1;

    public string Error { get; set; } = string.Empty;

    public bool HasError(string? inputValue) =>
        string.IsNullOrWhiteSpace(inputValue) || inputValue.Length < MinSize;
}
