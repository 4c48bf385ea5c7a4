/*
 * Takes the LuaManager through its life: registration, the start steps, calls between C# and
 * scripts, and Close. Each test builds a LuaHostFixture, which resets the world and registers the
 * manager. StartScripts then runs InitStart, StartMain and StartLooper in that order, while tests
 * without scripts work on the bare state. Results come back through Eval, which returns the first
 * value of an expression, and through the captured log. Lua numbers arrive as doubles, hence
 * expected values such as 435.0.
 */
using Engine;
using LuaBinding;
using Quellbase;

namespace Game.Tests.Shell;

public class LuaManagerTests
{
    [Fact]
    public void TheScriptsStartAsTheUpdateViewStartsThem()
    {
        using var f = new LuaHostFixture();
        f.StartScripts();
        var title = GameObject.Find("Title")?.GetComponent<ScriptText>();
        Assert.Equal("欢迎来到 Quellbase", title?.text);
        Assert.Equal(f.DataDir + "lua", f.Eval("LuaRoot"));
        // 435 is the third argument that StartScripts passes to patch.set_active.
        Assert.Equal(435.0, f.Eval("patch.active.build"));
        // The decoy global is set only by the Main.lua in "bases", so null proves that the one in
        // "lua" was loaded.
        Assert.Null(f.Eval("decoy"));
        // the looper drives the script routine: one second later the title shows the run time
        World.Current.Run(70);
        // The run is long enough to pass one second and too short to reach two.
        Assert.Equal("欢迎来到 Quellbase · 1s", title!.text);
    }

    [Fact]
    public void RightAfterRegistrationChunksSeeModulesAndBindingsButNoScriptGlobals()
    {
        using var f = new LuaHostFixture(withScripts: false);
        // The chain is true only if every part holds: the native modules are loaded, shell classes
        // sit in the Quellbase table and engine types are globals.
        Assert.Equal(true, f.Eval("package.loaded.cjson ~= nil and package.loaded['sproto.core'] ~= nil and Quellbase.LuaManager ~= nil and GameObject ~= nil"));
        Assert.Equal(true, f.Eval("Main == nil and patch == nil and Looper == nil"));
        // Eval must leave the Lua stack as it found it; leftovers would pile up with every call.
        Assert.Equal(0, f.Lua.Top);
    }

    [Fact]
    public void AFailingChunkThrowsAndRestoresTheStack()
    {
        using var f = new LuaHostFixture(withScripts: false);
        // A syntax error fails before anything runs, so its message carries the chunk name and
        // line. The second chunk compiles and fails while running, so its message carries a stack
        // traceback.
        var e = Assert.Throws<LuaException>(() => f.Manager.DoString("this is not lua"));
        Assert.Contains("[dostring]:1:", e.Message);
        Assert.Equal(0, f.Lua.Top);
        e = Assert.Throws<LuaException>(() => f.Manager.DoString("local t = nil; t.x = 1"));
        Assert.Contains("stack traceback", e.Message);
        Assert.Equal(0, f.Lua.Top);
    }

    [Fact]
    public void TheStartStepsRunOnceEach()
    {
        using var f = new LuaHostFixture();
        f.StartScripts();
        // Each repeated step is skipped with a warning, which makes the three warnings counted
        // below.
        f.Manager.InitStart();
        f.Manager.StartMain();
        f.Manager.StartLooper();
        // A repeated StartLooper must not add a second looper component.
        Assert.Single(GameObject.Find(ManagerName.Game)!.GetComponents<LuaLooperBehaviour>());
        Assert.Equal(3, f.Log.Count(l => l.Type == LogType.Warning && l.Text.Contains("has already run")));
    }

    [Fact]
    public void StartMainFailsWhenMainIsMissing()
    {
        using var f = new LuaHostFixture(withScripts: false);
        // Without scripts the fixture creates no lua directory, so the test makes it. This
        // Main.lua loads but defines no Main function, so InitStart passes and only StartMain
        // fails.
        Directory.CreateDirectory(f.DataDir + "lua");
        File.WriteAllText(f.DataDir + "lua/Main.lua", "x = 1");
        f.Manager.InitStart();
        Assert.Throws<LuaException>(() => f.Manager.StartMain());
        Assert.Contains(f.Log, l => l.Text.Contains("Lua function Main not exists"));
    }

    [Fact]
    public void CloseTwiceAndEverythingAfterCloseLogsAndDoesNothing()
    {
        using var f = new LuaHostFixture();
        f.StartScripts();
        // Taken while the state is open, to see what a function handle does once the state is
        // gone.
        using var handle = f.Lua.GetFunction("Main")!;
        f.Manager.Close();
        // Closing again must be harmless, since the fixture's Dispose calls Close once more after
        // this test.
        f.Manager.Close();
        Assert.Null(f.Manager.State);
        f.Manager.DoString("x = 1");
        Assert.Null(f.Manager.CallFunction("Main", "x"));
        f.Manager.LuaGC();
        // A handle that outlives its state gives an empty array instead of throwing.
        Assert.Empty(handle.Call("x"));
        // Runs frames without a state, after which the looper must be gone from the framework
        // object.
        World.Current.Run(3);
        Assert.Empty(GameObject.Find(ManagerName.Game)!.GetComponents<LuaLooperBehaviour>());
        // Five calls follow the first Close: the second Close, DoString, CallFunction, LuaGC and
        // the old handle. At least four must log an error.
        Assert.True(f.Log.Count(l => l.Type == LogType.Error && l.Text.Contains("closed")) >= 4);
    }

