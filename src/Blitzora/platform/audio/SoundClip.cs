namespace Blitzora.Platform;

/// <summary>A mono sound as float samples in -1..1, made in code (no sound files ship with the game).</summary>
public sealed class SoundClip
{
    public const int DefaultSampleRate = 22050;

    public SoundClip(float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Samples = samples;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Duration => Samples.Length / (float)SampleRate;

    /// <summary>Backend data (the decoded sound effect); owned by the audio backend.</summary>
    internal object? BackendData { get; set; }

    /// <summary>16-bit little-endian PCM, what MonoGame's SoundEffect takes.</summary>
    public byte[] ToPcm16()
    {
        var bytes = new byte[Samples.Length * 2];
        for (var i = 0; i < Samples.Length; i++)
        {
            var v = (short)Math.Clamp((int)MathF.Round(Samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
            bytes[i * 2] = (byte)v;
            bytes[(i * 2) + 1] = (byte)(v >> 8);
        }

        return bytes;
    }

    public float Peak()
    {
        var peak = 0f;
        foreach (var s in Samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        return peak;
    }
}
