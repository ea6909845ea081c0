namespace Blitzora.Platform;

/// <summary>
/// Sounds and music by name, with a volume per category ("SFX", "Music") and a global volume. Sounds are made in
/// code (<see cref="BuiltInSounds"/>); without a sound device the game stays silent after one warning.
/// Call from the main thread.
/// </summary>
public static class Audio
{
    public const string SfxCategory = "SFX";
    public const string MusicCategory = "Music";

    private static readonly Dictionary<string, Entry> entries = [];
    private static readonly Dictionary<string, float> categoryVolumes = new() { [SfxCategory] = 1f, [MusicCategory] = 1f };
    private static readonly List<SoundHandle> playing = [];
    private static readonly HashSet<string> unknownReported = [];
    private static IAudioBackend? backend;
    private static float globalVolume = 1f;
    private static SoundHandle? music;

    /// <summary>The output; MonoGame's by default, created on first use.</summary>
    public static IAudioBackend Backend
    {
        get => backend ??= new MonoGameAudioBackend();
        set
        {
            StopAll();
            backend = value;
        }
    }

    public static bool IsAvailable => Backend.IsAvailable;

    /// <summary>Multiplies every category (lowered while reconnecting, for example).</summary>
    public static float GlobalVolume
    {
        get => globalVolume;
        set
        {
            globalVolume = Math.Clamp(value, 0f, 1f);
            ApplyAll();
        }
    }

    public static string? CurrentMusic => music is { IsStopped: false } ? music.Name : null;

    public static int PlayingCount => playing.Count;

    /// <summary>Registers a sound (replacing one of the same name); the factory runs on first play.</summary>
    public static void Register(string name, Func<SoundClip> factory, string category = SfxCategory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        entries[name] = new Entry(category, new Lazy<SoundClip>(factory));
    }

    public static void Register(string name, SoundClip clip, string category = SfxCategory) => Register(name, () => clip, category);

    public static bool Has(string name) => entries.ContainsKey(name);

    public static IReadOnlyCollection<string> Names => entries.Keys;

    public static SoundClip? GetClip(string name) => entries.TryGetValue(name, out var e) ? e.Clip.Value : null;

    public static float GetVolume(string category) => categoryVolumes.TryGetValue(category, out var v) ? v : 1f;

    public static void SetVolume(string category, float volume)
    {
        categoryVolumes[category] = Math.Clamp(volume, 0f, 1f);
        ApplyAll();
    }

    /// <summary>Plays a sound by name; null (and one warning per name) when it is unknown.</summary>
    public static SoundHandle? Play(string name, float volume = 1f, bool loop = false, float pitch = 0f)
    {
        if (!entries.TryGetValue(name, out var entry))
        {
            if (unknownReported.Add(name))
            {
                Log.Warning($"Audio - Play() unknown sound {name}");
            }

            return null;
        }

        return Start(name, entry, volume, loop, pitch);
    }

    /// <summary>Starts a music (category "Music" unless registered otherwise), replacing the current one.</summary>
    public static SoundHandle? PlayMusic(string name, bool loop = true, float volume = 1f)
    {
        if (music is { IsStopped: false } && music.Name == name)
        {
            music.FadeSpeed = 0;
            music.Fade = 1f;
            Apply(music);
            return music;
        }

        music?.Stop();
        music = null;
        if (!entries.TryGetValue(name, out var entry))
        {
            if (unknownReported.Add(name))
            {
                Log.Warning($"Audio - PlayMusic() unknown music {name}");
            }

            return null;
        }

        music = Start(name, entry with { Category = entry.Category == SfxCategory ? MusicCategory : entry.Category }, volume, loop, 0f);
        return music;
    }

    /// <summary>Stops the music, fading over the given real-time seconds.</summary>
    public static void StopMusic(float fadeSeconds = 0f)
    {
        music?.FadeOut(fadeSeconds);
        if (fadeSeconds <= 0)
        {
            music = null;
        }
    }

    /// <summary>Stops every playing instance of a sound.</summary>
    public static void Stop(string name)
    {
        foreach (var handle in playing)
        {
            if (handle.Name == name)
            {
                handle.Stop();
            }
        }
    }

    public static void StopAll()
    {
        foreach (var handle in playing)
        {
            handle.Stop();
        }

        playing.Clear();
        music = null;
    }

    /// <summary>Back to defaults: volumes 1, nothing playing, registrations kept.</summary>
    public static void Reset(IAudioBackend? newBackend = null)
    {
        StopAll();
        backend = newBackend;
        globalVolume = 1f;
        categoryVolumes.Clear();
        categoryVolumes[SfxCategory] = 1f;
        categoryVolumes[MusicCategory] = 1f;
        unknownReported.Clear();
    }

    /// <summary>Fades and drops finished sounds; run once per frame by the world.</summary>
    internal static void Advance(float realDelta)
    {
        if (playing.Count == 0)
        {
            return;
        }

        var removed = false;
        for (var i = 0; i < playing.Count; i++)
        {
            var handle = playing[i];
            if (handle.FadeSpeed != 0 && !handle.IsStopped)
            {
                handle.Fade = Math.Clamp(handle.Fade + (handle.FadeSpeed * realDelta), 0f, 1f);
                Apply(handle);
                if (handle.Fade <= 0f)
                {
                    handle.Stop();
                    if (handle == music)
                    {
                        music = null;
                    }
                }
            }

            if (!handle.IsPlaying)
            {
                removed = true;
            }
        }

        if (removed)
        {
            playing.RemoveAll(static h => !h.IsPlaying);
        }
    }

    internal static void Apply(SoundHandle handle)
    {
        if (handle.Voice != null && !handle.IsStopped)
        {
            handle.Voice.Volume = Effective(handle);
        }
    }

    private static float Effective(SoundHandle handle) => Math.Clamp(handle.Volume * GetVolume(handle.Category) * globalVolume * handle.Fade, 0f, 1f);

    private static void ApplyAll()
    {
        foreach (var handle in playing)
        {
            Apply(handle);
        }
    }

    private static SoundHandle Start(string name, Entry entry, float volume, bool loop, float pitch)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        IAudioVoice? voice = null;
        var output = Backend;
        if (output.IsAvailable)
        {
            var clip = entry.Clip.Value;
            var effective = Math.Clamp(volume * GetVolume(entry.Category) * globalVolume, 0f, 1f);
            voice = output.Start(clip, effective, pitch, loop);
        }

        var handle = new SoundHandle(name, entry.Category, volume, loop, voice);
        if (handle.IsPlaying)
        {
            playing.Add(handle);
        }

        return handle;
    }

    private readonly record struct Entry(string Category, Lazy<SoundClip> Clip);
}
