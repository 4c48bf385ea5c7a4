using LuaBinding;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Quellbase;

/// <summary>What the framework needs of the Lua host; the host registered as "LuaManager" provides it.</summary>
public interface ILuaCalls
{
    object[]? CallFunction(string funcName, params object?[] args);
    void LuaGC();
}

[LuaExpose("Quellbase")]
/// <summary>Small routines for the shell and the scripts: locations, digests, conversions, lookups, logging.</summary>
public static class Util
{
    public static List<string> luaPaths = new();

    // ---- locations ----

    /// <summary>
    /// The writable data directory: the XDG data home + "/quellbase/" (or the DataDir setting), ending in "/".
    /// Never beside the executable, which may be read-only once installed.
    /// </summary>
    public static string DataPath => Paths.DataDir;

    /// <summary>The packaged assets (the AssetDir folder beside the executable) that the first start extracts.</summary>
    public static string AppContentPath() => Paths.ContentDir.EndsWith('/') ? Paths.ContentDir : Paths.ContentDir + "/";

    /// <summary>The packaged assets as a file address.</summary>
    public static string GetRelativePath() => "file://" + AppContentPath();

    public static string GetFileText(string path) => File.ReadAllText(path);

    // ---- digests ----

    public static string md5(string source)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(source));
        return Convert.ToHexStringLower(hash).PadLeft(32, '0');
    }

    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    // ---- conversions and values ----

    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static float Float(object o) =>
        (float)Math.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.AwayFromZero);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>From min (inclusive) to max (exclusive); max not above min gives min.</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>From min to max, both inclusive.</summary>
    public static float Random(float min, float max)
    {
        if (max <= min) return min;
        // Draw over one more step than [0,1) so max itself can come up.
        double t = System.Random.Shared.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * Math.Min(t, 1.0));
    }

    /// <summary>The text after the last "_", or the whole text.</summary>
    public static string Uid(string uid)
    {
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ---- scene lookups ----

    public static GameObject? Child(GameObject? go, string subnode) => Child(go?.transform, subnode);

    public static GameObject? Child(Transform? go, string subnode) => go?.Find(subnode)?.gameObject;

    public static GameObject? Peer(GameObject? go, string subnode) => Peer(go?.transform, subnode);

    public static GameObject? Peer(Transform? go, string subnode) => go?.parent?.Find(subnode)?.gameObject;

    /// <summary>Destroys every child, last first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go == null) return;
        for (int i = go.childCount - 1; i >= 0; i--) GameObject.Destroy(go.GetChild(i).gameObject);
    }

    // ---- runtime ----

    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        LuaHost()?.LuaGC();
    }

    /// <summary>Calls the script function module.func; null when no Lua host is registered.</summary>
    public static object[]? CallMethod(string module, string func, params object?[] args) =>
        LuaHost()?.CallFunction(module + "." + func, args);

    public static bool CheckEnvironment() => true;

    /// <summary>0 outside an editor; there is no editor on the desktop.</summary>
    public static int CheckRuntimeFile() => 0;

    public static bool NetAvailable => NetworkInterface.GetIsNetworkAvailable();

    /// <summary>A desktop reaches the internet through the local network, if at all.</summary>
    public static bool IsWifi => NetAvailable;

    public static void Log(string str) => Debug.Log(str);

    public static void LogWarning(string str) => Debug.LogWarning(str);

    public static void LogError(string str) => Debug.LogError(str);

    private static ILuaCalls? LuaHost() => AppFacade.Instance.GetManager<ILuaCalls>(ManagerName.Lua);
}
