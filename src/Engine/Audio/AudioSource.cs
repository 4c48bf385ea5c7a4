using System.Numerics;

namespace Engine.Audio;

/// <summary>
/// Plays clips on its object: one main clip (play, stop, loop) plus overlapping one-shots. Its play state and
/// time run on real (unscaled) frame time whether or not a device plays the sound.
/// </summary>
[RegisteredComponent("AudioSource")]
public sealed class AudioSource : MonoBehaviour
{
    private float _volume = 1f;
    private IAudioVoice? _voice;
    private readonly List<OneShot> _oneShots = new();

    private sealed class OneShot(AudioClip clip, float volumeScale, IAudioVoice? voice)
    {
        public AudioClip Clip = clip;
        public float Scale = volumeScale;
        public IAudioVoice? Voice = voice;
        public float Time;
    }

    public AudioClip? clip { get; set; }
    public bool loop;
    public bool playOnAwake;
    /// <summary>Stereo position, -1 left … 1 right.</summary>
    public float panStereo;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(value);
            _voice?.SetVolume(_volume);
            foreach (var s in _oneShots) s.Voice?.SetVolume(_volume * s.Scale);
        }
    }

    public bool isPlaying { get; private set; }
    /// <summary>Seconds into the main clip.</summary>
    public float time { get; private set; }
    /// <summary>One-shots still sounding.</summary>
    public int oneShotCount => _oneShots.Count;

    protected internal override void Start()
    {
        if (playOnAwake && clip != null && !isPlaying) Play();
    }

    /// <summary>Plays the main clip from its start (nothing without a clip).</summary>
    public void Play()
    {
        StopVoice();
        time = 0f;
        isPlaying = clip != null;
        if (clip != null) _voice = AudioOutput.Play(clip, _volume, panStereo);
    }

    public void Stop()
    {
        StopVoice();
        isPlaying = false;
        time = 0f;
    }

    /// <summary>Plays a clip once over whatever else sounds, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        var scale = Mathf.Clamp01(volumeScale);
        _oneShots.Add(new OneShot(oneShot, scale, AudioOutput.Play(oneShot, _volume * scale, panStereo)));
    }

    /// <summary>Plays a clip once at a world point on a temporary object, removed when the clip has ended.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = volume;
        source.Play();
        Destroy(go, clip.length + 0.05f);
        return source;
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (isPlaying && clip != null)
        {
            time += dt;
            if (time >= clip.length)
            {
                if (loop && clip.length > 0f)
                {
                    time %= clip.length;
                    _voice?.Restart();
                }
                else
                {
                    Stop();
                }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            s.Time += dt;
            if (s.Time < s.Clip.length) continue;
            s.Voice?.Stop(); // lets the back end free the voice
            _oneShots.RemoveAt(i);
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        foreach (var s in _oneShots) s.Voice?.Stop();
        _oneShots.Clear();
    }

    private void StopVoice()
    {
        _voice?.Stop();
        _voice = null;
    }
}
