/*
 * Builds the surroundings that panel tests need: a fresh world, the managers on the application
 * facade, a tagged UI root and a data directory of its own. Tests first write bundles and a
 * manifest, then initialise the resource manager, and after that open panels, step frames or
 * click. Much of the state is static (facade, input source, UI runtime, data directory override),
 * so one instance should be in use at a time and be disposed at the end.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;
using LuaBinding;
using Quellbase;

namespace Game.Tests;

/// <summary>
/// A framework object with the resource, panel and sound managers, a UI root tagged "GuiCamera" on a 1280×720
/// canvas, bundles written into a temporary data directory, a simulated pointer and a Lua state.
/// </summary>
internal sealed class PanelWorld : IDisposable
{
    public readonly World World;
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "quell-panels-" + Guid.NewGuid().ToString("N"));
    public readonly GameObject GameManager;
    public readonly Transform UiRoot;
    public readonly SimulatedUIInput Pointer = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so messages logged during the set-up are
    /// captured too.
    /// </summary>
    public readonly LogCapture Log = new();
    private LuaState? _lua;

    public PanelWorld(bool withUiRoot = true)
    {
        World = ShellWorld.Fresh();
        LuaHost.WireLog();
        Directory.CreateDirectory(DataDir);
        UIInput.Source = Pointer;
        UIRuntime.Current.ScreenSize = new Vector2(1280, 720);
        // The managers are added through the facade only after this object, named by
        // ManagerName.Game, exists.
        GameManager = new GameObject(ManagerName.Game);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        // Points resource lookups at the temporary directory, where Bundle and Manifest write.
        Resources.DataDirOverride = DataDir;
        var root = new GameObject("UIRoot") { tag = "GuiCamera" };
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280, 720);
        UiRoot = root.transform;
        // Removes the root at once, so that no object tagged "GuiCamera" is left. UiRoot then
        // refers to a destroyed object and must not be used as a parent.
        if (!withUiRoot) GameObject.DestroyImmediate(root);
        Frame();
    }

    public ResourceManager Resources => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
    public PanelManager Panels => AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel)!;
    public SoundManager Sounds => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;

    /// <summary>
    /// Created at first use, so tests that never touch scripts do not pay for a state and its
    /// registrations.
    /// </summary>
    public LuaState Lua
    {
        get
        {
            if (_lua != null) return _lua;
            _lua = new LuaState();
            _lua.RegisterAll();
            return _lua;
        }
    }

    /// <summary>Writes a bundle file (name without the extension) of JSON or raw assets.</summary>
    public PanelWorld Bundle(string name, params (string entry, object content)[] assets)
    {
        // A byte array goes in as it is and a string as UTF-8; content of another type fails on
        // the cast.
        var files = assets.Select(a => new KeyValuePair<string, byte[]>(a.entry, a.content as byte[] ?? Encoding.UTF8.GetBytes((string)a.content)));
        File.WriteAllBytes(Path.Combine(DataDir, name + AppConst.ExtName), AssetBundleWriter.Write(files));
        return this;
    }

    /// <summary>Writes the manifest bundle: each bundle (without extension) with its direct dependencies.</summary>
    public PanelWorld Manifest(params (string bundle, string[] deps)[] bundles)
    {
        // The extension is added to bundles and dependencies alike, so callers pass the same bare
        // names as to Bundle, such as "panels_login".
        var m = new AssetBundleManifest(bundles.Select(b => (b.bundle + AppConst.ExtName, b.deps.Select(d => d + AppConst.ExtName).ToArray())));
        // The manifest is stored under AppConst.AssetDir, with no extension added.
        File.WriteAllBytes(Path.Combine(DataDir, AppConst.AssetDir), AssetBundleWriter.WriteManifest(m));
        return this;
    }

    /// <summary>
    /// Steps n frames of 1/60 second, so 60 frames make one second of world time.
    /// </summary>
    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) World.Step(1f / 60f);
    }

    /// <summary>Presses and releases the pointer on the middle of the object's rectangle.</summary>
    public void Click(GameObject go)
    {
        // Rectangles are valid only after a layout pass, and the object may have been created
        // since the last one.
        UIRuntime.Current.Layout();
        var r = UIRuntime.RectOf(go).ScreenRect();
        // For a 140×50 button centred on the 1280×720 screen, x is 570 + 70 = 640 and y is 335 +
        // 25 = 360.
        Pointer.PointerPosition = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        // Moving, pressing and releasing each get a frame, because input is sampled per step; a
        // press and release within one frame would not be seen.
        Frame();
        Pointer.PointerHeld = true;
        Frame();
        Pointer.PointerHeld = false;
        Frame();
    }

    public void Dispose()
    {
        // Uses the field and not the property, which would create a state only to dispose it.
        _lua?.Dispose();
        Log.Dispose();
        UIInput.Source = new EngineInputSource();
        // A file still in use or a directory already gone must not fail the test.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    /// <summary>A template holding one button child "Btn" (140×50 at the centre), one slider and one input field.</summary>
    public const string PanelJson = """
    { "name": "Panel", "components": [ { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } } ],
      "children": [
        { "name": "Btn", "components": [ { "type": "RectTransform", "fields": { "sizeDelta": [140, 50] } }, { "type": "Image" }, { "type": "Button" } ] },
        { "name": "Both", "components": [ { "type": "RectTransform", "fields": { "anchoredPosition": [0, 200], "sizeDelta": [140, 50] } },
                                          { "type": "Image" }, { "type": "Button" }, { "type": "Toggle" }, { "type": "EventTrigger" } ] },
        { "name": "Plain", "components": [ { "type": "RectTransform", "fields": { "anchoredPosition": [0, -200], "sizeDelta": [140, 50] } }, { "type": "Image" } ] }
      ] }
    """;
}
