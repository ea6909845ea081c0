namespace Kelvane.Localization;

/// <summary>One language's text of a key.</summary>
public sealed record TranslationData(int Lang, string Value);
