using Blitzora.Platform;

namespace Hurrah;

/// <summary>The player's sound and vibration preferences, kept in the settings store.</summary>
public static class SettingsManager
{
    public const string VibrationsKey = "__toggleVibrationsCacheKey__";
    public const string SfxKey = "__toggleSFXCacheKey__";
    public const string MusicKey = "__toggleMusicCacheKey__";
    public const string SfxCategory = "SFX";
    public const string MusicCategory = "Music";

    // Muted categories stay just above zero, so a sound started while muted keeps its place in the mix.
    public const float MutedVolume = 0.001f;

    public static bool IsVibrationEnabled { get; private set; } = true;

    public static bool IsSFXEnabled { get; private set; } = true;

    public static bool IsMusicEnabled { get; private set; } = true;

    /// <summary>Where volumes go: the engine's audio toolkit; tests may install another or none.</summary>
    public static IAudioVolumes? Audio { get; set; } = new EngineAudioVolumes();

    public static void Init()
    {
        IsVibrationEnabled = Prefs.GetInt(VibrationsKey, 1) == 1;
        IsSFXEnabled = Prefs.GetInt(SfxKey, 1) == 1;
        IsMusicEnabled = Prefs.GetInt(MusicKey, 1) == 1;
        UpdateVolume();
    }

    public static void UpdateVolume()
    {
        var audio = Audio;
        if (audio == null)
        {
            return;
        }

        audio.SetCategoryVolume(SfxCategory, IsSFXEnabled ? 1f : MutedVolume);
        audio.SetCategoryVolume(MusicCategory, IsMusicEnabled ? 1f : MutedVolume);
    }

    public static void ToggleSFX()
    {
        IsSFXEnabled = !IsSFXEnabled;
        Store(SfxKey, IsSFXEnabled);
        UpdateVolume();
    }

    public static void ToggleMusic()
    {
        IsMusicEnabled = !IsMusicEnabled;
        Store(MusicKey, IsMusicEnabled);
        UpdateVolume();
    }

    public static void ToggleVibrations()
    {
        IsVibrationEnabled = !IsVibrationEnabled;
        Store(VibrationsKey, IsVibrationEnabled);
    }

    private static void Store(string key, bool on)
    {
        Prefs.SetInt(key, on ? 1 : 0);
        Prefs.Save();
    }
}
