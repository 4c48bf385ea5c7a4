using LuaBinding;

namespace Quellbase;

/// <summary>The script file loader: the first search directory that holds the file wins.</summary>
public class LuaLoader : LuaFileUtils
{
    private ResourceManager? m_resMgr;

    public LuaLoader()
    {
        beZip = false;
    }

    public ResourceManager? resMgr => m_resMgr ??= AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    public override byte[]? ReadFile(string fileName) => base.ReadFile(fileName);

    /// <summary>
    /// Script bundles are never used here (beZip is false); a bundle file that exists is reported and skipped,
    /// a missing one is skipped silently.
    /// </summary>
    public void AddBundle(string bundleName)
    {
        var path = Util.DataPath + bundleName.ToLowerInvariant();
        if (File.Exists(path)) Log.PrintWarning("script bundle skipped: " + bundleName);
    }
}

/// <summary>The binding runtime's configuration; its paths serve only inside an editor.</summary>
public static class LuaConst
{
    public static string luaDir = AppContext.BaseDirectory.TrimEnd('/') + "/HotResources/Lua";
    public static string osDir = "Android";
    public static string luaResDir = Util.DataPath.TrimEnd('/') + "/" + osDir + "/Lua";
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;
    /// <summary>The binding runtime's own script directory under the framework root (editor only).</summary>
    public static string toluaDir = AppConst.FrameworkRoot + "/Lua";
}
