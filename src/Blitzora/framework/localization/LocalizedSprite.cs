/*
 * Pairs a language id with a picture; LocalizeImage passes over entries whose Sprite is null when
 * it searches its list.
 */
using Blitzora.Platform;

namespace Kelvane.Localization;

/// <summary>A picture for one language.</summary>
public sealed class LocalizedSprite
{
    public LocalizedSprite()
    {
    }

    public LocalizedSprite(int languageId, Sprite? sprite)
    {
        LanguageId = languageId;
        Sprite = sprite;
    }

    public int LanguageId { get; set; }

    public Sprite? Sprite { get; set; }
}
