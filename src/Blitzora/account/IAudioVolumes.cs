namespace Hurrah;

/// <summary>Sets the volume of an audio category ("SFX", "Music"); the engine's audio toolkit provides it.</summary>
public interface IAudioVolumes
{
    void SetCategoryVolume(string category, float volume);
}
