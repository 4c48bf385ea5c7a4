using System.Runtime.CompilerServices;
using Engine.Audio;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Plays the engine's audio sources through raylib: each clip is uploaded once as a sound, and every voice is
/// an alias of it, so one-shots of the same clip overlap. Silent while the device is not open.
/// </summary>
public sealed class AudioRaylib : IAudioBackend
{
    // The host opens the device; the engine only needs to know where to send its sounds.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => AudioOutput.Backend ??= new AudioRaylib();

    private sealed class Uploaded(Sound sound) { public readonly Sound Sound = sound; }

    public IAudioVoice? Play(AudioClip clip, float volume, float pan)
    {
        if (!AudioDevice.IsReady || clip.samples == 0) return null;
        if (clip.BackendData is not Uploaded up)
        {
            // raylib copies the samples into its own buffer.
            var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".wav", WavFile.Encode(clip.Samples, clip.channels, clip.frequency));
            up = new Uploaded(Raylib_cs.Raylib.LoadSoundFromWave(wave));
            Raylib_cs.Raylib.UnloadWave(wave);
            clip.BackendData = up;
        }
        var alias = Raylib_cs.Raylib.LoadSoundAlias(up.Sound);
        var voice = new Voice(alias);
        voice.SetVolume(volume);
        Raylib_cs.Raylib.SetSoundPan(alias, Math.Clamp(0.5f - pan * 0.5f, 0f, 1f));
        Raylib_cs.Raylib.PlaySound(alias);
        return voice;
    }

    private sealed class Voice(Sound alias) : IAudioVoice
    {
        private bool _released;

        public bool IsPlaying => !_released && AudioDevice.IsReady && Raylib_cs.Raylib.IsSoundPlaying(alias);

        public void SetVolume(float volume)
        {
            if (!_released && AudioDevice.IsReady) Raylib_cs.Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        }

        public void Restart()
        {
            if (_released || !AudioDevice.IsReady) return;
            Raylib_cs.Raylib.StopSound(alias);
            Raylib_cs.Raylib.PlaySound(alias);
        }

        public void Stop()
        {
            if (_released) return;
            _released = true;
            if (!AudioDevice.IsReady) return;
            Raylib_cs.Raylib.StopSound(alias);
            Raylib_cs.Raylib.UnloadSoundAlias(alias);
        }
    }
}
