using Engine;
using LuaBinding;

// The engine types the scripts use; the engine itself knows nothing of Lua.
[assembly: LuaExposeType(typeof(Engine.Object), Name = "Object")]
[assembly: LuaExposeType(typeof(GameObject))]
[assembly: LuaExposeType(typeof(Component))]
[assembly: LuaExposeType(typeof(Behaviour))]
[assembly: LuaExposeType(typeof(MonoBehaviour))]
[assembly: LuaExposeType(typeof(Transform))]
[assembly: LuaExposeType(typeof(Engine.Debug))]
[assembly: LuaExposeType(typeof(Engine.Time))]
[assembly: LuaExposeType(typeof(Engine.PlayerPrefs))]
[assembly: LuaExposeType(typeof(System.Numerics.Vector3))]

namespace Quellbase;

/// <summary>Points the binding runtime at the engine: its log, and which objects the scripts' IsNull sees as gone.</summary>
internal static class LuaHost
{
    public static void WireLog()
    {
        LuaLog.Sink = static (level, text) =>
        {
            switch (level)
            {
                case LuaLogLevel.Error: Log.PrintError(text); break;
                case LuaLogLevel.Warning: Log.PrintWarning(text); break;
                default: Log.Print(text); break;
            }
        };
        LuaState.IsDestroyed = static o => o is Engine.Object { IsDestroyed: true };
    }
}

/// <summary>
/// A line of text set by the scripts on a scene object. A stand-in until the UI text component lands; the
/// demo "Main.lua" writes its greeting here.
/// </summary>
[LuaExpose]
public class ScriptText : MonoBehaviour
{
    public string text = "";

    /// <summary>Sets the text of the ScriptText on the named object, adding the object and the component when missing.</summary>
    public static ScriptText SetText(string objectName, string text)
    {
        var go = GameObject.Find(objectName) ?? new GameObject(objectName);
        var label = go.GetComponent<ScriptText>() ?? go.AddComponent<ScriptText>();
        label.text = text;
        return label;
    }
}
