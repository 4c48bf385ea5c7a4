/*
 * Redirects the static LuaLog.Sink into a list for as long as the state lives; without Dispose,
 * later logging would still go to that list.
 */
using LuaBinding;
using LuaBinding.Modules;

namespace Lua.Tests;

/// <summary>A fresh state with every module and binding, and the runtime's log captured.</summary>
public sealed class TestState : IDisposable
{
    public LuaState Lua { get; }
    public List<(LuaLogLevel Level, string Text)> Log { get; } = new();
    private readonly Action<LuaLogLevel, string> _previous;

    public TestState(bool modules = true)
    {
        _previous = LuaLog.Sink;
        // Set before the state is built, so messages from its creation and registration are
        // captured too.
        LuaLog.Sink = (level, text) => Log.Add((level, text));
        Lua = new LuaState(new LuaFileUtils());
        if (modules) LuaModules.OpenAll(Lua);
        Lua.RegisterAll();
    }

    public object? Eval(string expr) => Lua.DoStringResults("return " + expr) is { Length: > 0 } r ? r[0] : null;

    public void Dispose()
    {
        Lua.Dispose();
        LuaLog.Sink = _previous;
    }
}
