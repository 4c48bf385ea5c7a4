using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of everything drawn on a canvas. A graphic builds its mesh in <see cref="OnPopulateMesh"/> when it is
/// dirty; then each mesh modifier on the same object (component order, enabled ones) may rewrite it.
/// The rebuild runs at most once per frame and is never re-entered: marking the graphic dirty during its own
/// rebuild takes effect in the next pass.
/// </summary>
public abstract class Graphic : MonoBehaviour
{
    private Color _color = Color.white;
    private bool _dirty = true;
    private bool _rebuilding;
    private bool _dirtyAgain;
    private Vector2 _builtSize = new(float.NaN, float.NaN);
    private readonly VertexHelper _mesh = new();

    public bool raycastTarget = true;

    // Filled by the layout pass.
    internal float GroupAlpha = 1f;
    internal bool GroupBlocksRaycasts = true;
    internal Rect? Clip;

    [SerializeField]
    public Color color
    {
        get => _color;
        set { if (_color == value) return; _color = value; SetVerticesDirty(); }
    }

    /// <summary>A colour multiplied in at draw time (control transitions), leaving the mesh alone.</summary>
    public Color tintColor
    {
        get => _tint;
        set { if (_tint != value) Transform.RectChanges++; _tint = value; }
    }

    private Color _tint = Color.white;

    public virtual UITexture mainTexture => UITexture.White;

    private Material? _material;

    /// <summary>The material drawn with; none for the default UI drawing. Effects set one with their shader.</summary>
    public Material? material { get => _material; set { _material = value; SetVerticesDirty(); } }

    public RectTransform rectTransform => UIRuntime.RectOf(gameObject);

    public Canvas? canvas => rectTransform.canvas;

    /// <summary>The built mesh, local space, as of the last rebuild.</summary>
    public VertexHelper Mesh => _mesh;

    public void SetVerticesDirty()
    {
        Transform.RectChanges++;
        if (_rebuilding) _dirtyAgain = true;
        else _dirty = true;
    }

    public void SetAllDirty() => SetVerticesDirty();
    public virtual void SetLayoutDirty() { }

    public bool IsDirty => _dirty;

    protected internal override void OnEnable() => SetAllDirty();

    /// <summary>The mesh of this kind of graphic: by default one quad over the rectangle.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        AddQuad(vh, r.min, r.max, color, Vector2.Zero, Vector2.One);
    }

    /// <summary>Extra geometry drawn after the mesh effects (an input caret); none by default.</summary>
    protected virtual void OnPopulateOverlay(VertexHelper vh) { }

    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>A quad left-bottom, left-top, right-top, right-bottom, triangles (0, 1, 2) and (2, 3, 0).</summary>
    public static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int start = vh.currentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0), color, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, max.Y, 0), color, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Whether the graphic needs a new mesh beyond its dirty flag (size or glyph atlas changes).</summary>
    protected virtual bool NeedsRebuild() => false;

    /// <summary>Build the mesh now if it is dirty. Called by the UI pass; safe to call from tests.</summary>
    public void Rebuild()
    {
        if (_rebuilding) return;
        var size = rectTransform.rect.size;
        if (!_dirty && size == _builtSize && !NeedsRebuild()) return;
        _rebuilding = true;
        _dirtyAgain = false;
        try
        {
            _builtSize = size;
            _mesh.Clear();
            World.Current.Guard(this, "OnPopulateMesh", () => OnPopulateMesh(_mesh));
            foreach (var c in gameObject.Components.ToArray())
            {
                if (c is not IMeshModifier m || c.IsDestroyed) continue;
                if (c is Behaviour b && !b.isActiveAndEnabled) continue;
                World.Current.Guard(c, "ModifyMesh", () => m.ModifyMesh(_mesh));
            }
            World.Current.Guard(this, "OnPopulateOverlay", () => OnPopulateOverlay(_mesh));
        }
        finally
        {
            _rebuilding = false;
            _dirty = _dirtyAgain;
        }
    }

    /// <summary>Hit test at a screen point (origin bottom-left): inside the rectangle and the masks, and
    /// accepted by every raycast filter on the object.</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (!rectTransform.ScreenPointToLocal(screenPoint, out var local) || !rectTransform.rect.Contains(local)) return false;
        if (Clip is { } clip && canvas != null && !clip.Contains(canvas.ScreenToCanvas(screenPoint))) return false;
        foreach (var c in gameObject.Components)
        {
            if (c is not ICanvasRaycastFilter f || c.IsDestroyed) continue;
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            if (!f.IsRaycastLocationValid(screenPoint, null)) return false;
        }
        return true;
    }
}
