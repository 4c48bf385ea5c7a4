/*
 * Tests the binding of Lua functions to UI controls through LuaBehaviour: adding, repeating and
 * removing listeners, event trigger entries, and release on destruction. The nested Fixture builds
 * a world with one panel and defines Lua functions that record their calls in the global table
 * hits. Bindings are made by calling small Lua wrappers, so arguments cross the script boundary as
 * they do for a real script. A test binds, clicks or changes a control, and compares Hits with the
 * expected calls in order.
 */
using Engine;
using Engine.UI;
using Quellbase;

namespace Game.Tests;

/// <summary>Script functions bound to controls through LuaBehaviour, driven by simulated pointer clicks.</summary>
public class PanelsBehaviourTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly PanelWorld W;
        public readonly GameObject Panel;
        public readonly LuaBehaviour Bhv;

        public Fixture()
        {
            W = new PanelWorld();
            W.Bundle("panels_t", ("Panel.json", PanelWorld.PanelJson));
            W.Manifest(("panels_t", []));
            W.Resources.Initialize();
            W.Panels.CreatePanel("t", "Panel", "", null);
            // The panel object is named from the first two arguments above, "t" and "Panel".
            Panel = W.UiRoot.Find("tPanel")!.gameObject;
            Bhv = Panel.GetComponent<LuaBehaviour>()!;
            // Each function leaves a different trace: f1 adds the value only if one was passed, f2
            // just the object, f3 the Lua type of its second argument. So "f1:Btn" also proves
            // that a click passes no value, while a slider gives "f1:Volume:0.25".
            W.Lua.DoString("""
                hits = {}
                function f1(go, v) hits[#hits + 1] = "f1:" .. go.name .. (v ~= nil and (":" .. tostring(v)) or "") end
                function f2(go, v) hits[#hits + 1] = "f2:" .. go.name end
                function f3(go, data) hits[#hits + 1] = "f3:" .. go.name .. ":" .. type(data) end
                function bind(b, ...) b:AddListener(...) end
                function bindEvent(b, ...) b:AddEventListener(...) end
                function unbind(b, ...) b:RemoveListener(...) end
                function fn(name) return _G[name] end
                """);
            W.Frame();
        }

        public GameObject Child(string name) => Panel.transform.Find(name)!.gameObject;

        public void Call(string lua, params object?[] args)
        {
            using var f = W.Lua.GetFunction(lua)!;
            f.Run(args);
        }

        /// <summary>
        /// Returns the Lua function itself as a value, so that it can be handed to bind as an
        /// argument.
        /// </summary>
        public object? Fn(string name) => W.Lua.DoStringResults("return " + name)[0];

        /// <summary>
        /// An empty table joins to an empty string, which Split would turn into one empty entry;
        /// the length check returns no entries instead.
        /// </summary>
        public string[] Hits() => W.Lua.DoStringResults("return table.concat(hits, ',')")[0] is string s && s.Length > 0 ? s.Split(',') : [];

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void A_click_on_a_button_reaches_the_script_function_with_the_object()
    {
        using var f = new Fixture();
        f.Call("bind", f.Bhv, f.Child("Btn"), f.Fn("f1"));
        f.W.Click(f.Child("Btn"));
        Assert.Equal(["f1:Btn"], f.Hits());
    }

    /// <summary>
    /// Without canDup the second binding under "ok" is ignored: the first click gives f1, and after
    /// removal the second gives nothing. With it both are bound, so the first click gives f1 and
    /// f2; removal releases only f1's handle, and the second click adds one more f2.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "f1:Btn" }, new[] { "f1:Btn" })]
    [InlineData(true, new[] { "f1:Btn", "f2:Btn" }, new[] { "f1:Btn", "f2:Btn", "f2:Btn" })]
    public void A_repeated_name_binds_again_only_with_canDup_and_a_removed_name_releases_the_first_handle(bool canDup, string[] afterOne, string[] afterRemove)
    {
        using var f = new Fixture();
        f.Call("bind", f.Bhv, f.Child("Btn"), f.Fn("f1"), "ok");
        f.Call("bind", f.Bhv, f.Child("Btn"), f.Fn("f2"), "ok", canDup);
        f.W.Click(f.Child("Btn"));
        Assert.Equal(afterOne, f.Hits());
        // The name is listed once even when two functions are bound under it, and a single removal
        // clears it.
        Assert.Equal(["ok"], f.Bhv.ListenerNames);

        f.Call("unbind", f.Bhv, f.Child("Btn"), "ok");
        f.W.Click(f.Child("Btn"));
        Assert.Equal(afterRemove, f.Hits()); // the released first handle only logs
        Assert.True(f.W.Log.Has("the handle is disposed"));
        Assert.Empty(f.Bhv.ListenerNames);
    }

    [Fact]
    public void Only_the_first_control_kind_is_bound_and_an_object_without_one_still_reserves_its_name()
    {
        using var f = new Fixture();
        var both = f.Child("Both");
        f.Call("bind", f.Bhv, both, f.Fn("f1"));
        f.W.Click(both);
        Assert.Equal(["f1:Both"], f.Hits()); // the button's click, not the toggle's change
        Assert.True(both.GetComponent<Toggle>()!.isOn);

        // No name is given, so the object's own name "Plain" is taken although nothing can be
        // bound. The next line asks for that name on the button without canDup and is refused, so
        // the click below adds no hit.
        f.Call("bind", f.Bhv, f.Child("Plain"), f.Fn("f1"));
        f.Call("bind", f.Bhv, f.Child("Btn"), f.Fn("f2"), "Plain");
        f.W.Click(f.Child("Btn"));
        Assert.Equal(["f1:Both"], f.Hits());
    }

    [Fact]
    public void Event_trigger_entries_of_one_kind_all_fire_and_an_object_without_a_trigger_gets_none()
    {
        using var f = new Fixture();
        f.Call("bindEvent", f.Bhv, f.Child("Both"), f.Fn("f3"), 4);
        f.Call("bindEvent", f.Bhv, f.Child("Both"), f.Fn("f2"), 4);
        // The button has no EventTrigger and the call must not add one; its click below therefore
        // records nothing.
        f.Call("bindEvent", f.Bhv, f.Child("Btn"), f.Fn("f2"), 4);
        f.W.Click(f.Child("Btn"));
        f.W.Click(f.Child("Both"));

        Assert.Equal(["f3:Both:userdata", "f2:Both"], f.Hits());
        Assert.Null(f.Child("Btn").GetComponent<EventTrigger>());
        // Trigger entries are not kept under a name, so RemoveListener has no name to find them
        // by.
        Assert.Empty(f.Bhv.ListenerNames);
    }

    [Fact]
    public void Slider_and_input_field_report_their_new_values_and_destroying_the_component_releases_and_logs_once()
    {
        using var f = new Fixture();
        var go = new GameObject("Volume");
        go.transform.SetParent(f.Panel.transform, false);
        go.AddComponent<RectTransform>();
        var slider = go.AddComponent<Slider>();
        var field = new GameObject("Nick");
        field.AddComponent<RectTransform>();
        var input = field.AddComponent<InputField>();
        f.Call("bind", f.Bhv, go, f.Fn("f1"));
        f.Call("bind", f.Bhv, field, f.Fn("f1"));

        // Assigning from code raises the change event just as player input would, so no pointer is
        // needed.
        slider.value = 0.25f;
        input.text = "星野";
        Assert.Equal(["f1:Volume:0.25", "f1:Nick:星野"], f.Hits());

        GameObject.Destroy(f.Bhv);
        f.W.Frame();
        Assert.Equal(1, f.W.Log.Count(LogType.Log, "~tPanel was destroy!"));
        slider.value = 0.5f; // the listener stays and meets a released handle
        // Still the two hits from before: the third change reached the control's listener, but no
        // script function ran.
        Assert.Equal(2, f.Hits().Length);
    }
}
