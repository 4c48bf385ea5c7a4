using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI object, beside its Transform. Its size follows the parent's rectangle through the
/// anchors; anchoredPosition is the pivot's offset from the anchor reference point. The layout pass writes
/// the resulting local position into the Transform, and a local position written by someone else (a tween,
/// a script) is read back as a new anchoredPosition, so both stay in step.
/// Local space is y up with the origin at the pivot.
/// </summary>
[RegisteredComponent("RectTransform")]
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _written;
    private Vector2 _writtenRef;
    private bool _hasWritten;

    /// <summary>Set by the layout pass: local space of this object → its canvas's local space.</summary>
    internal Matrix4x4 ToCanvas = Matrix4x4.Identity;
    internal Canvas? canvas;

    [SerializeField]
    public Vector2 anchorMin { get => _anchorMin; set => Change(ref _anchorMin, value); }
    [SerializeField]
    public Vector2 anchorMax { get => _anchorMax; set => Change(ref _anchorMax, value); }
    [SerializeField]
    public Vector2 pivot { get => _pivot; set => Change(ref _pivot, value); }
    [SerializeField]
    public Vector2 anchoredPosition { get { Sync(); return _anchoredPosition; } set { Sync(); if (value == _anchoredPosition) return; _anchoredPosition = value; Transform.RectChanges++; Apply(); } }
    [SerializeField]
    public Vector2 sizeDelta { get => _sizeDelta; set => Change(ref _sizeDelta, value); }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        Sync();
        field = value;
        Stamp++;
        Transform.RectChanges++;
        Apply();
    }

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        go.transform.IsRect = true;
        Transform.RectChanges++;
    }

    // Rectangles are cached until any rectangle's size inputs change (or a new layout pass starts).
    internal static int Stamp = 1;
    private int _rectStamp;
    private Transform? _rectParent;
    private Rect _rect;
    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }
    public Vector3 localPosition { get => transform.localPosition; set => transform.localPosition = value; }
    public Vector3 anchoredPosition3D
    {
        get { var p = anchoredPosition; return new Vector3(p, transform.localPosition.Z); }
        set { anchoredPosition = new Vector2(value.X, value.Y); var l = transform.localPosition; transform.localPosition = l with { Z = value.Z }; }
    }

    /// <summary>Edge offsets from the anchors: offsetMin is the lower-left corner, offsetMax the upper-right.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set { var d = value - offsetMin; sizeDelta = _sizeDelta - d; anchoredPosition += d * (Vector2.One - _pivot); }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set { var d = value - offsetMax; sizeDelta = _sizeDelta + d; anchoredPosition += d * _pivot; }
    }

    /// <summary>The rectangle in local space (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            var parent = IsAttached ? transform.parent : null;
            if (_rectStamp == Stamp && _rectParent == parent) return _rect;
            var size = Size();
            _rect = new Rect(-_pivot * size, size);
            _rectStamp = Stamp;
            _rectParent = parent;
            return _rect;
        }
    }

    private Vector2 Size()
    {
        var own = canvasRoot;
        if (own != null) return own.CanvasSize;
        return ParentRect().size * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    /// <summary>The canvas whose root this is, if it is one.</summary>
    private Canvas? canvasRoot => IsAttached && gameObject.GetComponent<Canvas>() is { isRootCanvas: true } c ? c : null;

    private Rect ParentRect()
    {
        var p = transform.parent;
        if (p == null) return default;
        var prt = p.gameObject.GetComponent<RectTransform>();
        return prt?.rect ?? default;
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect().size;
        var d = _sizeDelta;
        int i = (int)axis;
        float span = (i == 0 ? parent.X * (_anchorMax.X - _anchorMin.X) : parent.Y * (_anchorMax.Y - _anchorMin.Y));
        if (i == 0) d.X = size - span; else d.Y = size - span;
        sizeDelta = d;
    }

    public enum Axis { Horizontal, Vertical }

    private Vector2 AnchorReference()
    {
        var pr = ParentRect();
        return pr.min + pr.size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    /// <summary>Read back a local position someone else wrote since the last layout.</summary>
    private void Sync()
    {
        if (!_hasWritten || !IsAttached) return;
        var lp = transform.localPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (now != _written) _anchoredPosition = now - _writtenRef;
        _written = now;
    }

    /// <summary>Write the local position that the anchors and anchoredPosition give.</summary>
    private void Apply()
    {
        if (!IsAttached) return;
        if (canvasRoot != null) { _hasWritten = false; return; }
        var r = AnchorReference();
        var p = r + _anchoredPosition;
        var lp = transform.localPosition;
        if (lp.X != p.X || lp.Y != p.Y) transform.localPosition = new Vector3(p, lp.Z); // unchanged: nothing to mark
        _written = p;
        _writtenRef = r;
        _hasWritten = true;
    }

    /// <summary>Layout pass: follow a parent that changed size.</summary>
    internal void Relayout()
    {
        Sync();
        Apply();
    }

    /// <summary>Corners in canvas space (x right, y up), lower-left first, clockwise.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        var m = ToCanvas;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The rectangle in screen pixels (origin bottom-left), as of the last layout pass.</summary>
    public Rect ScreenRect()
    {
        if (canvas == null) return rect;
        var bounds = UIRuntime.CanvasBounds(rect, ToCanvas);
        var min = canvas.CanvasToScreen(bounds.min);
        var max = canvas.CanvasToScreen(bounds.max);
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>A screen point (origin bottom-left) in this rectangle's local space; false when off the canvas plane.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (canvas == null || !Matrix4x4.Invert(ToCanvas, out var inv)) return false;
        local = Vector2.Transform(canvas.ScreenToCanvas(screenPoint), inv);
        return true;
    }

    /// <summary>Whether a screen point (origin bottom-left) falls in the rectangle (camera: none for overlay).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenPointToLocal(screenPoint, out var l) && rect.Contains(l);
}

/// <summary>Screen-point helpers in the engine's usual names.</summary>
public static class RectTransformUtility
{
    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint, object? camera = null) =>
        rt.ContainsScreenPoint(screenPoint);

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, object? camera, out Vector2 local) =>
        rt.ScreenPointToLocal(screenPoint, out local);

    /// <summary>Bounds of <paramref name="child"/>'s rectangle in <paramref name="root"/>'s local space (x, y; z is 0).</summary>
    public static (Vector3 min, Vector3 max) CalculateRelativeRectTransformBounds(RectTransform root, RectTransform child)
    {
        var rel = child.transform.localToWorldMatrix * root.transform.worldToLocalMatrix;
        var b = UIRuntime.CanvasBounds(child.rect, rel);
        return (new Vector3(b.min, 0), new Vector3(b.max, 0));
    }
}
