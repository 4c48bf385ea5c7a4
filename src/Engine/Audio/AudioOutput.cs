namespace Engine.Audio;

/// <summary>One playing sound in the back end.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    void SetVolume(float volume);
    void Stop();
    /// <summary>Start the same sound again from its beginning (a loop's next round).</summary>
    void Restart();
}

/// <summary>What plays sound: the window's device, or nothing. Calls come from the main thread.</summary>
public interface IAudioBackend
{
    /// <summary>Starts the clip at that volume and stereo pan (-1 left … 1 right); null when it cannot play.</summary>
    IAudioVoice? Play(AudioClip clip, float volume, float pan);
}

/// <summary>
/// The engine's audio output. Headless (tests, no device) it is silent: sources still keep their clip, play
/// state and time, so game logic behaves the same with or without a sound card.
/// </summary>
public static class AudioOutput
{
    private static IAudioBackend? s_backend;

    /// <summary>The back end; null plays nothing. A desktop host registers its own at start-up.</summary>
    public static IAudioBackend? Backend
    {
        get => s_backend;
        set => s_backend = value;
    }

    /// <summary>Plays through the back end; a failing back end is logged once per call and the game goes on.</summary>
    internal static IAudioVoice? Play(AudioClip clip, float volume, float pan)
    {
        var b = s_backend;
        if (b == null) return null;
        try { return b.Play(clip, volume, pan); }
        catch (Exception e)
        {
            Debug.LogWarning($"audio: cannot play '{clip.name}': {e.Message}");
            return null;
        }
    }
}
