/*
 * Plays sound through two audio sources on child objects built in Start, one for looping music and
 * one for 2D effects; looped and positional sounds use other sources. The play methods get their
 * clip from LoadAudioClip, which tries the cache, then the resource manager, and stores what it
 * finds. Volumes live in fields, so they can be set before the sources exist.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using LuaBinding;

namespace Quellbase;

/// <summary>
/// Background music and sound effects for the scripts. Clips come from the bundles "music_" + a bundle name and
/// are cached by clip name alone for the whole run. Play requests before the component has started are ignored.
/// </summary>
public class SoundManager : Manager
{
    private AudioSource? bgmAudioSource;
    private AudioSource? soundAudioSource;
    private readonly Dictionary<string, AudioClip> sounds = new(StringComparer.Ordinal);
    private bool isInit;
    private float bgmVolume = 0.5f;
    private float soundVolume = 0.5f;
    private GameObject? bgmObj;
    private GameObject? soundObj;

    [LuaHide] public AudioSource? BgmSource => bgmAudioSource;
    [LuaHide] public AudioSource? SoundSource => soundAudioSource;
    [LuaHide] public bool IsStarted => isInit;

    protected override void Start()
    {
        bgmObj = Listener("bgmListener", out bgmAudioSource);
        soundObj = Listener("soundListener", out soundAudioSource);
        bgmAudioSource.volume = bgmVolume;
        soundAudioSource.volume = soundVolume;
        // Set last, because the play and volume methods take it as the sign that both sources
        // exist.
        isInit = true;
    }

    private GameObject Listener(string childName, out AudioSource source)
    {
        var go = new GameObject(childName, gameObject.scene);
        go.transform.SetParent(transform, false);
        source = go.AddComponent<AudioSource>();
        return go;
    }

    [LuaHide]
    public AudioClip? LoadAudioClip(string abname, string path)
    {
        // The bundle name plays no part in the lookup: once "click" is loaded from bundle "a",
        // asking for "click" in "b" returns the clip from "a".
        var cached = Get(path);
        if (cached != null) return cached;
        var clip = ResManager?.LoadAsset<AudioClip>("music_" + abname, path);
        if (clip == null) Debug.LogWarning($"SoundManager: no clip '{path}' in bundle music_{abname}");
        // Add ignores null, so a failed load is not remembered and the next request tries the
        // bundle again.
        Add(path, clip);
        return clip;
    }

    [LuaHide]
    public void Add(string key, AudioClip? value)
    {
        // The first clip stored under a key stays; without the check, Dictionary.Add would throw
        // on a repeated key.
        if (value == null || sounds.ContainsKey(key)) return;
        sounds.Add(key, value);
    }

    [LuaHide] public AudioClip? Get(string key) => sounds.GetValueOrDefault(key);

    public void PlayBacksound(string abname, string name)
    {
        if (!isInit || bgmAudioSource == null) return;
        // Asking for the track already set leaves it undisturbed instead of restarting it. After a
        // failed load the clip is null, so the same request gets past this line and tries again.
        if (bgmAudioSource.clip != null && bgmAudioSource.clip.name == name) return;
        bgmAudioSource.loop = true;
        bgmAudioSource.clip = LoadAudioClip(abname, name);
        bgmAudioSource.Play();
    }

    public void PlayLoopSound(GameObject? obj, string abname, string name)
    {
        if (!isInit || obj == null || obj.IsDestroyed) return;
        var source = obj.GetComponent<AudioSource>();
        if (source == null) return;
        // Set before the same-clip check, so repeating the call brings a source that already has
        // this clip to the current effects volume.
        source.volume = soundVolume;
        if (source.clip != null && source.clip.name == name) return;
        source.loop = true;
        source.clip = LoadAudioClip(abname, name);
        source.Play();
    }

    public void PlaySound2D(string abname, string name)
    {
        if (!isInit || soundAudioSource == null) return;
        soundAudioSource.PlayOneShot(LoadAudioClip(abname, name), soundVolume);
    }

    public void PlaySound3D(string abname, string name, float x, float y, float z)
    {
        if (!isInit) return;
        AudioSource.PlayClipAtPoint(LoadAudioClip(abname, name), new Vector3(x, y, z), soundVolume);
    }

    public void ChangeBgmVolume(float volume)
    {
        // Stored even before Start, which then applies it: a call with 0.2 at that stage makes the
        // music begin at 0.2 rather than 0.5.
        bgmVolume = volume;
        if (isInit && bgmAudioSource != null) bgmAudioSource.volume = volume;
    }

    public void ChangeSoundVolume(float volume)
    {
        soundVolume = volume;
        // Looping sources on other objects are not touched; they take the new volume at their next
        // PlayLoopSound call.
        if (isInit && soundAudioSource != null) soundAudioSource.volume = volume;
    }
}
