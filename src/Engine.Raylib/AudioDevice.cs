namespace Engine.Raylib;

/// <summary>
/// Opens the sound device once. Without a sound card nothing is opened: a stand-in device (ALSA's null
/// device, say) would run its mixing thread flat out for nobody. The game then stays silent and says so once.
/// </summary>
public static class AudioDevice
{
    public static bool IsReady { get; private set; }

    /// <summary>Says whether there is a device worth opening; tests plug in their own answer.</summary>
    public static Func<bool> Probe { get; set; } = HasSoundOutput;

    public static void Open()
    {
        if (IsReady) return;
        bool present;
        try { present = Probe(); }
        catch (Exception e) { Debug.LogException(e, "audio probe"); present = false; }
        if (!present)
        {
            Debug.LogWarning("no sound card or sound server: sound is off");
            return;
        }
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            IsReady = Raylib_cs.Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            IsReady = false;
        }
        if (!IsReady) Debug.LogWarning("no audio device: sound is off");
    }

    public static void Close()
    {
        if (!IsReady) return;
        Raylib_cs.Raylib.CloseAudioDevice();
        IsReady = false;
    }

    /// <summary>A sound server (PulseAudio or PipeWire) for this user, or a card the kernel lists.</summary>
    public static bool HasSoundOutput() =>
        HasSoundServer(Environment.GetEnvironmentVariable("PULSE_SERVER"), Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), File.Exists)
        || ListsACard(ReadCards());

    public static bool HasSoundServer(string? pulseServer, string? runtimeDir, Func<string, bool> exists)
    {
        if (!string.IsNullOrWhiteSpace(pulseServer)) return true;
        if (string.IsNullOrEmpty(runtimeDir)) return false;
        return exists(Path.Combine(runtimeDir, "pulse", "native")) || exists(Path.Combine(runtimeDir, "pipewire-0"));
    }

    /// <summary>The kernel's card list (/proc/asound/cards) names cards as lines starting with their number.</summary>
    public static bool ListsACard(string? cards)
    {
        if (string.IsNullOrEmpty(cards)) return false;
        foreach (var line in cards.Split('\n'))
        {
            var t = line.TrimStart();
            if (t.Length > 0 && char.IsAsciiDigit(t[0])) return true;
        }
        return false;
    }

    private static string? ReadCards()
    {
        try
        {
            const string path = "/proc/asound/cards";
            if (!File.Exists(path)) return null;
            using var reader = new StreamReader(path);
            var buffer = new char[16 * 1024];
            int n = reader.ReadBlock(buffer, 0, buffer.Length);
            return new string(buffer, 0, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
