namespace Blitzora.Platform;

/// <summary>A sound started by <see cref="Audio.Play"/>; stop it or let it end.</summary>
public sealed class SoundHandle
{
    private float volume;

    internal SoundHandle(string name, string category, float volume, bool loop, IAudioVoice? voice)
    {
        Name = name;
        Category = category;
        this.volume = volume;
        Loop = loop;
        Voice = voice;
    }

    public string Name { get; }

    public string Category { get; }

    public bool Loop { get; }

    /// <summary>The sound's own volume, before category and global volumes.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            Audio.Apply(this);
        }
    }

    public bool IsStopped { get; private set; }

    /// <summary>Still sounding (a silent backend reports false, but looping handles stay alive until stopped).</summary>
    public bool IsPlaying => !IsStopped && (Voice?.IsPlaying ?? Loop);

    internal IAudioVoice? Voice { get; }

    internal float Fade { get; set; } = 1f;

    internal float FadeSpeed { get; set; }

    public void Stop()
    {
        if (IsStopped)
        {
            return;
        }

        IsStopped = true;
        Voice?.Stop();
    }

    /// <summary>Fades to silence over the given seconds (real time), then stops.</summary>
    public void FadeOut(float seconds)
    {
        if (seconds <= 0)
        {
            Stop();
            return;
        }

        FadeSpeed = -1f / seconds;
    }
}
