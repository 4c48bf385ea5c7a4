/*
 * Drives the tween, skeleton and particle helpers, mostly from Lua source run in a PanelWorld's
 * state. Scripts store what their callbacks report in Lua globals, the test steps simulated frames
 * of 1/60 second, and a second script reads the globals back. Times are therefore simulated and
 * repeatable, and the ranges in the assertions only allow for a few frames of rounding.
 */
using Engine;
using Engine.Skeleton;
using Engine.UI;
using Quellbase;

namespace Game.Tests;

/// <summary>The tween, skeleton and particle helpers as the scripts call them.</summary>
public class PanelsScriptHelperTests
{
    [Fact]
    public void A_float_tween_reports_rising_values_ends_exactly_at_its_end_and_completes_once()
    {
        using var w = new PanelWorld();
        // The tables and counters are globals because a later script reads them; a local such as t
        // ends with its chunk.
        w.Lua.DoString("""
            values, done = {}, 0
            local t = APP.LuaTweenHelper.ToFloat(0, 1, 2, function(v) values[#values + 1] = v end)
            t:OnComplete(function() done = done + 1; doneAt = Time.time end)
            """);
        // 150 frames are 2.5 seconds, half a second more than the tween lasts, so a second
        // completion would be counted.
        w.Frame(150);

        var r = w.Lua.DoStringResults("""
            local rising = true
            for i = 2, #values do if values[i] < values[i - 1] then rising = false end end
            return #values, values[#values], rising, done, doneAt
            """);
        // Two seconds at 60 frames a second give about 120 reports, one per frame.
        Assert.InRange((double)r[0]!, 100, 125);
        Assert.Equal(1.0, r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal(1.0, r[3]);
        Assert.InRange((double)r[4]!, 1.98, 2.05);
    }

    [Fact]
    public void A_delay_postpones_the_first_report_and_whole_number_tweens_end_on_their_end_value()
    {
        using var w = new PanelWorld();
        w.Lua.DoString("""
            ints, first, fired = {}, nil, 0
            APP.LuaTweenHelper.ToInt(0, 10, 0.5, function(v) ints[#ints + 1] = v; first = first or Time.time end):SetDelay(1)
            APP.LuaTweenHelper.ToFloat(0, 1, 0.25):OnComplete(function() fired = fired + 1 end)
            """);
        // Together with the frame stepped by PanelWorld's constructor this is just past one second
        // of world time, but the delay counts from the tween's creation, so nothing has been
        // reported yet.
        w.Frame(60);
        Assert.Null(w.Lua.DoStringResults("return first")[0]);
        // A tween without a report function still runs to its end, which makes it usable as a
        // timer, here of 0.25 seconds.
        Assert.Equal(1.0, w.Lua.DoStringResults("return fired")[0]); // the plain delay ran

        // Another second covers the rest of the delay and the 0.5 seconds of the tween.
        w.Frame(60);
        var r = w.Lua.DoStringResults("return first, ints[#ints], math.floor(ints[3]) == ints[3]");
        Assert.InRange((double)r[0]!, 0.99, 1.05);
        Assert.Equal(10.0, r[1]);
        Assert.Equal(true, r[2]);
    }

    [Fact]
    public void SetEase_returns_the_same_tween_with_that_curve()
    {
        using var w = new PanelWorld();
        // rawequal ignores metamethods, so it proves that SetEase hands back the identical Lua
        // object and scripts can chain on it. The plain number 30 arrives as Ease.OutBounce.
        var r = w.Lua.DoStringResults("""
            local t = APP.LuaTweenHelper.ToFloat(0, 1, 1)
            return rawequal(APP.LuaTweenHelper.SetEase(t, 30), t), t
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(Engine.Tweening.Ease.OutBounce, ((Engine.Tweening.Tween)r[1]!).ease);
    }

    [Theory]
    [InlineData("APP.LuaSkeletonHelper.SetSkeletonAni(go, 'idle', true)", "has no skeleton graphic")]
    [InlineData("APP.LuaSkeletonHelper.ChangeSkeletonSkin(go, 'red')", "has no skeleton graphic")]
    [InlineData("APP.LuaPSHelper.PlayUI(go)", "has no UI particle renderer")]
    [InlineData("APP.LuaPSHelper.Play(go, true)", "has no particle system")]
    [InlineData("APP.LuaTweenHelper.DoTextFade(nil, 0, 1)", "needs a UI text component")]
    public void An_object_without_the_needed_component_is_an_error_the_calling_script_can_catch(string call, string message)
    {
        using var w = new PanelWorld();
        // The call is pasted into a function whose parameter is named go, which is the name the
        // inline scripts use. The row with nil ignores it.
        w.Lua.DoString("function try(go) return pcall(function() " + call + " end) end");
        using var f = w.Lua.GetFunction("try")!;

        // pcall turns the helper's exception into two results, false and the message. The object
        // has none of the needed components.
        var r = f.Call(new GameObject("Hero"));

        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        Assert.Equal(2.0, w.Lua.DoStringResults("return 1 + 1")[0]); // the state goes on
    }

    [Fact]
    public void Skeleton_frame_freezes_the_state_and_a_later_animation_resumes_it()
    {
        using var w = new PanelWorld();
        var go = new GameObject("Hero");
        go.AddComponent<RectTransform>();
        var sg = go.AddComponent<SkeletonGraphic>();
        sg.SetData(SkeletonData.FromJson("""{ "parts": [ { "name": "body" } ], "animations": [ { "name": "idle", "duration": 1 }, { "name": "run", "duration": 0.5 } ] }"""));

        // Freezing shows as a time scale of 0 on the whole animation state, and the entry read at
        // index 1 does not loop.
        Quellbase.LuaSkeletonHelper.SetSkeletonAniFrame(go, "run", 1);
        Assert.Equal((0f, false), (sg.AnimationState.TimeScale, sg.AnimationState.GetCurrent(1)!.Loop));
        // SetSkeletonAni has to put the time scale back to 1; otherwise an animation started after
        // a frozen frame would stand still.
        Quellbase.LuaSkeletonHelper.SetSkeletonAni(go, "idle", true);
        Assert.Equal((1f, true, "idle"), (sg.AnimationState.TimeScale, sg.AnimationState.GetCurrent(0)!.Loop, sg.AnimationState.GetCurrent(0)!.Animation.name));
    }
}
