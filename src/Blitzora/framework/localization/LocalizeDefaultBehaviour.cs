namespace Kelvane.Localization;

/// <summary>What a lookup yields for a key that has no text in any language of the chain.</summary>
public enum LocalizeDefaultBehaviour
{
    UseLocalizeKey = 0,
    EmptyString = 1,
    CustomString = 2,
}
