using System.Globalization;
using Blitzora.Platform;

namespace Kelvane.Localization;

/// <summary>
/// Shows a key's text on the text elements of its object and follows language changes. Code changes the key and
/// parameters, never the text; changes within one frame lead to a single lookup on the next frame.
/// </summary>
public sealed class LocalizeText : Component
{
    private readonly List<Text> textElements = [];
    private LocalizationManager? subscribed;
    private bool needToUpdateText = true;

    public string Key { get; set; } = string.Empty;

    public string PluralKey { get; set; } = string.Empty;

    public List<LocalizeParameter>? Parameters { get; set; }

    public bool ToUpper { get; set; }

    public bool FirstCharToUpper { get; set; }

    public bool VerboseLogging { get; set; }

    /// <summary>Whether the text waits for its next update (set by every change, cleared by the update).</summary>
    public bool NeedsUpdate => needToUpdateText;

    /// <summary>The text last written, "" before the first update.</summary>
    public string CurrentText { get; private set; } = string.Empty;

    public void SetKey(string? key)
    {
        key ??= string.Empty;
        if (key == Key)
        {
            return;
        }

        Key = key;
        needToUpdateText = true;
        Trace("LocalizeText - SetKey() " + key);
    }

    public void SetPluralKey(string? pluralKey)
    {
        pluralKey ??= string.Empty;
        if (pluralKey == PluralKey)
        {
            return;
        }

        PluralKey = pluralKey;
        needToUpdateText = true;
        Trace("LocalizeText - SetPluralKey() " + pluralKey);
    }

    public void SetKey(string? key, string? pluralKey)
    {
        key ??= string.Empty;
        pluralKey ??= string.Empty;
        if (key == Key && pluralKey == PluralKey)
        {
            return;
        }

        Key = key;
        PluralKey = pluralKey;
        needToUpdateText = true;
        Trace("LocalizeText - SetKey() " + key + " plural=" + pluralKey);
    }

    public string GetKey() => Key;

    public string GetPluralKey() => PluralKey;

    public List<LocalizeParameter>? GetParameters() => Parameters;

    public int CountParameters() => Parameters?.Count ?? 0;

    public LocalizeParameter? GetParameter(int index) =>
        Parameters != null && index >= 0 && index < Parameters.Count ? Parameters[index] : null;

    public void SetParameters(List<LocalizeParameter>? parameters)
    {
        Parameters = parameters;
        needToUpdateText = true;
    }

    /// <summary>Plain parameters at the given positions; parameters beyond the given list stay as they are.</summary>
    public void SetParameters(IReadOnlyList<string?> values)
    {
        Parameters ??= [];
        for (var i = 0; i < values.Count; i++)
        {
            var parameter = new LocalizeParameter(values[i] ?? string.Empty);
            if (i < Parameters.Count)
            {
                Parameters[i] = parameter;
            }
            else
            {
                Parameters.Add(parameter);
            }
        }

        needToUpdateText = true;
    }

    /// <summary>Changes an existing parameter; an index outside the list is ignored (the list never grows here).</summary>
    public void SetParameter(int index, string? value, bool localize)
    {
        if (Parameters == null || index < 0 || index >= Parameters.Count)
        {
            return;
        }

        Parameters[index] = new LocalizeParameter(value ?? string.Empty, localize);
        needToUpdateText = true;
    }

    public void SetParameter(int index, object? value, bool localize)
    {
        var culture = LocalizationManager.Instance.GetCurrentLanguage()?.Culture ?? CultureInfo.InvariantCulture;
        SetParameter(index, Convert.ToString(value, culture) ?? string.Empty, localize);
    }

    /// <summary>Takes the other text's key, plural key and parameter list (the same list, shared).</summary>
    public void CopyValues(LocalizeText other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Key = other.Key;
        PluralKey = other.PluralKey;
        Parameters = other.Parameters;
        needToUpdateText = true;
    }

    /// <summary>Looks the text up now and writes it.</summary>
    public void UpdateText()
    {
        var manager = LocalizationManager.Instance;
        var language = manager.GetCurrentLanguage();
        object?[] values;
        if (Parameters == null || Parameters.Count == 0)
        {
            values = [];
        }
        else
        {
            values = new object?[Parameters.Count];
            for (var i = 0; i < values.Length; i++)
            {
                values[i] = Parameters[i]?.GetText(manager) ?? string.Empty;
            }
        }

        var text = manager.Localize(Key, PluralKey, language, values);
        if (ToUpper)
        {
            text = text.ToUpper(language?.Culture ?? CultureInfo.InvariantCulture);
        }

        if (FirstCharToUpper)
        {
            text = text.FirstCharToUpper();
        }

        if (textElements.Count == 0)
        {
            // Added before its text element: pick the element up now.
            textElements.AddRange(GameObject.GetComponents<Text>());
        }

        foreach (var element in textElements)
        {
            if (!element.IsDestroyed)
            {
                element.Content = text;
            }
        }

        CurrentText = text;
        needToUpdateText = false;
        Trace("LocalizeText - UpdateText() key=" + Key + " lang=" + language?.LanguageCode + " text=" + text);
    }

    protected override void Awake()
    {
        textElements.AddRange(GameObject.GetComponents<Text>());
    }

    protected override void OnEnable()
    {
        subscribed = LocalizationManager.Instance;
        subscribed.OnLanguageChanged += OnLanguageChanged;
        UpdateText();
    }

    protected override void OnDisable()
    {
        if (subscribed != null)
        {
            subscribed.OnLanguageChanged -= OnLanguageChanged;
            subscribed = null;
        }
    }

    protected override void Update()
    {
        if (needToUpdateText)
        {
            UpdateText();
        }
    }

    private void OnLanguageChanged()
    {
        needToUpdateText = true;
        Trace("LocalizeText - OnLanguageChanged() lang=" + LocalizationManager.Instance.GetCurrentLanguage()?.LanguageCode);
    }

    private void Trace(string line)
    {
        if (VerboseLogging && LocalizationManager.Instance.Config.VerboseLogging)
        {
            Log.Info(line);
        }
    }
}
