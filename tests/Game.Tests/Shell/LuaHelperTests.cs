/*
 * Checks the LuaHelper calls that look up classes and hand data to script functions, and the
 * prefixes that Log writes. Tests that need Lua build a LuaHostFixture without scripts and clear
 * its captured log, so that start-up lines do not count. The prefix test needs no Lua and listens
 * to the engine log directly.
 */
using Engine;
using Quellbase;

namespace Game.Tests.Shell;

public class LuaHelperTests
{
    [Theory]
    [InlineData("Quellbase.LuaManager", true)]
    [InlineData("Quellbase.ScriptText", true)]
    [InlineData("Quellbase.NoSuchClass", false)]
    [InlineData("", false)]
    public void GetTypeFindsClassesByFullName(string name, bool found)
    {
        // An unknown or empty name gives null, not an exception.
        Assert.Equal(found, LuaHelper.GetType(name) != null);
    }

    [Fact]
    public void OnJsonCallFuncLogsTheLengthNotThePayload()
    {
        using var f = new LuaHostFixture(withScripts: false);
        f.Log.Clear();
        // A null function is accepted: the call still logs the length, 3 for "abc", as a warning.
        LuaHelper.OnJsonCallFunc("abc", null);
        var w = Assert.Single(f.Log, l => l.Type == LogType.Warning);
        Assert.Contains("OnJsonCallback lenght:>>3", w.Text);
        Assert.DoesNotContain("abc", w.Text);
    }

    [Fact]
    public void PassThroughCallsHandScriptFunctionsTheirData()
    {
        using var f = new LuaHostFixture(withScripts: false);
        f.Log.Clear();
        // The raw string leaves the escapes to Lua, which makes three bytes of them. Reading 255
        // back as the third byte shows that the data was not re-encoded as text on the way.
        // GetPanelManager gives nil because the fixture registers only the Lua manager.
        f.Manager.DoString("""
            Quellbase.LuaHelper.OnCallLuaFunc("\0\1\255", function(d) bytes = #d .. ':' .. d:byte(3) end)
            Quellbase.LuaHelper.OnJsonCallFunc('{"token":"secret"}', function(d) json = d end)
            Quellbase.LuaHelper.OnCallLuaFunc("xy", nil)
            managers = tostring(Quellbase.LuaHelper.GetPanelManager())
            """);
        Assert.Equal("3:255", f.Eval("bytes"));
        Assert.Equal("{\"token\":\"secret\"}", f.Eval("json"));
        Assert.Equal("nil", f.Eval("managers"));
        Assert.Contains(f.Log, l => l.Text.EndsWith("OnCallLuaFunc length:>>3"));
        // Length 2 belongs to the call with a nil function, which logs although there is nothing
        // to call.
        Assert.Contains(f.Log, l => l.Text.EndsWith("OnCallLuaFunc length:>>2"));
        // The JSON payload reached the script above but must not show up in the log.
        Assert.DoesNotContain(f.Log, l => l.Text.Contains("secret"));
    }

    [Theory]
    [InlineData(0, "x", "[Info] x")]
    [InlineData(1, "x", "<color=#ffa673>[Warnning]</color> x")]
    [InlineData(2, "x", "<color=#db4259>[Error]</color> x")]
    [InlineData(0, null, "[Info] ")]
    public void LogWritesTheLevelPrefix(int level, string? text, string expected)
    {
        var lines = new List<(string, LogType)>();
        void Hook(string t, string s, LogType type) => lines.Add((t, type));
        // The event is static, so the hook is removed in the finally block; left in place, it
        // would go on receiving the lines of later tests.
        Debug.LogMessageReceived += Hook;
        try
        {
            if (level == 0) Quellbase.Log.Print(text);
            else if (level == 1) Quellbase.Log.PrintWarning(text);
            else Quellbase.Log.PrintError(text);
        }
        finally { Debug.LogMessageReceived -= Hook; }
        var (line, type) = Assert.Single(lines);
        // Null text leaves just the prefix with its trailing space.
        Assert.Equal(expected, line);
        Assert.Equal(level switch { 0 => LogType.Log, 1 => LogType.Warning, _ => LogType.Error }, type);
    }
}
