/*
 * Turns a clip into a SoundEffect, caches it in the clip's BackendData, and plays each Start
 * through its own instance wrapped in a Voice. A missing device or broken output sets a flag that
 * makes later Start calls return null at once, while reaching the instance limit drops only the
 * sound being started.
 */
using Microsoft.Xna.Framework.Audio;

namespace Blitzora.Platform;

/// <summary>Plays clips through MonoGame (OpenAL). The first failure to reach a sound device turns it silent, with one warning.</summary>
public sealed class MonoGameAudioBackend : IAudioBackend
{
    private bool failed;

    public bool IsAvailable => !failed;

    public IAudioVoice? Start(SoundClip clip, float volume, float pitch, bool loop)
    {
        if (failed)
        {
            return null;
        }

        try
        {
            // A disposed effect counts as absent and is built again; otherwise later plays of the
            // clip skip the PCM conversion.
            if (clip.BackendData is not SoundEffect effect || effect.IsDisposed)
            {
                effect = new SoundEffect(clip.ToPcm16(), clip.SampleRate, AudioChannels.Mono);
                clip.BackendData = effect;
            }

            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            // MonoGame measures pitch in octaves, so the limits mean half and double speed.
            instance.Pitch = Math.Clamp(pitch, -1f, 1f);
            instance.Play();
            return new Voice(instance);
        }
        catch (NoAudioHardwareException e)
        {
            failed = true;
            Log.Warning($"MonoGameAudioBackend - Start() no sound device, the game runs silent : {e.Message}");
            return null;
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: drop this one.
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            failed = true;
            Log.Warning($"MonoGameAudioBackend - Start() sound output failed, the game runs silent : {e.Message}");
            return null;
        }
    }

    private sealed class Voice(SoundEffectInstance instance) : IAudioVoice
    {
        public float Volume
        {
            set
            {
                if (!instance.IsDisposed)
                {
                    instance.Volume = Math.Clamp(value, 0f, 1f);
                }
            }
        }

        /// <summary>
        /// The disposed check comes first so that State is not read from an instance Stop has
        /// already released.
        /// </summary>
        public bool IsPlaying => !instance.IsDisposed && instance.State == SoundState.Playing;

        public void Stop()
        {
            // Stop also disposes the instance, so a second call finds nothing to do.
            if (!instance.IsDisposed)
            {
                instance.Stop();
                instance.Dispose();
            }
        }
    }
}
