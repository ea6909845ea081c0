/*
 * Fills the Audio registry with named recipes built from the static methods of SoundSynth.
 * RegisterAll stores only factories; Audio wraps each one in a Lazy, so a clip is synthesised when
 * first needed and reused afterwards. Bell, Chirp and CreateMainTheme are the shared builders,
 * layering parts with Mix and placing them one after another with Concat. Sounds fall into the
 * default SFX category, except the main theme, which is registered as music.
 */
using static Blitzora.Platform.SoundSynth;

namespace Blitzora.Platform;

/// <summary>The game's sound bank, synthesised on first play: every name the screens and avatars ask for.</summary>
public static class BuiltInSounds
{
    /// <summary>
    /// Shared by the registration below and by callers, so that the name given to Audio.PlayMusic
    /// matches the entry.
    /// </summary>
    public const string MainTheme = "mainTheme";

    /// <summary>
    /// Until this has run, Audio.Play finds none of these names, warns once per name and returns
    /// null. Running it again replaces the entries, so clips already built are synthesised anew on
    /// their next use.
    /// </summary>
    [OnApplicationLoad(-100)]
    public static void RegisterAll()
    {
        // Interface.
        Audio.Register("click", () => Tone(880, 0.05f, Waveform.Triangle, 0.35f, 0.002f, 0.03f));
        Audio.Register("misk_popup", () => Sweep(500, 900, 0.09f, Waveform.Sine, 0.45f));
        Audio.Register("sb3_standard_popup", () => Concat(Tone(Note("E5"), 0.09f, Waveform.Sine, 0.4f), Tone(Note("A5"), 0.18f, Waveform.Sine, 0.4f)));
        Audio.Register("misk_question_apparition", () => Sweep(300, 1200, 0.25f, Waveform.Triangle, 0.3f));
        Audio.Register("misk_empty", () => Mix(Noise(0.15f, 0.3f, 0.9f, 3, 20f), Tone(90, 0.15f, Waveform.Sine, 0.4f)));
        Audio.Register("misk_score_appear", () => Chord([Note("C6"), Note("G6")], 0.35f, Waveform.Sine, 0.4f, 0.002f, 0.3f));
        Audio.Register("misk_score_woosh", () => Noise(0.35f, 0.35f, 0.7f, 4, 4f));
        // This and the next sound are a pair: the same glide rises from 200 to 700 for in and
        // falls from 700 to 200 for out.
        Audio.Register("misk_classement_in", () => Mix(Noise(0.3f, 0.25f, 0.6f, 5, 5f), Sweep(200, 700, 0.3f, Waveform.Sine, 0.2f)));
        Audio.Register("misk_classement_out", () => Mix(Noise(0.3f, 0.25f, 0.6f, 6, 5f), Sweep(700, 200, 0.3f, Waveform.Sine, 0.2f)));
        Audio.Register("misk_classement_selection_1", () => Concat(Tone(Note("A4"), 0.07f, Waveform.Square, 0.2f), Tone(Note("E4"), 0.12f, Waveform.Square, 0.2f)));

        // Match timeline.
        Audio.Register("misk_bell", () => Bell(Note("A5")));
        // Each bell lasts as long as its second argument, so the signal takes 0.5 + 0.5 + 0.9 =
        // 1.9 s, with the last bell higher and longer.
        Audio.Register("misk_bell_start_03", () => Concat(Bell(Note("E5"), 0.5f), Bell(Note("E5"), 0.5f), Bell(Note("A5"), 0.9f)));
        // The parts add up to 0.04 + 0.46 + 0.04 + 0.46 = 1 s, with the second tick starting at
        // 0.5 s. Keep that sum when changing a part, or a looped timer drifts from the seconds.
        Audio.Register("misk_timer", () => Concat(Noise(0.04f, 0.3f, 0.2f, 7, 30f), Silence(0.46f), Noise(0.04f, 0.2f, 0.4f, 8, 30f), Silence(0.46f)));
        Audio.Register("misk_jingle_end_game", () => Concat(Tone(Note("C5"), 0.15f, Waveform.Triangle), Tone(Note("E5"), 0.15f, Waveform.Triangle), Tone(Note("G5"), 0.4f, Waveform.Triangle)));
        // Three notes of 0.12 s climb the chord, then all of it sounds with the upper C for 0.9 s,
        // 1.26 s in total.
        Audio.Register("misk_jingle_end_game_victory", () => Concat(
            Tone(Note("C5"), 0.12f, Waveform.Triangle),
            Tone(Note("E5"), 0.12f, Waveform.Triangle),
            Tone(Note("G5"), 0.12f, Waveform.Triangle),
            Chord([Note("C5"), Note("E5"), Note("G5"), Note("C6")], 0.9f, Waveform.Triangle, 0.6f)));

        // Avatars.
        Audio.Register("zibbos_step", () => Noise(0.05f, 0.25f, 0.85f, 9, 40f));
        Audio.Register("zibbos_boing", () => Sweep(180, 620, 0.13f, Waveform.Sine, 0.35f));
        Audio.Register("misk_fx_glue", () => Sweep(420, 110, 0.3f, Waveform.Square, 0.2f));
        Audio.Register("zibbos_bomb", () => Mix(Noise(0.7f, 0.6f, 0.92f, 10, 4f), Sweep(140, 35, 0.6f, Waveform.Sine, 0.5f)));
        Audio.Register("misk_apparition_zibbo", () => Mix(Sweep(300, 1500, 0.35f, Waveform.Triangle, 0.25f), Noise(0.35f, 0.1f, 0.3f, 11, 3f)));
        Audio.Register("misk_disparition_zibbo", () => Mix(Sweep(1500, 300, 0.35f, Waveform.Triangle, 0.25f), Noise(0.35f, 0.1f, 0.3f, 12, 3f)));
        // The third pitch adds a second glide, here 800 down to 620; a 0 there, as in several
        // greetings below, leaves one glide.
        Audio.Register("zibbos_hello", () => Chirp(500, 800, 620));
        Audio.Register("zibbos_coucou", () => Concat(Chirp(700, 560, 0), Chirp(700, 560, 0)));
        Audio.Register("zibbos_bonjour", () => Chirp(450, 700, 520));
        Audio.Register("zibbos_salut", () => Chirp(600, 900, 0));
        Audio.Register("zibbos_goodmorning", () => Concat(Chirp(500, 650, 0), Chirp(650, 800, 700)));
        Audio.Register("zibbos_goodafternoon", () => Concat(Chirp(520, 600, 0), Chirp(600, 520, 640)));
        Audio.Register("zibbos_goodevening", () => Concat(Chirp(480, 420, 0), Chirp(420, 520, 460)));
        Audio.Register("zibbos_ahah", () => Concat(Chirp(700, 900, 0), Chirp(700, 900, 0)));
        Audio.Register("zibbos_ouai", () => Chirp(500, 900, 0));
        Audio.Register("zibbos_ouou", () => Concat(Chirp(600, 800, 0), Chirp(800, 1000, 0)));
        Audio.Register("zibbos_grrr", () => Tone(110, 0.35f, Waveform.Saw, 0.3f, 0.01f, 0.1f));
        Audio.Register("zibbos_ohh", () => Sweep(600, 300, 0.4f, Waveform.Triangle, 0.35f));
        Audio.Register("zibbos_snif", () => Concat(Sweep(700, 550, 0.12f, Waveform.Triangle, 0.3f), Sweep(600, 450, 0.2f, Waveform.Triangle, 0.3f)));
        // The new evolution's cheer: a laugh climbing higher than the little mascots' one, over a rising shimmer.
        Audio.Register("zibby_ahah", () => Mix(
            Concat(Chirp(600, 850, 0), Chirp(700, 1000, 0), Chirp(850, 1250, 1500)),
            Sweep(900, 2400, 0.5f, Waveform.Sine, 0.12f, 0.05f, 0.2f)));
        Audio.Register("zibby_rire", () => Concat(Chirp(800, 1000, 0), Chirp(780, 980, 0), Chirp(760, 960, 0)));
        Audio.Register("zibbos_oups", () => Concat(Tone(700, 0.1f, Waveform.Triangle, 0.35f), Tone(450, 0.18f, Waveform.Triangle, 0.35f)));
        // Each chirp starts at the pitch where the one before ended, 500 to 700 to 1000 to 1300,
        // so the cheer climbs without a jump.
        Audio.Register("zibbos_hurrah", () => Concat(Chirp(500, 700, 0), Chirp(700, 1000, 0), Chirp(1000, 1300, 0)));

        // The explicit category makes a plain Audio.Play follow the music volume too; PlayMusic
        // would move an SFX entry to music by itself.
        Audio.Register(MainTheme, CreateMainTheme, Audio.MusicCategory);
    }

