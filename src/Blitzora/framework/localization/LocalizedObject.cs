/*
 * Pairs a language id with an object; LocalizeObject activates the targets whose id matches and
 * deactivates the other targets in its list.
 */
using Blitzora.Platform;

namespace Kelvane.Localization;

/// <summary>A sub-object shown for one language.</summary>
public sealed class LocalizedObject
{
    public LocalizedObject()
    {
    }

    public LocalizedObject(int languageId, GameObject? targetObject)
    {
        LanguageId = languageId;
        TargetObject = targetObject;
    }

    public int LanguageId { get; set; }

    public GameObject? TargetObject { get; set; }
}
