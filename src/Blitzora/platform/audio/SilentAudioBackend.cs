namespace Blitzora.Platform;

/// <summary>Plays nothing: no sound device, or tests.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;

    public IAudioVoice? Start(SoundClip clip, float volume, float pitch, bool loop) => null;
}
