namespace Engine.Audio;

/// <summary>Decoded sound: 16-bit PCM samples, interleaved by channel. An asset, shared by every source that plays it.</summary>
public sealed class AudioClip : Object
{
    public AudioClip(string name, short[] samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "one or two channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        Samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public short[] Samples { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Sample frames (one sample per channel).</summary>
    public int samples => Samples.Length / channels;
    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>Whatever the audio back end keeps for this clip (its uploaded sound); set and read by it only.</summary>
    public object? BackendData { get; set; }

    /// <summary>A clip from the bytes of a RIFF WAVE file (PCM, 8 or 16 bits, mono or stereo).</summary>
    public static AudioClip FromWav(string name, byte[] bytes) => WavFile.Decode(name, bytes);

    // A clip is an asset: shared by sources, never torn down by Destroy.
    internal override void DestroyNow() { }

    public override string ToString() => $"{name} (AudioClip {length:0.###}s)";
}
