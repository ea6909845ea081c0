namespace Hurrah;

/// <summary>What a standard confirmation popup shows; texts are already localized.</summary>
public sealed record ConfirmDialog(string Identifier, string? Title, string? Content, string? ButtonLabel = null, bool Skippable = true);
