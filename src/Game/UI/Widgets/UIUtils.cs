using Engine;

namespace Quellbase;

/// <summary>Small scene-object helpers for the scripts' panels.</summary>
[LuaBinding.LuaExpose("Quellbase")]
public static class UIUtils
{
    /// <summary>Sets the object's active state; a missing or destroyed object is left alone.</summary>
    public static void SetActive(GameObject? go, bool active)
    {
        if (go == null || go.IsDestroyed) return;
        go.SetActive(active);
    }
}
