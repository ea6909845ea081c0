/*
 * One started sound, handed out by a backend's Start and held by a SoundHandle.
 */
namespace Blitzora.Platform;

public interface IAudioVoice
{
    float Volume { set; }

    bool IsPlaying { get; }

    void Stop();
}
