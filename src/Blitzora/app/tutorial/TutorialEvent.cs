using Blitzora.Platform;

namespace Hurrah;

/// <summary>Marks in the settings store that something happened, for the conditions of later tutorials.</summary>
public sealed class TutorialEvent : Component
{
    public const string keyPrefix = "__tuto__event__";

    public string EventName { get; set; } = string.Empty;

    public bool RaiseOnStart { get; set; } = true;

    public static void Raise(string name) => Prefs.SetInt(keyPrefix + name, 1);

    public static bool HasBeenRaised(string name) => Prefs.GetInt(keyPrefix + name, 0) == 1;

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(EventName) && RaiseOnStart)
        {
            Raise(EventName);
        }
    }
}