    [Fact]
    public void CallFunctionReachesDottedNamesAndYieldsNullForMissingOnes()
    {
        using var f = new LuaHostFixture(withScripts: false);
        f.Manager.DoString("Network = { OnSocket = function(code, text) return code * 2, text end }");
        // 101 is doubled to 202.0 and the text passes through, so several results come back as one
        // array.
        Assert.Equal(new object?[] { 202.0, "hi" }, f.Manager.CallFunction("Network.OnSocket", 101, "hi"));
        Assert.Null(f.Manager.CallFunction("Network.Missing"));
        // CallMethod takes module and function apart and reaches the same function. The null
        // argument keeps its place and returns as the second result.
        Assert.Equal(new object?[] { 8.0, null }, Util.CallMethod("Network", "OnSocket", 4, null));
    }

    [Fact]
    public void ScriptsReachTheManagerThroughItsBinding()
    {
        using var f = new LuaHostFixture(withScripts: false);
        f.Lua.SetGlobal("mgr", f.Manager);
        // The inner DoString runs on the same state while the outer chunk is still running, so its
        // global can be read afterwards.
        f.Manager.DoString("mgr:DoString('fromScript = 1 + 1') mgr:LuaGC() root = mgr:GetLuaRootPath()");
        Assert.Equal(2.0, f.Eval("fromScript"));
        Assert.Equal(f.DataDir + "lua", f.Eval("root"));
    }

    [Fact]
    public void ShellClassesAreReachableFromScripts()
    {
        using var f = new LuaHostFixture(withScripts: false);
        // The script writes the static C# member itself, so its value is saved here and put back
        // in the finally block.
        var port = AppConst.SocketPort;
        try
        {
            f.Manager.DoString("Quellbase.AppConst.SocketPort = 9001");
            Assert.Equal(9001, AppConst.SocketPort);
            // Equal bounds make the first random result certain. The second call takes fractions
            // and can only be checked against its lower bound.
            Assert.Equal(new object?[] { "Android", "Quellbase", 3.0, true },
                f.Lua.DoStringResults("return SDK.OsType.android, Quellbase.AppConst.AppName, Quellbase.Util.Random(3, 3), Quellbase.Util.Random(1.5, 2.5) >= 1.5"));
            // The type found by name is usable as an argument to GetComponent, and the manager
            // that comes back is the same object, not a copy.
            var mgr = f.Lua.DoStringResults("return GameObject.Find('GameManager'):GetComponent(Quellbase.LuaHelper.GetType('Quellbase.LuaManager'))");
            Assert.Same(f.Manager, mgr[0]);
        }
        finally { AppConst.SocketPort = port; }
    }

    [Fact]
    public void AScriptCanCloseTheStateItRunsOn()
    {
        using var f = new LuaHostFixture(withScripts: false);
        f.Lua.SetGlobal("mgr", f.Manager);
        // The script closes the state in the middle of its own chunk, and the rest of the chunk
        // must still finish. The call after Close logs an error; if it threw, this line would
        // throw as well.
        f.Manager.DoString("mgr:Close() after = mgr:DoString('x = 1')");
        Assert.Null(f.Manager.State);
        f.Manager.DoString("y = 2");
        Assert.Contains(f.Log, l => l.Type == LogType.Error && l.Text.Contains("closed"));
    }

    [Fact]
    public void EngineObjectsAndVectorsCrossTheBoundary()
    {
        using var f = new LuaHostFixture(withScripts: false);
        // Both GameObject.New(...) and GameObject(...) create objects. The position and child
        // count are read before the destroy. Afterwards the Lua variable still holds its
        // reference, so IsNull, not a comparison with nil, tells that the object is gone.
        var r = f.Lua.DoStringResults("""
            local go = GameObject.New("Probe")
            go.transform.position = Vector3.New(1, 2, 3)
            local child = GameObject("Child")
            child.transform:SetParent(go.transform, false)
            local y, children, gone = go.transform.position.Y, go.transform.childCount, IsNull(go)
            Object.DestroyImmediate(go)
            return y, children, gone, IsNull(go)
            """);
        Assert.Equal(new object?[] { 2.0, 1.0, false, true }, r);
    }

    [Fact]
    public void ScriptFacingNamesLiveInTheirModules()
    {
        using var f = new LuaHostFixture(withScripts: false);
        var r = f.Lua.DoStringResults("""
            local ev = Quellbase.ThreadEvent.New()
            ev.Key = 'UpdateDownload'
            ev.evParams = { 'http://x/a', 'a.part' }
            local data = Quellbase.NotiData.New('UpdateProgress', '1 kb/s')
            return type(Base), type(Manager), type(View), Quellbase.Base, Quellbase.View,
              type(APP.LuaTweenHelper), type(APP.LuaSkeletonHelper), type(APP.LuaPSHelper), Quellbase.LuaTweenHelper,
              ev.Key, data.evName, data.evParam, type(Quellbase.ThreadManager)
            """);
        // The nulls at places 4, 5 and 9 are names asked for in the wrong table: Base and View are
        // globals, and LuaTweenHelper lives in APP.
        Assert.Equal(new object?[] { "table", "table", "table", null, null, "table", "table", "table", null,
            "UpdateDownload", "UpdateProgress", "1 kb/s", "table" }, r);
    }
}
