using Blitzora.Platform;

namespace Blitzora.Tests;

/// <summary>An audio backend that plays nothing and keeps each sound started, with its volume.</summary>
internal sealed class RecordingAudio : IAudioBackend
{
    public List<SoundClip?> Started { get; } = [];

    public List<float> Volumes { get; } = [];

    public bool IsAvailable => true;

    public IAudioVoice? Start(SoundClip clip, float volume, float pitch, bool loop)
    {
        Started.Add(clip);
        Volumes.Add(volume);
        return null;
    }
}
