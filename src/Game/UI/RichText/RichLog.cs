using Engine;

namespace Html2RichText;

/// <summary>
/// The converter's faults, each told once per conversion. A notice with thousands of one unknown tag used to log
/// the same error (with its stack trace) for every tag: seconds of work and a flooded log for one bad notice. Within
/// a conversion each distinct message is logged the first time, at most <see cref="MaxKinds"/> kinds, and one
/// closing warning counts what was left out. Outside a conversion every message is logged, as before.
/// </summary>
internal static class RichLog
{
    public const int MaxKinds = 32;

    [ThreadStatic] private static HashSet<string>? t_told;
    [ThreadStatic] private static int t_depth, t_left;

    /// <summary>Opens a conversion; nested ones join the outermost, which reports on closing.</summary>
    public static Scope Begin()
    {
        if (t_depth++ == 0)
        {
            (t_told ??= new HashSet<string>(StringComparer.Ordinal)).Clear();
            t_left = 0;
        }
        return default;
    }

    public readonly struct Scope : IDisposable
    {
        public void Dispose() => End();
    }

    public static void Error(string text)
    {
        if (First(text)) Debug.LogError(text);
    }

    public static void Warning(string text)
    {
        if (First(text)) Debug.LogWarning(text);
    }

    private static void End()
    {
        if (t_depth == 0 || --t_depth > 0) return;
        int left = t_left;
        t_left = 0;
        t_told!.Clear();
        if (left > 0)
            Debug.LogWarning($"html: {left} more faults of the kinds above were not logged (each kind once per conversion)");
    }

    private static bool First(string text)
    {
        if (t_depth == 0) return true;
        var told = t_told!;
        if (told.Contains(text) || told.Count >= MaxKinds)
        {
            t_left++;
            return false;
        }
        told.Add(text);
        return true;
    }
}
