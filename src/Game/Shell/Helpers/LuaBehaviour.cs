using Engine;
using Engine.UI;
using LuaBinding;

namespace Quellbase;

/// <summary>
/// Binds script functions to the UI controls of a panel: button clicks, slider and toggle changes, input-field
/// edits, and event-trigger entries. Handles registered by name are owned here and released with the component;
/// a control keeps its listener, so an event after a release reaches a dead handle, which only logs.
/// </summary>
[LuaExpose("Quellbase")]
public class LuaBehaviour : View
{
    private readonly Dictionary<string, LuaFunction> goListenerMap = new(StringComparer.Ordinal);

    /// <summary>The names registered so far (tests and the debug console read it).</summary>
    [LuaHide] public IReadOnlyCollection<string> ListenerNames => goListenerMap.Keys;

    public void AddListener(GameObject? go, LuaFunction? luafunc, string? name = null, bool canDup = false)
    {
        if (go == null || luafunc == null || !luafunc.IsAlive) return;
        name ??= go.name;
        if (!goListenerMap.ContainsKey(name)) goListenerMap.Add(name, luafunc);
        else if (!canDup) return;

        // The first control found, in this order, and that one only.
        if (go.GetComponent<Button>() is { } button) button.onClick.AddListener(() => Call(luafunc, go));
        else if (go.GetComponent<Slider>() is { } slider) slider.onValueChanged.AddListener(v => Call(luafunc, go, v));
        else if (go.GetComponent<InputField>() is { } input) input.onValueChanged.AddListener(t => Call(luafunc, go, t));
        else if (go.GetComponent<Toggle>() is { } toggle) toggle.onValueChanged.AddListener(on => Call(luafunc, go, on));
    }

    /// <summary>Appends an entry of the kind (the event system's numbering, 0 to 16) to the object's event trigger.</summary>
    public void AddEventListener(GameObject? go, LuaFunction? luafunc, int type)
    {
        if (go == null || luafunc == null || !luafunc.IsAlive) return;
        var trigger = go.GetComponent<EventTrigger>();
        if (trigger == null) return;
        if (!Enum.IsDefined(typeof(EventTriggerType), type))
            throw new ArgumentOutOfRangeException(nameof(type), $"event kind {type} is not 0 to 16");
        var entry = new EventTrigger.Entry { eventID = (EventTriggerType)type };
        entry.callback.AddListener(data => Call(luafunc, go, data));
        trigger.triggers.Add(entry);
    }

    public void RemoveListener(GameObject? go, string? name = null)
    {
        if (go == null) return;
        name ??= go.name;
        if (!goListenerMap.Remove(name, out var fn)) return;
        fn.Dispose();
    }

    public void ClearAllEvents()
    {
        foreach (var fn in goListenerMap.Values) fn.Dispose();
        goListenerMap.Clear();
    }

    protected override void OnDestroy()
    {
        ClearAllEvents();
        Util.ClearMemory();
        Debug.Log("~" + name + " was destroy!");
    }

    // A released handle logs through the binding runtime; a script error is logged here and the UI goes on.
    private static void Call(LuaFunction fn, params object?[] args)
    {
        try { fn.Run(args); }
        catch (LuaException e) { Debug.LogError("LuaBehaviour: " + e.Message); }
    }
}
