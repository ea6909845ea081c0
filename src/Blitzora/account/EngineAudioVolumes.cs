namespace Hurrah;

/// <summary>Category volumes of the engine's audio toolkit.</summary>
public sealed class EngineAudioVolumes : IAudioVolumes
{
    public void SetCategoryVolume(string category, float volume) => Blitzora.Platform.Audio.SetVolume(category, volume);
}
