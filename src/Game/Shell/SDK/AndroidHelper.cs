using APP;
using Engine;
using LuaBinding;

namespace SDK;

/// <summary>
/// The receiver object of the Android side ("Listener"): its messages ("name:argument") go on to the scripts,
/// and its calls reach the current activity. The argument is everything after the first colon, as sent: login
/// tokens and payment results may hold colons themselves.
/// </summary>
[LuaExpose("SDK")]
[RegisteredComponent("AndroidHelper")]
public class AndroidHelper : MonoBehaviour
{
    public const string ReceiverName = "Listener";
    public const string ReceiverResource = "SDK/Android/Listener";

    private static AndroidHelper? _inst;

    public bool dontGetReadPhoneStatePermissions = true;

    /// <summary>The live receiver, or null (nothing is created).</summary>
    [LuaHide] public static AndroidHelper? Receiver => _inst is { IsDestroyed: false } ? _inst : null;

    public static AndroidHelper? Instance
    {
        get
        {
            if (Receiver is { } live) return live;
            var go = GameObject.Instantiate(Resources.Load(ReceiverResource));
            if (go == null) return null;
            var helper = go.GetComponent<AndroidHelper>();
            if (helper == null)
            {
                Debug.LogError($"Android: the resource {ReceiverResource} carries no AndroidHelper");
                GameObject.Destroy(go);
                return null;
            }
            go.name = ReceiverName;
            helper.dontGetReadPhoneStatePermissions = true;
            return _inst = helper;
        }
    }

    protected override void Awake()
    {
        if (Receiver == null) _inst = this;
    }

    /// <summary>Tests only whether the phone-state permission is granted; it is never requested.</summary>
    public void Init() => dontGetReadPhoneStatePermissions = !AndroidPlatform.IsPermissionGranted(AndroidPlatform.ReadPhoneStatePermission);

    /// <summary>Calls a method of the current activity; a failure is logged and answers null.</summary>
    public string? GameCallJava(string methName, params object?[] param)
    {
        try { return AndroidPlatform.CallActivity(methName, param ?? []); }
        catch (Exception e)
        {
            Debug.Log("[Info] " + e);
            return null;
        }
    }

    /// <summary>Routes a message of the Android side to the scripts.</summary>
    public void JavaCallGame(string msg)
    {
        msg ??= "";
        int colon = msg.IndexOf(':');
        var name = colon < 0 ? msg : msg[..colon];
        var arg = colon < 0 ? null : msg[(colon + 1)..];
        switch (name)
        {
            case "alipayResult":
                if (arg != null) GameCallLua.AlipayResult(arg);
                break;
            case "ReadPhoneState":
                if (arg == null) break;
                if (arg == "0") dontGetReadPhoneStatePermissions = false;
                GameCallLua.ClosePermissionWindow(arg);
                break;
            case "loginSuccessResult":
                if (arg != null) GameCallLua.LoginSuccess(arg);
                break;
            case "loginFailResult":
                if (arg != null) GameCallLua.LoginFail(arg);
                break;
            default:
                Debug.Log("未设置安卓访问游戏对应方法,方法名为:" + name);
                break;
        }
    }

    protected override void OnDestroy()
    {
        if (_inst == this) _inst = null;
    }

    internal static void ResetForTests() => _inst = null;
}
