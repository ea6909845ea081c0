/*
 * Selects the cycle shape SoundSynth computes; Sine is also its fallback.
 */
namespace Blitzora.Platform;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
}
