using Blitzora.Platform;

namespace Hurrah;

/// <summary>Plays a sound through the audio layer each time its object is enabled, after <see cref="Delay"/> seconds.</summary>
public sealed class SoundPlayer : Component
{
    private SequenceHandle? pending;

    public string SoundName { get; set; } = string.Empty;

    public float Volume { get; set; } = 1f;

    public float Delay { get; set; }

    /// <summary>Plays the sound after <see cref="Delay"/>, as enabling the object does.</summary>
    public void Play()
    {
        pending?.Cancel();
        if (Delay <= 0f)
        {
            Audio.Play(SoundName, Volume);
            return;
        }

        pending = GameObject.World.Sequences.After(Delay, () => Audio.Play(SoundName, Volume), owner: this);
    }

    protected override void OnEnable() => Play();

    // A sound still waiting when the object goes away is not played.
    protected override void OnDisable()
    {
        pending?.Cancel();
        pending = null;
    }
}
