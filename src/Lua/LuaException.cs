namespace LuaBinding;

/// <summary>A Lua chunk failed to compile or raised; the message carries the Lua text and its traceback.</summary>
public sealed class LuaException(string message) : Exception(message);

/// <summary>A script passed arguments that no bound member takes.</summary>
public sealed class LuaArgumentException(string message) : Exception(message);

public enum LuaLogLevel { Info, Warning, Error }

/// <summary>Where the binding runtime reports what it cannot raise (the game points this at the engine log).</summary>
public static class LuaLog
{
    public static Action<LuaLogLevel, string> Sink { get; set; } = (level, text) => Console.Error.WriteLine($"[lua {level}] {text}");

    public static void Info(string text) => Write(LuaLogLevel.Info, text);
    public static void Warning(string text) => Write(LuaLogLevel.Warning, text);
    public static void Error(string text) => Write(LuaLogLevel.Error, text);

    private static void Write(LuaLogLevel level, string text)
    {
        // A failing sink must never take a native callback down with it.
        try { Sink(level, text); } catch { }
    }
}
