using System.Numerics;
using Engine;
using Engine.UI;
using LuaBinding;

namespace APP;

/// <summary>
/// Fits panels to the screen's safe area, made symmetric about the centre (the larger inset of two opposite sides
/// applies to both), kept as normalised anchors.
/// </summary>
[LuaExpose("APP")]
public sealed class SafeAreaHelper
{
    private static SafeAreaHelper? _instance;

    public Vector2 anchorMin;
    public Vector2 anchorMax;

    public static SafeAreaHelper Instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = new SafeAreaHelper();
            _instance.SetDefaultSafeArea();
            return _instance;
        }
    }

    public void Init() => SetDefaultSafeArea();

    public void SetRectSafeArea(RectTransform rt)
    {
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
    }

    private void SetDefaultSafeArea() => SetDefaultSafeArea(Screen.width, Screen.height, Screen.safeArea);

    /// <summary>The anchors for a screen of W × H pixels and its safe rectangle. A screen without size (a minimised
    /// window) keeps the anchors it had; a safe area wholly on one side of the centre gives an empty middle.</summary>
    [LuaHide]
    public void SetDefaultSafeArea(float W, float H, ScreenRect S)
    {
        if (!(W > 0) || !(H > 0)) return;
        float left = MathF.Max(S.xMin, 0), right = MathF.Min(S.xMax, W);
        float bottom = MathF.Max(S.yMin, 0), top = MathF.Min(S.yMax, H);
        float halfW = MathF.Max(0, MathF.Min(W * 0.5f - left, right - W * 0.5f));
        float halfH = MathF.Max(0, MathF.Min(H * 0.5f - bottom, top - H * 0.5f));
        anchorMin = new Vector2((W * 0.5f - halfW) / W, (H * 0.5f - halfH) / H);
        anchorMax = new Vector2((W * 0.5f + halfW) / W, (H * 0.5f + halfH) / H);
    }

    /// <summary>Forget the shared instance (tests, a new screen).</summary>
    [LuaHide]
    public static void ResetInstance() => _instance = null;
}
