/*
 * Keeps one shared, lazily created object whose Init sets fixed OS and channel names, then has the
 * Android receiver check its phone-state permission.
 */
using LuaBinding;
namespace SDK;

/// <summary>The platform bridge's front: the OS and channel names, and the receiver of the Android side.</summary>
[LuaExpose("SDK")]
public class SDKManager
{
    private static SDKManager? _inst;

    /// <summary>
    /// Creating the object does not run Init, so os and channel stay empty until a caller does.
    /// </summary>
    public static SDKManager Instance => _inst ??= new SDKManager();

    public string os = "";
    public string channel = "";
    public bool isTest;
    public bool isExamine;

    public void Init()
    {
        os = OsType.android;
        channel = ChannelType.kelvo;
        // Instance may load and create the receiver here; if it yields null, only the permission
        // check is skipped.
        AndroidHelper.Instance?.Init();
    }
}

[LuaExpose("SDK")]
public static class OsType
{
    public const string windows = "Windows";
    public const string android = "Android";
}

[LuaExpose("SDK")]
public static class ChannelType
{
    public const string vostrel = "vostrel_index";
    public const string official = "9001_official";
    public const string kelvo = "kelvo_index";
    public const string zandor = "zandor_index";
}
