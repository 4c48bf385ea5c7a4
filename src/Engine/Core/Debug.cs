namespace Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>The engine log. Everything goes through one hook so the shell and the debug console can listen.</summary>
public static class Debug
{
    /// <summary>Raised for every message: text, stack trace (may be empty), kind. Raised on the calling thread.</summary>
    public static event Action<string, string, LogType>? LogMessageReceived;

    /// <summary>When true, messages are also written to stderr (the desktop program and tests keep it on).</summary>
    public static bool WriteToConsole { get; set; } = true;

    private static readonly object Gate = new();

    public static void Log(object? message) => Emit(message?.ToString() ?? "null", "", LogType.Log);
    public static void LogWarning(object? message) => Emit(message?.ToString() ?? "null", "", LogType.Warning);
    public static void LogError(object? message) => Emit(message?.ToString() ?? "null", Environment.StackTrace, LogType.Error);

    public static void LogException(Exception e, string? context = null)
    {
        var text = context == null ? $"{e.GetType().Name}: {e.Message}" : $"{context}: {e.GetType().Name}: {e.Message}";
        Emit(text, e.ToString(), LogType.Exception);
    }

    private static void Emit(string text, string stack, LogType type)
    {
        if (WriteToConsole)
        {
            lock (Gate)
            {
                var prefix = type switch { LogType.Warning => "W ", LogType.Error => "E ", LogType.Exception => "X ", _ => "I " };
                Console.Error.WriteLine(prefix + text);
                if (type == LogType.Exception) Console.Error.WriteLine(stack);
            }
        }
        var handler = LogMessageReceived;
        if (handler == null) return;
        foreach (Action<string, string, LogType> h in handler.GetInvocationList())
        {
            // A listener that throws must not silence the others or the caller.
            try { h(text, stack, type); }
            catch (Exception e) { if (WriteToConsole) Console.Error.WriteLine("log listener failed: " + e); }
        }
    }
}
