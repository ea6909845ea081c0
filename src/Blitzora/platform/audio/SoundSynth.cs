/*
 * Computes mono clips sample by sample at SoundClip's default rate. Tone is a Sweep with equal
 * ends and Chord mixes one Tone per frequency, while Sweep and Noise shape their samples with
 * Envelope. Concat and Mix work on raw samples without resampling and label the result with the
 * default rate, so a clip made at another rate would change speed and pitch. Note gives the
 * frequencies that Tone, Sweep and Chord take.
 */
namespace Blitzora.Platform;

/// <summary>Builds sounds from tones, sweeps, noise bursts and chords, with short fades so nothing clicks.</summary>
public static class SoundSynth
{
    private const int Rate = SoundClip.DefaultSampleRate;

    public static SoundClip Silence(float seconds) => new(new float[Samples(seconds)]);

    /// <summary>A note with a quick attack and an exponential-ish release.</summary>
    public static SoundClip Tone(float frequency, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f, float attack = 0.005f, float release = 0.08f) =>
        Sweep(frequency, frequency, seconds, wave, volume, attack, release);

    /// <summary>A tone gliding from one frequency to another.</summary>
    public static SoundClip Sweep(float from, float to, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f, float attack = 0.005f, float release = 0.08f)
    {
        var n = Samples(seconds);
        var data = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var f = from + ((to - from) * t);
            // Phase counts cycles and grows by the current frequency, which keeps the wave
            // continuous while the pitch glides. At 440 Hz each sample adds 440 / 22050, about
            // 0.02 of a cycle.
            phase += f / Rate;
            data[i] = Wave(wave, phase) * volume * Envelope(i, n, attack, release);
        }

        return new SoundClip(data);
    }

    /// <summary>A burst of noise, low-passed by <paramref name="smoothing"/> (0 = white, towards 1 = dull), decaying.</summary>
    public static SoundClip Noise(float seconds, float volume = 0.4f, float smoothing = 0.5f, int seed = 1, float decay = 6f)
    {
        var n = Samples(seconds);
        var data = new float[n];
        // The fixed seed makes equal arguments give the same samples on each call.
        var random = new Random(seed);
        var last = 0f;
        for (var i = 0; i < n; i++)
        {
            var white = (float)((random.NextDouble() * 2) - 1);
            // Each value blends the previous output with new noise, half and half at 0.5. At 0 the
            // noise passes unchanged; at 1 the output stays at zero.
            last = (last * smoothing) + (white * (1 - smoothing));
            var t = i / (float)Rate;
            // The division makes up for level lost to smoothing: 0.5 doubles the signal, and from
            // 0.7 upwards the divisor stays at 0.3 so the gain cannot run away. With a decay of 6
            // the burst is down to about 5% after half a second.
            data[i] = last * volume * MathF.Exp(-decay * t) * Envelope(i, n, 0.002f, 0.02f) / MathF.Max(0.3f, 1 - smoothing);
        }

        return new SoundClip(data);
    }

    /// <summary>Several notes at once, each scaled so the sum stays in range.</summary>
    public static SoundClip Chord(float[] frequencies, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f, float attack = 0.01f, float release = 0.2f)
    {
        var parts = new SoundClip[frequencies.Length];
        for (var i = 0; i < frequencies.Length; i++)
        {
            // Four notes at volume 0.5 get 0.125 each, so even aligned peaks add up to 0.5 and Mix
            // has nothing to clip.
            parts[i] = Tone(frequencies[i], seconds, wave, volume / frequencies.Length, attack, release);
        }

        return Mix(parts);
    }

    /// <summary>Plays clips one after another.</summary>
    public static SoundClip Concat(params SoundClip[] clips)
    {
        var total = 0;
        foreach (var c in clips)
        {
            total += c.Samples.Length;
        }

        var data = new float[total];
        var at = 0;
        foreach (var c in clips)
        {
            Array.Copy(c.Samples, 0, data, at, c.Samples.Length);
            at += c.Samples.Length;
        }

        return new SoundClip(data);
    }

    /// <summary>Adds clips together (the longest sets the length), clipped to -1..1.</summary>
    public static SoundClip Mix(params SoundClip[] clips)
    {
        var length = 0;
        foreach (var c in clips)
        {
            length = Math.Max(length, c.Samples.Length);
        }

        var data = new float[length];
        foreach (var c in clips)
        {
            for (var i = 0; i < c.Samples.Length; i++)
            {
                data[i] += c.Samples[i];
            }
        }

        // Clamping waits until every clip is added so that opposite samples can cancel: 0.8 + 0.8
        // - 0.8 gives 0.8, where clamping after each step would give 0.2.
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = Math.Clamp(data[i], -1f, 1f);
        }

        return new SoundClip(data);
    }

    /// <summary>A note name's frequency: "A4" = 440 Hz, "C#5", "Eb3".</summary>
    public static float Note(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Semitones relative to the A of the same octave. Octave numbers change at C, so C to G
        // lie below A and only B lies above it.
        var semis = char.ToUpperInvariant(name[0]) switch
        {
            'C' => -9,
            'D' => -7,
            'E' => -5,
            'F' => -4,
            'G' => -2,
            'A' => 0,
            'B' => 2,
            _ => throw new FormatException($"Not a note: {name}"),
        };
        var i = 1;
        // The first letter may have either case, but a flat is only a lowercase b, so "bb3" reads
        // as B flat.
        if (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            semis += name[i] == '#' ? 1 : -1;
            i++;
        }

        // The rest of the name must be a whole number; a missing octave, as in "A", throws
        // FormatException.
        var octave = int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        // "C#5" gives -9 + 1 + 12 = 4 semitones above A4, or about 554.4 Hz.
        return 440f * MathF.Pow(2f, (semis + ((octave - 4) * 12)) / 12f);
    }

    /// <summary>
    /// Fractions of a sample are cut off, but zero or negative lengths still give one sample.
    /// </summary>
    private static int Samples(float seconds) => Math.Max(1, (int)(seconds * Rate));

    private static float Wave(Waveform wave, double phase)
    {
        // Keeps only the position within the current cycle, from 0 to 1, because phase grows over
        // the whole sound.
        var p = (float)(phase - Math.Floor(phase));
        // Square peaks at 0.7 and saw at 0.8, below the full range of the other two. The triangle
        // starts at 1, falls to -1 at mid-cycle and climbs back.
        return wave switch
        {
            Waveform.Square => p < 0.5f ? 0.7f : -0.7f,
            Waveform.Triangle => (4f * MathF.Abs(p - 0.5f)) - 1f,
            Waveform.Saw => ((2f * p) - 1f) * 0.8f,
            _ => MathF.Sin(p * MathF.Tau),
        };
    }

    /// <summary>
    /// Multiplies two linear ramps, one rising from the start and one falling towards the end. In a
    /// sound shorter than attack plus release they overlap, so it never reaches full level. A zero
    /// or negative time leaves that ramp out.
    /// </summary>
    private static float Envelope(int i, int n, float attack, float release)
    {
        var t = i / (float)Rate;
        var left = (n - i) / (float)Rate;
        var a = attack > 0 ? Math.Min(1f, t / attack) : 1f;
        var r = release > 0 ? Math.Min(1f, left / release) : 1f;
        return a * r;
    }
}
