using Blitzora.Platform;

namespace Kelvane.Localization;

/// <summary>
/// Switches sub-objects on for the current language and off for the others, at start and at once on every language
/// change while active. An object inactive during a change keeps its choice until the next one.
/// </summary>
public sealed class LocalizeObject : Component
{
    private LocalizationManager? subscribed;

    public List<LocalizedObject> Objects { get; set; } = [];

    /// <summary>With no entry for the current language, show the default language's entries instead.</summary>
    public bool FallbackToDefaultLanguage { get; set; } = true;

    public void UpdateObjects()
    {
        if (Objects.Count == 0)
        {
            return;
        }

        var manager = LocalizationManager.Instance;
        if (!Apply(manager.GetCurrentLanguage()?.LanguageId ?? 0) && FallbackToDefaultLanguage)
        {
            Apply(manager.GetDefaultLanguage()?.LanguageId ?? 0);
        }
    }

    protected override void Start() => UpdateObjects();

    protected override void OnEnable()
    {
        subscribed = LocalizationManager.Instance;
        subscribed.OnLanguageChanged += UpdateObjects;
    }

    protected override void OnDisable()
    {
        if (subscribed != null)
        {
            subscribed.OnLanguageChanged -= UpdateObjects;
            subscribed = null;
        }
    }

    private bool Apply(int languageId)
    {
        // One object may serve several languages: decide every target first so a later entry cannot undo an earlier one.
        var shown = new HashSet<GameObject>();
        foreach (var entry in Objects)
        {
            if (entry?.TargetObject != null && languageId != 0 && entry.LanguageId == languageId)
            {
                shown.Add(entry.TargetObject);
            }
        }

        foreach (var entry in Objects)
        {
            var target = entry?.TargetObject;
            if (target != null && !target.IsDestroyed)
            {
                target.SetActive(shown.Contains(target));
            }
        }

        return shown.Count > 0;
    }
}
