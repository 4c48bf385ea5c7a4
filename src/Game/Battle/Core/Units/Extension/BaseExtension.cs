/*
 * Looks up components, or checks a value for null and destruction, and runs the callback only on
 * success, so callers need no null tests of their own.
 */
using Engine;

namespace GameFrame.Extension;

/// <summary>Null-safe lookups that hand what they find to a callback.</summary>
public static class BaseExtension
{
    public static bool HasVaule<T>(this T? value, Action<T>? callback) where T : class
    {
        // True tells that the value is usable, even if the callback is null and nothing ran.
        if (value == null || value is Engine.Object { IsDestroyed: true }) return false;
        callback?.Invoke(value);
        return true;
    }

    public static void FindType<T>(this Transform transform, string path, Action<T> callback) where T : class
    {
        var child = transform.Find(path);
        if (child != null && child.gameObject.GetComponent<T>() is { } c) callback?.Invoke(c);
    }

    public static void FindType<T>(this Transform transform, Action<T> callback) where T : class
    {
        if (transform.gameObject.GetComponent<T>() is { } c) callback?.Invoke(c);
    }
}
