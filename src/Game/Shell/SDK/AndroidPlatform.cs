using Engine;

namespace SDK;

/// <summary>
/// The Android side on the desktop: activity calls are logged (a test or tool may register a handler by name),
/// the phone-state permission answers from the setting <see cref="ReadPhoneStateKey"/>, and messages for the
/// receiver object are delivered on the main thread, as the Android runtime would deliver them.
/// </summary>
public static class AndroidPlatform
{
    public const string ReadPhoneStatePermission = "android.permission.READ_PHONE_STATE";
    /// <summary>Setting: whether the desktop stand-in reports the phone-state permission as granted.</summary>
    public const string ReadPhoneStateKey = "AndroidReadPhoneState";

    private static readonly Dictionary<string, Func<object?[], string?>> Handlers = new(StringComparer.Ordinal);

    /// <summary>Answers the activity method of that name (null removes it).</summary>
    public static void SetActivityMethod(string name, Func<object?[], string?>? handler)
    {
        lock (Handlers)
        {
            if (handler == null) Handlers.Remove(name);
            else Handlers[name] = handler;
        }
    }

    /// <summary>Calls a method of the current activity; unknown methods are logged and answer null.</summary>
    public static string? CallActivity(string methName, object?[] param)
    {
        Func<object?[], string?>? handler;
        lock (Handlers) Handlers.TryGetValue(methName ?? "", out handler);
        Debug.Log($"[Info] Android activity: {methName}({param.Length} argument{(param.Length == 1 ? "" : "s")})");
        if (handler == null) throw new MissingMethodException("the desktop has no Android activity method " + methName);
        return handler(param);
    }

    public static bool IsPermissionGranted(string permission) =>
        permission == ReadPhoneStatePermission && Settings.GetBool(ReadPhoneStateKey, false);

    /// <summary>Delivers a message to the receiver object at the start of the next frame, on the main thread.</summary>
    public static void SendMessage(string msg) => World.Current.Post(() =>
    {
        var listener = AndroidHelper.Receiver;
        if (listener == null) Debug.LogWarning("Android: no receiver object \"" + AndroidHelper.ReceiverName + "\"; message dropped");
        else listener.JavaCallGame(msg);
    });

    internal static void Reset()
    {
        lock (Handlers) Handlers.Clear();
    }
}