    /// <summary>A struck bell: a few inharmonic partials with a long decay.</summary>
    private static SoundClip Bell(float frequency, float seconds = 1.2f) => Mix(
        Tone(frequency, seconds, Waveform.Sine, 0.35f, 0.002f, seconds * 0.9f),
        Tone(frequency * 2.76f, seconds * 0.6f, Waveform.Sine, 0.12f, 0.002f, seconds * 0.5f),
        Tone(frequency * 5.4f, seconds * 0.3f, Waveform.Sine, 0.06f, 0.002f, seconds * 0.25f));

    /// <summary>A short voice-like glide, optionally ending on a third pitch.</summary>
    private static SoundClip Chirp(float from, float to, float end)
    {
        var first = Sweep(from, to, 0.11f, Waveform.Triangle, 0.35f, 0.01f, 0.04f);
        // The second glide starts at the pitch the first one reached, which keeps the voice
        // continuous. With an end pitch the chirp lasts 0.11 + 0.12 = 0.23 s; with 0 it stops
        // after 0.11 s.
        return end > 0 ? Concat(first, Sweep(to, end, 0.12f, Waveform.Triangle, 0.3f, 0.01f, 0.05f)) : first;
    }

    /// <summary>Eight bars of a light I-vi-IV-V loop: pad chords and an arpeggio, seamless when looped.</summary>
    private static SoundClip CreateMainTheme()
    {
        // The first note of each chord must be its root, because the bass is taken from it, and
        // each chord needs at least three notes for the arpeggio.
        string[][] chords = [["C4", "E4", "G4"], ["A3", "C4", "E4"], ["F3", "A3", "C4"], ["G3", "B3", "D4"]];
        const float bar = 1.6f;
        var bars = new List<SoundClip>();
        // Two passes over four chords give eight bars, 8 × 1.6 = 12.8 s.
        for (var repeat = 0; repeat < 2; repeat++)
        {
            foreach (var chord in chords)
            {
                var freqs = chord.Select(Note).ToArray();
                var pad = Chord(freqs, bar, Waveform.Triangle, 0.18f, 0.08f, 0.25f);
                var steps = new List<SoundClip>();
                for (var i = 0; i < 8; i++)
                {
                    // The index i % 3 walks the chord as 0, 1, 2, 0, 1, 2, 0, 1, and doubling the
                    // frequency lifts it an octave above the pad. Eight steps of 0.2 s fill the
                    // 1.6 s bar exactly, so the loop count and the divisor must change together.
                    steps.Add(Tone(freqs[i % 3] * 2f, bar / 8f, Waveform.Sine, 0.12f, 0.005f, 0.12f));
                }

                // Halving the root's frequency puts the bass an octave below the pad.
                var bass = Tone(freqs[0] / 2f, bar, Waveform.Sine, 0.2f, 0.02f, 0.3f);
                // Pad, arpeggio and bass each span one full bar, so the layers end together and
                // the next chord follows on the beat.
                bars.Add(Mix(pad, Concat(steps.ToArray()), bass));
            }
        }

        return Concat(bars.ToArray());
    }
}
