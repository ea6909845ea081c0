namespace Kelvane.Localization;

/// <summary>One parameter of a localized text: a plain value, or a key whose text is looked up in the current language.</summary>
public sealed class LocalizeParameter
{
    public LocalizeParameter(string value)
        : this(value, false)
    {
    }

    public LocalizeParameter(string value, bool localize)
    {
        Value = value ?? string.Empty;
        Localize = localize;
    }

    public string Value { get; set; }

    public bool Localize { get; set; }

    /// <summary>What the parameter shows: the value itself, or the current language's text of that key.</summary>
    public string GetText(LocalizationManager manager) =>
        Localize ? manager.Localize(Value, manager.GetCurrentLanguage()) : Value;

    public override string ToString() => Localize ? $"[{Value}]" : Value;
}
