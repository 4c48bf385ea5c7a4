using LuaBinding;

namespace Quellbase;

/// <summary>Entry points for the scripts: class lookup by name, four managers, and two pass-through calls.</summary>
[LuaExpose("Quellbase")]
public static class LuaHelper
{
    /// <summary>The class of that full name in the client's own code (or an exposed class); none when there is none.</summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname)) return null;
        return typeof(LuaHelper).Assembly.GetType(classname, throwOnError: false) ?? LuaRegistry.FindByName(classname)?.Type;
    }

    public static PanelManager? GetPanelManager() => AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);
    public static ResourceManager? GetResManager() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
    public static NetworkManager? GetNetManager() => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);
    public static SoundManager? GetSoundManager() => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);

    /// <summary>Calls func with the bytes (when it is a function), then logs their count.</summary>
    public static void OnCallLuaFunc(byte[]? data, LuaFunction? func)
    {
        data ??= [];
        using (func) func?.Run(data);
        Util.LogWarning("OnCallLuaFunc length:>>" + data.Length);
    }

    /// <summary>
    /// Logs the text's length (not the text: tokens and login answers pass through here and the log is shown
    /// on screen), then calls func with it when it is a function.
    /// </summary>
    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        data ??= "";
        Util.LogWarning("OnJsonCallback lenght:>>" + data.Length);
        using (func) func?.Run(data);
    }
}
