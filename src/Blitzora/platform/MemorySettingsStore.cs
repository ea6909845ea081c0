/*
 * Keeps settings in a dictionary of boxed values, with each access made under one lock. The typed
 * setters all go through Set, and the getters test the stored type before returning it.
 * FileSettingsStore derives from this class, fills the same dictionary on load and overrides Save
 * to write it out.
 */
namespace Blitzora.Platform;

/// <summary>Values of one type per key; reading a key as another type gives the default, like the engine stores do.</summary>
public class MemorySettingsStore : ISettingsStore
{
    /// <summary>
    /// Holds only int, float and string: FileSettingsStore.Save writes any other type as null.
    /// Derived classes must hold Gate while they touch it.
    /// </summary>
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    protected readonly Lock Gate = new();

    public bool HasKey(string key)
    {
        lock (Gate)
        {
            return Values.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            // No conversion between numbers: after SetInt("a", 3), GetFloat("a") returns the
            // default.
            return Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    /// <summary>
    /// Null is stored as an empty string, so HasKey is true afterwards; only DeleteKey or DeleteAll
    /// removes a key.
    /// </summary>
    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public void DeleteKey(string key)
    {
        lock (Gate)
        {
            Values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
        }
    }

    /// <summary>
    /// Does nothing here, since the values live only in memory.
    /// </summary>
    public virtual void Save()
    {
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Values[key] = value;
        }
    }
}
