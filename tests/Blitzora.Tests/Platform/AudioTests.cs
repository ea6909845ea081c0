/*
 * Checks the static Audio class through the voices it starts on a backend. Each test begins with a
 * running headless game and a FakeBackend that records voices in start order, so the volumes and
 * stops Audio applies can be read from backend.Voices by index. One test swaps in the MonoGame
 * backend instead, and another inspects the generated clips themselves. Audio, Time and Log are
 * static, so what a test changes there has to be put back for the next one.
 */
using Blitzora.Platform;

namespace Blitzora.Tests.Platform;

[Collection(EngineCollection.Name)]
public class AudioTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the game has already started when the
    /// constructor resets Audio to the fake backend.
    /// </summary>
    private readonly HeadlessHost host = new(startup: Hurrah.GameComposition.Start);
    private readonly FakeBackend backend = new();

    public AudioTests() => Audio.Reset(backend);

    public void Dispose()
    {
        // Takes the fake backend out of the static Audio before the host goes and the game's
        // statics are reset.
        Audio.Reset(new SilentAudioBackend());
        host.Dispose();
        GameStatics.ResetAll();
    }

    [Fact]
    public void CategoryAndGlobalVolumesScalePlayingSounds()
    {
        // Set before the sound starts: 0.8 x 0.5 gives 0.4 for the step, while the music belongs
        // to another category and stays at 1.
        Audio.SetVolume(Audio.SfxCategory, 0.5f);
        var step = Audio.Play("zibbos_step", volume: 0.8f, loop: true)!;
        var music = Audio.PlayMusic(BuiltInSounds.MainTheme)!;
        Assert.Equal(0.4f, backend.Voices[0].Volume, 4);
        Assert.Equal(1f, backend.Voices[1].Volume, 4);
        Assert.Equal(Audio.MusicCategory, music.Category);

        // Both changes must reach voices that are already playing: 0.4 x 0.01 = 0.004 for the step
        // and 0.001 x 0.01 = 0.00001 for the music.
        Audio.SetVolume(Audio.MusicCategory, 0.001f);
        Audio.GlobalVolume = 0.01f;
        Assert.Equal(0.004f, backend.Voices[0].Volume, 5);
        Assert.Equal(0.00001f, backend.Voices[1].Volume, 6);

        Audio.Stop("zibbos_step");
        Assert.False(step.IsPlaying);
        Assert.True(backend.Voices[0].Stopped);
    }

    [Fact]
    public void MusicReplacesMusicAndFadesOutOnRealTime()
    {
        Audio.Register("other", SoundSynth.Tone(440, 2), Audio.MusicCategory);
        var theme = Audio.PlayMusic(BuiltInSounds.MainTheme)!;
        // Asking for the track that is already playing returns the same handle rather than
        // starting it again.
        Assert.Same(theme, Audio.PlayMusic(BuiltInSounds.MainTheme));
        Audio.PlayMusic("other");
        Assert.True(theme.IsStopped);
        Assert.Equal("other", Audio.CurrentMusic);

        // With game time frozen, the fade can advance on real time alone. Half of its 1.5 s leaves
        // the volume near 0.5, and 1.55 s in total is past its end.
        Time.TimeScale = 0;
        Audio.StopMusic(1.5f);
        host.Run(0.75);
        Assert.Equal(0.5f, backend.Voices[^1].Volume, 1);
        host.Run(0.8);
        Time.TimeScale = 1;
        Assert.Null(Audio.CurrentMusic);
        Assert.True(backend.Voices[^1].Stopped);
    }

    [Fact]
    public void UnknownSoundsWarnOnceAndPlayNothing()
    {
        var warnings = new List<string>();
        void OnLine(LogLevel level, string message)
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(message);
            }
        }

        // The event is static, so the handler is removed in a finally block; otherwise it would
        // outlive a failed assertion.
        Log.LineWritten += OnLine;
        try
        {
            Assert.Null(Audio.Play("nope"));
            Assert.Null(Audio.Play("nope"));
        }
        finally
        {
            Log.LineWritten -= OnLine;
        }

        // Both plays name the same missing sound, yet one warning mentions it; warnings about
        // other things do not count here.
        Assert.Single(warnings, w => w.Contains("nope"));
        Assert.Empty(backend.Voices);
    }

    [Fact]
    public void WithoutASoundDeviceTheGameRunsSilentAfterOneWarning()
    {
        var real = new MonoGameAudioBackend();
        Audio.Reset(real);
        var warnings = new List<string>();
        void OnLine(LogLevel level, string message)
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(message);
            }
        }

        Log.LineWritten += OnLine;
        try
        {
            // Three plays, so a warning logged per play would show up as a count of 3. The handle
            // must be non-null even when the backend is unavailable.
            for (var i = 0; i < 3; i++)
            {
                var handle = Audio.Play("click");
                Assert.NotNull(handle);
                handle.Stop();
            }
        }
        finally
        {
            Log.LineWritten -= OnLine;
            Audio.StopAll();
        }

        // On a machine with a sound device the clicks played; without one, exactly one warning was logged.
        Assert.Equal(real.IsAvailable ? 0 : 1, warnings.Count);
    }

    [Fact]
    public void BuiltInSoundsAreShortAudibleAndInRange()
    {
        Assert.True(Audio.Names.Count >= 30);
        foreach (var name in Audio.Names)
        {
            var clip = Audio.GetClip(name)!;
            var peak = clip.Peak();
            Assert.True(peak is > 0.02f and <= 1f, $"{name} peak {peak}");
            Assert.True(clip.Duration is > 0.02f and < 30f, $"{name} lasts {clip.Duration}");
        }

        // A 440 Hz tone crosses zero about 880 times a second.
        var tone = SoundSynth.Tone(440, 1f, release: 0);
        // Counts rising crossings only, one per cycle, so a second of 440 Hz gives about 440 and
        // the range leaves two either way.
        var crossings = 0;
        for (var i = 1; i < tone.Samples.Length; i++)
        {
            if (tone.Samples[i - 1] < 0 && tone.Samples[i] >= 0)
            {
                crossings++;
            }
        }

        Assert.InRange(crossings, 438, 442);
        // 16-bit PCM takes two bytes per sample.
        Assert.Equal(tone.Samples.Length * 2, tone.ToPcm16().Length);
        Assert.Equal(440f, SoundSynth.Note("A4"), 2);
        Assert.Equal(261.63f, SoundSynth.Note("C4"), 1);
    }

    private sealed class FakeBackend : IAudioBackend
    {
        public List<FakeVoice> Voices { get; } = [];

        public bool IsAvailable => true;

        /// <summary>
        /// Keeps each voice so a test can read it later; pitch is not recorded.
        /// </summary>
        public IAudioVoice? Start(SoundClip clip, float volume, float pitch, bool loop)
        {
            var voice = new FakeVoice { Volume = volume, Loop = loop };
            Voices.Add(voice);
            return voice;
        }
    }

    private sealed class FakeVoice : IAudioVoice
    {
        public float Volume { get; set; }

        public bool Loop { get; init; }

        public bool Stopped { get; private set; }

        /// <summary>
        /// A fake voice does not run out by itself: it plays until Stop is called on it.
        /// </summary>
        public bool IsPlaying => !Stopped;

        public void Stop() => Stopped = true;
    }
}
