/*
 * Checks that SettingsManager turns its switches into category volumes and keeps them across a
 * restart, and that AppSettings parses its country lists and store link. SettingsManager and Prefs
 * are static, so each test swaps in a recording audio object and a store on its own file, and
 * Dispose puts the old ones back. A restart is played by opening a new store on the same file and
 * calling Init again.
 */
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.Api;

[Collection(EngineCollection.Name)]
public sealed class SettingsManagerTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "blitzora-sound-" + Guid.NewGuid().ToString("N") + ".json");
    /// <summary>
    /// Field initialisers run before the constructor body, so the originals are captured before
    /// they are replaced.
    /// </summary>
    private readonly ISettingsStore originalStore = Prefs.Store;
    private readonly IAudioVolumes? originalAudio = SettingsManager.Audio;
    private readonly RecordingAudio audio = new();

    public SettingsManagerTests()
    {
        SettingsManager.Audio = audio;
        Prefs.Store = new FileSettingsStore(file);
    }

    public void Dispose()
    {
        SettingsManager.Audio = originalAudio;
        Prefs.Store = originalStore;
        // Init runs after both originals are back, so the static switches are read from the
        // original store.
        SettingsManager.Init();
        File.Delete(file);
    }

    [Fact]
    public void AFreshInstallPlaysEverythingAndAMutedCategoryStaysMutedAfterARestart()
    {
        SettingsManager.Init();
        Assert.True(SettingsManager.IsSFXEnabled && SettingsManager.IsMusicEnabled && SettingsManager.IsVibrationEnabled);
        Assert.Equal((1f, 1f), (audio.Volumes["SFX"], audio.Volumes["Music"]));

        SettingsManager.ToggleMusic();
        SettingsManager.ToggleVibrations();
        Assert.Equal((1f, 0.001f), (audio.Volumes["SFX"], audio.Volumes["Music"]));

        // A new run reads the saved file.
        Prefs.Store = new FileSettingsStore(file);
        // Cleared so that the volumes checked below can only come from Init.
        audio.Volumes.Clear();
        SettingsManager.Init();
        Assert.False(SettingsManager.IsMusicEnabled);
        Assert.False(SettingsManager.IsVibrationEnabled);
        Assert.True(SettingsManager.IsSFXEnabled);
        Assert.Equal(0.001f, audio.Volumes["Music"]);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt(SettingsManager.MusicKey, -1));

        SettingsManager.ToggleSFX();
        SettingsManager.ToggleMusic();
        Assert.Equal((0.001f, 1f), (audio.Volumes["SFX"], audio.Volumes["Music"]));
    }

    [Fact]
    public void CountriesByLanguageComeFromTheConfigurationLists()
    {
        // The space before IE is trimmed, and an empty or null list gives an empty entry.
        AppSettings.SetCountriesByLanguage("GB,US, IE", "", null);
        Assert.Equal(["GB", "US", "IE"], AppSettings.CountriesByLanguage!["en"]);
        Assert.Empty(AppSettings.CountriesByLanguage["fr"]);
        Assert.Empty(AppSettings.CountriesByLanguage["pt"]);

        // Store links lead to the backend's own download page.
        Assert.StartsWith(AppSettings.EffectiveServerUrl.TrimEnd('/') + "/download?lang=", AppSettings.GetStoreUrl(), StringComparison.Ordinal);
    }

    private sealed class RecordingAudio : IAudioVolumes
    {
        public Dictionary<string, float> Volumes { get; } = [];

        public void SetCategoryVolume(string category, float volume) => Volumes[category] = volume;
    }
}
