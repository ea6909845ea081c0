using Blitzora.Platform;

namespace Hurrah;

/// <summary>Plays a sound through the audio layer each time its object is enabled, after <see cref="Delay"/> seconds.</summary>
public sealed class SoundPlayer : Component
{
    private SequenceHandle? pending;

    public string SoundName { get; set; } = string.Empty;

    public float Volume { get; set; } = 1f;

    public float Delay { get; set; }

    protected override void OnEnable()
    {
        pending?.Cancel();
        if (Delay <= 0f)
        {
            Audio.Play(SoundName, Volume);
            return;
        }

        pending = GameObject.World.Sequences.After(Delay, () => Audio.Play(SoundName, Volume), owner: this);
    }

    // A sound still waiting when the object goes away is not played.
    protected override void OnDisable()
    {
        pending?.Cancel();
        pending = null;
    }
}
