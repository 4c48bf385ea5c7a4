using System.Numerics;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

/// <summary>
/// A screen-space canvas: its root rectangle covers the screen, in canvas units of
/// screen pixels ÷ <see cref="scaleFactor"/>. Canvases draw in ascending <see cref="sortingOrder"/>, then in the
/// order they were enabled; inside a canvas, graphics draw in hierarchy order (later siblings on top).
/// A canvas below another canvas is part of the outer one.
/// </summary>
[RegisteredComponent("Canvas")]
public sealed class Canvas : MonoBehaviour
{
    private float _scaleFactor = 1f;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    /// <summary>Pixels per unit of sprites at scale 1.</summary>
    public float referencePixelsPerUnit = 100f;
    /// <summary>Channels beyond position, colour and uv0 handed to the shaders of effects (an outline needs them).</summary>
    public AdditionalCanvasShaderChannels additionalShaderChannels;

    public float scaleFactor
    {
        get => _scaleFactor;
        set
        {
            float v = value > 0 && float.IsFinite(value) ? value : 1f;
            if (v != _scaleFactor) { RectTransform.Stamp++; Transform.RectChanges++; }
            _scaleFactor = v;
        }
    }

    internal int EnableOrder;
    internal readonly List<Graphic> Graphics = new();
    internal Vector2 ScreenSize;

    public bool isRootCanvas => IsAttached && (transform.parent?.gameObject.GetComponentInParent<Canvas>() == null);

    /// <summary>The root rectangle's size in canvas units.</summary>
    public Vector2 CanvasSize => (ScreenSize == Vector2.Zero ? UIRuntime.Current.ScreenSize : ScreenSize) / _scaleFactor;

    public RectTransform rectTransform => UIRuntime.RectOf(gameObject);

    /// <summary>Canvas local point (origin at the root's pivot, y up) → screen pixels (origin bottom-left).</summary>
    public Vector2 CanvasToScreen(Vector2 p) => (p - rectTransform.rect.min) * _scaleFactor;

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / _scaleFactor + rectTransform.rect.min;

    protected internal override void OnEnable() => UIRuntime.Current.AddCanvas(this);
    protected internal override void OnDisable() => UIRuntime.Current.RemoveCanvas(this);
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Sets its canvas's scale factor from the screen size: constant, or relative to a reference
/// resolution, matching width, height or a blend of both (logarithmic, so 0.5 is the geometric mean).</summary>
[RegisteredComponent("CanvasScaler")]
public sealed class CanvasScaler : MonoBehaviour
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public float scaleFactor = 1f;
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 matches width, 1 matches height.</summary>
    public float matchWidthOrHeight;
    public float referencePixelsPerUnit = 100f;

    public float ScaleFor(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float logW = MathF.Log2(screen.X / referenceResolution.X);
        float logH = MathF.Log2(screen.Y / referenceResolution.Y);
        return MathF.Pow(2f, Mathf.LerpUnclamped(logW, logH, Mathf.Clamp01(matchWidthOrHeight)));
    }
}

/// <summary>Fades and gates a whole subtree: alpha multiplies every graphic below; interactable and
/// blocksRaycasts switch the controls and hit-testing of the subtree off.</summary>
[RegisteredComponent("CanvasGroup")]
public sealed class CanvasGroup : MonoBehaviour
{
    private float _alpha = 1f;

    [SerializeField]
    public float alpha
    {
        get => _alpha;
        set
        {
            float v = Mathf.Clamp01(value);
            if (v != _alpha) Transform.RectChanges++;
            _alpha = v;
        }
    }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>Clips the graphics below it to its rectangle (screen-aligned), for drawing and hit-testing.</summary>
[RegisteredComponent("RectMask2D")]
public sealed class RectMask2D : MonoBehaviour
{
    public RectTransform rectTransform => UIRuntime.RectOf(gameObject);
}

/// <summary>A component that may refuse a hit on its object's graphic; the search then goes on beneath.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera);
}
