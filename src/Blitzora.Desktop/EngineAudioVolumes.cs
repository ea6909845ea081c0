using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Desktop;

/// <summary>Routes the player's sound settings to the engine's audio categories.</summary>
public sealed class EngineAudioVolumes : IAudioVolumes
{
    public void SetCategoryVolume(string category, float volume) => Audio.SetVolume(category, volume);
}
