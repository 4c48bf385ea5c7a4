/*
 * Checks how the panel manager turns bundles into panels, both through a Lua callback and by a
 * direct synchronous call. Each test builds its own PanelWorld through WithLogin, then mostly goes
 * through Open, which runs a Lua function and reads back the global that its callback filled. The
 * Lua globals calls and got carry the outcome, so a test can tell a callback given nil from one
 * that never ran.
 */
using System.Numerics;
using Engine;
using Quellbase;

namespace Game.Tests;

/// <summary>Panels made from bundles under the UI root, the duplicate guard, and what scripts receive.</summary>
public class PanelsManagerTests
{
    /// <summary>
    /// Both bundles and the manifest have to be on disk before Initialize is called. The Item
    /// template has layer 5 and scale 2 on purpose, so that a test can see the manager overwrite
    /// them.
    /// </summary>
    private static PanelWorld WithLogin(bool withUiRoot = true)
    {
        var w = new PanelWorld(withUiRoot);
        w.Bundle("panels_login", ("Panel.json", PanelWorld.PanelJson)).Bundle("panels_bag", ("Item.json", """{ "name": "Item", "layer": 5, "scale": [2, 2, 2] }"""));
        w.Manifest(("panels_login", []), ("panels_bag", []));
        w.Resources.Initialize();
        w.Lua.DoString("""
            calls, got = 0, nil
            function open(mgr, ab, name, parent) mgr:CreatePanel(ab, name, parent, function(p) calls = calls + 1; got = p end) end
            """);
        return w;
    }

    /// <summary>
    /// Returns what the callback last received. If the callback did not run, got keeps its earlier
    /// value, so tests that depend on the call having happened also read calls.
    /// </summary>
    private static object? Open(PanelWorld w, string ab, string name, string parent = "")
    {
        using var open = w.Lua.GetFunction("open")!;
        open.Run(w.Panels, ab, name, parent);
        return w.Lua.DoStringResults("return got")[0];
    }

    [Fact]
    public void CreatePanel_names_places_and_hands_over_the_panel_and_a_second_call_makes_no_copy()
    {
        using var w = WithLogin();
        var panel = Assert.IsType<GameObject>(Open(w, "login", "Panel"));

        Assert.Equal("loginPanel", panel.name);
        Assert.Same(w.UiRoot, panel.transform.parent);
        Assert.Equal((Vector3.One, Vector3.Zero, 0), (panel.transform.localScale, panel.transform.localPosition, panel.layer));
        Assert.NotNull(panel.GetComponent<LuaBehaviour>());

        // The refused second call still runs the callback, with nil: got turns from the panel to
        // nil and calls reaches 2.
        Assert.Null(Open(w, "login", "Panel"));
        Assert.Equal(2.0, w.Lua.DoStringResults("return calls")[0]);
        Assert.Single(w.UiRoot.Children, c => c.gameObject.name == "loginPanel");
    }

    [Fact]
    public void CreatePanel_uses_the_named_parent_or_the_root_and_checks_for_a_copy_under_that_parent()
    {
        using var w = WithLogin();
        var layer = new GameObject("Popups");
        layer.transform.SetParent(w.UiRoot, false);

        var inLayer = Assert.IsType<GameObject>(Open(w, "login", "Panel", "Popups"));
        // An unknown parent name falls back to the UI root. The copy already under Popups does not
        // block this one, because the guard looks only under the chosen parent.
        var atRoot = Assert.IsType<GameObject>(Open(w, "login", "Panel", "NoSuchLayer"));

        Assert.Same(layer.transform, inLayer.transform.parent);
        Assert.Same(w.UiRoot, atRoot.transform.parent);
        Assert.Null(Open(w, "login", "Panel", "Popups"));
        Assert.Single(layer.transform.Children);
    }

    [Theory]
    [InlineData("login", "Missing", true)]   // the bundle lacks the asset
    [InlineData("nothere", "Panel", true)]   // no such bundle file
    [InlineData("login", "Panel", false)]    // no object tagged "GuiCamera"
    public void Without_a_panel_the_function_is_still_called_once_with_nil(string ab, string name, bool withUiRoot)
    {
        using var w = WithLogin(withUiRoot);
        Assert.Null(Open(w, ab, name));
        Assert.Equal(1.0, w.Lua.DoStringResults("return calls")[0]);
        w.Panels.CreatePanel(ab, name, "", null); // and without a function nothing happens
    }

    [Fact]
    public void NewPanelSync_names_the_instance_and_adds_the_behaviour_only_when_asked_and_ClosePanel_removes_by_full_name()
    {
        using var w = WithLogin();
        var plain = w.Panels.NewPanelSync("bag", "Item", w.UiRoot)!;
        // With no parent given and the last argument true; the call above leaves that argument out
        // and gets no LuaBehaviour.
        var withBhv = w.Panels.NewPanelSync("bag", "Item", null, true)!;

        Assert.Equal("bag_Item", plain.name);
        Assert.Same(w.UiRoot, plain.transform.parent);
        // The template said scale 2 and layer 5, so these values come from the manager and not
        // from the asset.
        Assert.Equal((Vector3.One, 0), (plain.transform.localScale, plain.layer));
        Assert.Null(plain.GetComponent<LuaBehaviour>());
        Assert.NotNull(withBhv.GetComponent<LuaBehaviour>());
        Assert.Null(w.Panels.NewPanelSync("bag", "Nope"));

        var panel = (GameObject)Open(w, "login", "Panel")!;
        // ClosePanel matches the whole child name, bundle part included, so "Panel" does not find
        // "loginPanel".
        w.Panels.ClosePanel("Panel");      // not a child name: nothing
        w.Panels.ClosePanel("loginPanel");
        // Steps a frame before the flags are read, so the test does not depend on the removal
        // being immediate.
        w.Frame();
        Assert.True(panel.IsDestroyed);
        Assert.False(plain.IsDestroyed);
    }
}
