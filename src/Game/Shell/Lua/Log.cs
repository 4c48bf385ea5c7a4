using Engine;

namespace Quellbase;

/// <summary>The framework log: a level prefix on the engine log. Callable from any thread.</summary>
public static class Log
{
    public static void Print(object? value) => Debug.Log("[Info] " + Text(value));

    public static void PrintWarning(object? value) => Debug.LogWarning("<color=#ffa673>[Warnning]</color> " + Text(value));

    public static void PrintError(object? value) => Debug.LogError("<color=#db4259>[Error]</color> " + Text(value));

    private static string Text(object? value) => value?.ToString() ?? "";
}
