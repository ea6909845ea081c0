using Blitzora.Platform;

namespace Hurrah;

/// <summary>Plays the sound named <see cref="SoundName"/> when its object is created (templates with a sound of their own).</summary>
public sealed class PopupSoundPlayer : Component
{
    public string SoundName { get; set; } = string.Empty;

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(SoundName))
        {
            Audio.Play(SoundName);
        }
    }
}
