/*
 * Drives LuaLooper by hand in place of a host's frame loop and reads the effects back from Lua
 * globals or the captured log. Start gives a scheduling test its own state with the prelude
 * already run, because the scripts use Looper and Routine at once. A frame is Update, then
 * LateUpdate, then EndOfFrame; FixedUpdate is stepped separately.
 */
using LuaBinding;

namespace Lua.Tests;

public class LooperTests
{
    private static (TestState, LuaLooper) Start()
    {
        var t = new TestState(modules: false);
        t.Lua.Start();
        return (t, new LuaLooper(t.Lua));
    }

    [Fact]
    public void RoutinesWaitSecondsFramesAndTheEndOfTheFrame()
    {
        var (t, looper) = Start();
        // Locals are disposed in reverse order, so the looper goes before the state it was built
        // on.
        using var _ = t;
        using var __ = looper;
        t.Lua.DoString("""
            log = {}
            local function note(s) log[#log + 1] = s .. '@' .. Looper.frameCount end
            Routine.Start(function() Routine.WaitSeconds(0.5) note('sec') end)
            Routine.Start(function() Routine.WaitFrames(2) note('frames') end)
            Routine.Start(function() Routine.WaitEndOfFrame() note('eof') end)
            Routine.Start(function() Routine.WaitUntil(function() return Looper.frameCount >= 3 end) note('until') end)
            Looper.AddUpdate(function(dt) if Looper.frameCount == 1 then note('update') end end)
            Looper.AddLateUpdate(function() if Looper.frameCount == 1 then note('late') end end)
            """);
        for (int frame = 0; frame < 40; frame++)
        {
            looper.Update(1f / 60f, 1f / 60f);
            looper.LateUpdate();
            looper.EndOfFrame();
        }
        // Waiting 0.5 s at 1/60 s a step takes 30 frames, hence sec@30, and the loop runs past it
        // to 40. The first Update already counts as frame 1.
        Assert.Equal("update@1,late@1,eof@1,frames@2,until@3,sec@30", t.Eval("table.concat(log, ',')"));
    }

    [Fact]
    public void AFailingUpdateIsLoggedAndTheOthersRun()
    {
        var (t, looper) = Start();
        using var _ = t;
        using var __ = looper;
        t.Lua.DoString("""
            n = 0
            Looper.AddUpdate(function() error('broken update') end)
            Looper.AddUpdate(function() n = n + 1 end)
            Routine.Start(function() Routine.WaitFrame() error('broken routine') end)
            """);
        looper.Update(0.1f, 0.1f);
        looper.Update(0.1f, 0.1f);
        // n reaches 2 only if the second handler ran in both updates despite the first one's
        // error.
        Assert.Equal(2.0, t.Eval("n"));
        Assert.Contains(t.Log, l => l.Level == LuaLogLevel.Error && l.Text.Contains("broken update") && l.Text.Contains("stack traceback"));
        Assert.Contains(t.Log, l => l.Text.Contains("broken routine"));
    }

    [Fact]
    public void FixedUpdatesAndRemovalWork()
    {
        var (t, looper) = Start();
        using var _ = t;
        using var __ = looper;
        t.Lua.DoString("""
            steps = 0
            local obj = { k = 2 }
            function obj.tick(self, dt) steps = steps + self.k end
            Looper.AddFixedUpdate(obj.tick, obj)
            function stop() Looper.RemoveFixedUpdate(obj.tick, obj) end
            """);
        looper.FixedUpdate(0.02f);
        looper.FixedUpdate(0.02f);
        t.Lua.DoString("stop()");
        looper.FixedUpdate(0.02f);
        // Two steps of k = 2 give 4; the third step comes after the removal, which passes the same
        // function and object as the add.
        Assert.Equal(4.0, t.Eval("steps"));
        Assert.Equal(0.02, (double)t.Eval("Looper.fixedDeltaTime")!, 5);
    }

    [Fact]
    public void ThePreludeRunsOnce()
    {
        using var t = new TestState(modules: false);
        Assert.True(t.Lua.Start());
        // Running the prelude again and rebuilding Looper would lose this mark.
        t.Lua.DoString("Looper.marker = 1");
        Assert.False(t.Lua.Start());
        Assert.Equal(1.0, t.Eval("Looper.marker"));
    }
}
