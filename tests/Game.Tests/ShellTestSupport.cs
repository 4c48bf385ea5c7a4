using Engine;
using Quellbase;

namespace Game.Tests;

/// <summary>Collects engine log messages while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(string text, LogType type)> Entries = new();

    public LogCapture() => Debug.LogMessageReceived += OnLog;

    private void OnLog(string text, string stack, LogType type)
    {
        lock (Entries) Entries.Add((text, type));
    }

    public int Count(LogType type, string containing) =>
        Entries.Count(e => e.type == type && e.text.Contains(containing, StringComparison.Ordinal));

    public bool Has(string containing) => Entries.Any(e => e.text.Contains(containing, StringComparison.Ordinal));

    public void Dispose() => Debug.LogMessageReceived -= OnLog;
}

/// <summary>A fresh world with an empty framework: no facade, no controller, no registry.</summary>
internal static class ShellWorld
{
    public static World Fresh()
    {
        var w = World.Reset();
        AppFacade.ResetForTests();
        Settings.Reset();
        return w;
    }

    /// <summary>The start scene's two framework objects; Main's start brings the framework up on the next frame.</summary>
    public static (GameObject gameManager, GameObject startPanel) StartScene(World w)
    {
        var gm = new GameObject(ManagerName.Game);
        var panel = new GameObject("StartPanel");
        gm.AddComponent<Main>();
        w.Step(1f / 60f);
        return (gm, panel);
    }
}

/// <summary>Stands in for the Lua host registered as "LuaManager".</summary>
internal sealed class FakeLua : ILuaCalls
{
    public readonly List<(string name, object?[] args)> Calls = new();
    public int Collections;
    public object[]? CallFunction(string funcName, params object?[] args)
    {
        Calls.Add((funcName, args));
        return new object[] { "ok" };
    }
    public void LuaGC() => Collections++;
}
