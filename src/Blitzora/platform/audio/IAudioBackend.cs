namespace Blitzora.Platform;

/// <summary>What plays sounds; the MonoGame backend on the desktop, a silent one without a sound device or in tests.</summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }

    /// <summary>Starts a clip; null when it cannot play.</summary>
    IAudioVoice? Start(SoundClip clip, float volume, float pitch, bool loop);
}
