using System.Globalization;
using LuaBinding;
namespace Quellbase;

/// <summary>Framework constants. Hosts and ports come from the settings, so the two addresses are read-only statics.</summary>
[LuaExpose("Quellbase")]
public static class AppConst
{
    // The bool and int constants stay out of the scripts' reach.
    [LuaHide] public const bool DebugMode = false;
    [LuaHide] public const bool ExampleMode = false;
    [LuaHide] public const bool UpdateMode = true;
    [LuaHide] public const bool LuaByteMode = false;
    [LuaHide] public const bool LuaBundleMode = false;

    /// <summary>Default period of the framework timer, in seconds.</summary>
    [LuaHide] public const int TimerInterval = 1;
    [LuaHide] public const int GameFrameRate = 60;

    public const string AppName = "Quellbase";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = AppName + "_";
    /// <summary>File extension of asset bundles.</summary>
    public const string ExtName = ".bundle";
    /// <summary>Packaged-asset directory beside the executable; the manifest bundle carries the same name.</summary>
    public const string AssetDir = "content";

    /// <summary>Base address of the resource server.</summary>
    public static string WebUrl => $"http://{ShellSettings.ResourceHost}:{ShellSettings.ResourcePort.ToString(CultureInfo.InvariantCulture)}/zib/";

    /// <summary>Prefix of the notice page address; the notice id follows.</summary>
    public static string AnnounceURL =>
        $"http://{ShellSettings.NoticeHost}:{ShellSettings.NoticePort.ToString(CultureInfo.InvariantCulture)}/config/getNoticeUrl?id=";

    public static string UserId = "";
    public static int SocketPort;
    public static string SocketAddress = "";
    public static string Version = "";

    /// <summary>Only meaningful inside an editor; kept for the scripts.</summary>
    public static string FrameworkRoot => AppContext.BaseDirectory.TrimEnd('/', '\\') + "/" + AppName;
}

/// <summary>Registration names of the nine managers, in registration order.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Panel = "PanelManager";
    public const string Sound = "SoundManager";
    // Registered under this name, not the class name; every lookup uses it.
    public const string Timer = "TimeManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string Game = "GameManager";
}

/// <summary>Notification names of the framework bus.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string UPDATE_PROGRESS_MAX = "UpdateProgressMax";
    public const string UPDATE_END = "UpdateEnd";
    public const string UPDATE_SIZE = "UpdateSize";
    public const string UPDATE_SHOW_WINDOW = "UpdateShowWindow";
    public const string READ_PHONE_STATE = "ReadPhoneState";
}

/// <summary>What the download worker hands to its completion callback.</summary>
[LuaExpose("Quellbase")]
public class NotiData
{
    public string evName;
    public object? evParam;

    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}
