namespace Engine.Raylib;

/// <summary>Opens the sound device once; without one the game stays silent and says so once.</summary>
public static class AudioDevice
{
    public static bool IsReady { get; private set; }

    public static void Open()
    {
        if (IsReady) return;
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
}
