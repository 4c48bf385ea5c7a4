/*
 * Turns a sprite or a texture into quads or a triangle fan in the object's local space, y up. The
 * property setters store a value and mark the graphic dirty. The next rebuild then calls
 * OnPopulateMesh, which clears the mesh and picks a generator from the drawing type. The
 * generators share the rectangle and the sprite's outer UV window, so position and texture are cut
 * together. Setting a content path loads the asset and passes it through the ordinary sprite or
 * texture setter.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A sprite drawn simple (one quad), sliced (nine quads in rows from the bottom, corners kept at their
/// pixel size) or filled (horizontal, vertical or radial, by <see cref="fillAmount"/>).
/// Without a sprite it is a plain colour rectangle.
/// </summary>
[RegisteredComponent("Image")]
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }

    private Sprite? _sprite;
    private string _spritePath = "";
    /// <summary>
    /// Kept even while no path is set, so spriteBorder and spritePath may be assigned in either
    /// order: whichever comes last loads the sprite with both values.
    /// </summary>
    private Vector4 _spriteBorder;
    private Type _type;
    private float _fillAmount = 1f;
    private FillMethod _fillMethod;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _fillCenter = true;
    private bool _preserveAspect;

    /// <summary>Nine-slice border in pixels (left, bottom, right, top) for a sprite loaded by path.</summary>
    [SerializeField]
    public Vector4 spriteBorder
    {
        get => _spriteBorder;
        set { _spriteBorder = value; if (_spritePath.Length > 0) sprite = Sprite.FromPath(_spritePath, value); }
    }

    /// <summary>Content path of the sprite's image, for layouts; loads the whole image as the sprite.</summary>
    [SerializeField]
    public string spritePath
    {
        get => _spritePath;
        // Null is stored as an empty string, and an empty path leaves the current sprite in place.
        set { _spritePath = value ?? ""; if (_spritePath.Length > 0) sprite = Sprite.FromPath(_spritePath, _spriteBorder); }
    }

    /// <summary>
    /// Leaves the stored path alone, so with a path set, a later change of spriteBorder loads that
    /// path again and replaces a sprite assigned here.
    /// </summary>
    [SerializeField]
    public Sprite? sprite { get => _sprite; set { _sprite = value; SetAllDirty(); } }

    [SerializeField]
    public Type type { get => _type; set { _type = value; SetVerticesDirty(); } }
    /// <summary>
    /// Clamped to 0..1, so the fill code can rely on a radial sweep of at most one full turn.
    /// </summary>
    [SerializeField]
    public float fillAmount { get => _fillAmount; set { _fillAmount = Mathf.Clamp01(value); SetVerticesDirty(); } }
    [SerializeField]
    public FillMethod fillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 left, 2 top, 3 right.</summary>
    [SerializeField]
    public int fillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    [SerializeField]
    public bool fillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    [SerializeField]
    public bool fillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    [SerializeField]
    public bool preserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }

    public override UITexture mainTexture => _sprite?.texture ?? UITexture.White;

    /// <summary>
    /// One non-zero side is enough. It is false without a sprite, which lets the sliced path use
    /// the sprite without a null check.
    /// </summary>
    public bool hasBorder => _sprite is { } s && s.border != Vector4.Zero;

    /// <summary>Size the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        // The anchors are brought together first so that sizeDelta stands for the size itself and
        // not for a difference from the span between them.
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = _sprite.rect.size * PixelsRatio();
    }

    /// <summary>
    /// Canvas units per sprite pixel; both sides fall back to 100, giving 1. With a canvas
    /// reference of 100 and a sprite at 50 pixels per unit the ratio is 2, so a 32-pixel border
    /// takes 64 units.
    /// </summary>
    private float PixelsRatio() => (canvas?.referencePixelsPerUnit ?? 100f) / (_sprite?.pixelsPerUnit ?? 100f);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        var outer = _sprite?.OuterUV ?? new Vector4(0, 0, 1, 1);
        switch (_type)
        {
            // A sliced image whose sprite is missing or has no border fails this guard and ends in
            // the default case as a single quad, where preserveAspect applies as well.
            case Type.Sliced when hasBorder:
                GenerateSliced(vh, r, outer);
                break;
            case Type.Filled:
                GenerateFilled(vh, r, outer);
                break;
            default:
                // The aspect is kept only in this branch; bordered sliced and filled images use
                // the full rectangle.
                if (_preserveAspect) r = PreserveAspect(r);
                AddQuad(vh, r.min, r.max, color, new Vector2(outer.X, outer.Y), new Vector2(outer.Z, outer.W));
                break;
        }
    }

    /// <summary>
    /// Shrinks one axis of the rectangle to the sprite's ratio and shares out the spare space by
    /// the pivot, so the pivot point stays where it was. A 200x100 sprite in a 100x100 rectangle
    /// has ratio 2 against 1, so the height becomes 50 and, with a pivot of 0.5, the bottom edge
    /// moves up by 25.
    /// </summary>
    private Rect PreserveAspect(Rect r)
    {
        // Both heights are divisors below, so a zero or negative one returns the rectangle
        // unchanged.
        if (_sprite == null || _sprite.rect.height <= 0 || r.height <= 0) return r;
        float spriteRatio = _sprite.rect.width / _sprite.rect.height, rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        float w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    /// <summary>Borders scaled down together when they would not fit the rectangle on an axis.</summary>
    public static Vector4 GetAdjustedBorders(Vector4 border, Rect r)
    {
        // Each axis is handled alone, and its two borders keep their proportion: 30 and 30 on a
        // width of 40 give k = 2/3, so 20 each. The vector is a by-value copy, so the caller's
        // border does not change.
        float sx = border.X + border.Z, sy = border.Y + border.W;
        if (sx != 0 && sx > r.width) { float k = r.width / sx; border.X *= k; border.Z *= k; }
        if (sy != 0 && sy > r.height) { float k = r.height / sy; border.Y *= k; border.W *= k; }
        return border;
    }

    private void GenerateSliced(VertexHelper vh, Rect r, Vector4 outer)
    {
        var inner = _sprite!.InnerUV;
        // The border goes from sprite pixels to canvas units before it is fitted to the rectangle.
        // The UV cuts below are not shrunk with it, so on a small rectangle the corners are
        // squeezed, not cropped.
        var b = GetAdjustedBorders(_sprite.border * PixelsRatio(), r);
        // Four cut lines per axis bound three cells, and cell i runs from entry i to entry i + 1.
        // For x from 0 to 100 with borders of 10 the lines are 0, 10, 90 and 100. The us and vs
        // arrays must keep the same order.
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.X, r.xMax - b.Z, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.Y, r.yMax - b.W, r.yMax };
        Span<float> us = stackalloc float[] { outer.X, inner.X, inner.Z, outer.Z };
        Span<float> vs = stackalloc float[] { outer.Y, inner.Y, inner.W, outer.W };
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            // Leaves out only the middle cell, so the frame is drawn with eight quads.
            if (!_fillCenter && row == 1 && col == 1) continue;
            AddQuad(vh, new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]), color,
                new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]));
        }
    }

    private void GenerateFilled(VertexHelper vh, Rect r, Vector4 uv)
    {
        // The caller has already cleared the mesh, so an amount of zero draws nothing.
        if (_fillAmount <= 0) return;
        var min = r.min;
        var max = r.max;
        var uvMin = new Vector2(uv.X, uv.Y);
        var uvMax = new Vector2(uv.Z, uv.W);
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                // Position and UV are cut by the same fraction, which crops the sprite instead of
                // squashing it. With width 200, amount 0.25 and origin 1, the left edge moves to
                // 50 units before the right one. An origin other than 1 fills from the left.
                if (_fillOrigin == 1) { min.X = max.X - r.width * _fillAmount; uvMin.X = uvMax.X - (uv.Z - uv.X) * _fillAmount; }
                else { max.X = min.X + r.width * _fillAmount; uvMax.X = uvMin.X + (uv.Z - uv.X) * _fillAmount; }
                AddQuad(vh, min, max, color, uvMin, uvMax);
                break;
            case FillMethod.Vertical:
                if (_fillOrigin == 1) { min.Y = max.Y - r.height * _fillAmount; uvMin.Y = uvMax.Y - (uv.W - uv.Y) * _fillAmount; }
                else { max.Y = min.Y + r.height * _fillAmount; uvMax.Y = uvMin.Y + (uv.W - uv.Y) * _fillAmount; }
                AddQuad(vh, min, max, color, uvMin, uvMax);
                break;
            default:
                GenerateRadial(vh, r, uv);
                break;
        }
    }

    /// <summary>A fan from the centre over the filled angle, following the rectangle's edge.</summary>
    private void GenerateRadial(VertexHelper vh, Rect r, Vector4 uv)
    {
        // A full turn covers the whole rectangle, so one quad with four vertices replaces a fan of
        // 34.
        if (_fillAmount >= 1f)
        {
            AddQuad(vh, r.min, r.max, color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
            return;
        }
        // Start angle from the origin side: bottom, left, top, right (radians, counter-clockwise from +x).
        float start = (_fillOrigin & 3) switch { 0 => -MathF.PI / 2, 1 => MathF.PI, 2 => MathF.PI / 2, _ => 0f };
        // Angles grow counter-clockwise, so a clockwise fill sweeps negatively. From the bottom at
        // amount 0.25 it runs from -90 to -180 degrees, which ends on the left side.
        float sweep = 2 * MathF.PI * _fillAmount * (_fillClockwise ? -1 : 1);
        const int steps = 32;
        var centre = r.center;
        int c = vh.currentVertCount;
        vh.AddVert(new Vector3(centre, 0), color, UvAt(centre));
        // The number of slices follows the amount, with at least one: 0.1 gives 3.2, rounded up to
        // 4 slices of 9 degrees.
        int n = Math.Max(1, (int)MathF.Ceiling(steps * _fillAmount));
        for (int i = 0; i <= n; i++)
        {
            float a = start + sweep * i / n;
            var p = EdgePoint(r, a);
            vh.AddVert(new Vector3(p, 0), color, UvAt(p));
            // The first rim point has no predecessor to form a triangle with. From then on c + i
            // is the previous rim point and c + i + 1 the one just added; the order swaps with the
            // direction so both fills wind the same way as AddQuad.
            if (i > 0)
            {
                if (_fillClockwise) vh.AddTriangle(c, c + i, c + i + 1);
                else vh.AddTriangle(c, c + i + 1, c + i);
            }
        }

        // Maps a local position to the UV window in proportion to its place in the rectangle. An
        // axis without extent takes the low UV edge, which avoids a division by zero.
        Vector2 UvAt(Vector2 p) => new(
            Mathf.LerpUnclamped(uv.X, uv.Z, r.width > 0 ? (p.X - r.xMin) / r.width : 0),
            Mathf.LerpUnclamped(uv.Y, uv.W, r.height > 0 ? (p.Y - r.yMin) / r.height : 0));
    }

    /// <summary>
    /// Sends a ray from the centre and stops at the nearer pair of sides. In a 200x100 rectangle at
    /// 45 degrees, tx is about 141 and ty about 70.7; the smaller wins, so the point lies 50 right
    /// of and 50 above the centre, on the top edge.
    /// </summary>
    private static Vector2 EdgePoint(Rect r, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float hx = r.width * 0.5f, hy = r.height * 0.5f;
        // A ray almost parallel to an axis never meets the sides across it, so that distance
        // becomes huge and the other axis decides.
        float tx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue;
        return r.center + d * MathF.Min(tx, ty);
    }
}

/// <summary>A texture drawn over the rectangle with a UV window (y up).</summary>
[RegisteredComponent("RawImage")]
public sealed class RawImage : Graphic
{
    private UITexture? _texture;
    private string _texturePath = "";
    private Rect _uvRect = new(0, 0, 1, 1);

    [SerializeField]
    public string texturePath
    {
        get => _texturePath;
        // As with Image, an empty path stores the string but keeps the current texture.
        set { _texturePath = value ?? ""; if (_texturePath.Length > 0) texture = UITexture.FromPath(_texturePath); }
    }

    [SerializeField]
    public UITexture? texture { get => _texture; set { _texture = value; SetAllDirty(); } }

    [SerializeField]
    public Rect uvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }

    public override UITexture mainTexture => _texture ?? UITexture.White;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        // The window's corners are used as UVs without clamping, so it may reach beyond 0..1.
        AddQuad(vh, r.min, r.max, color, _uvRect.min, _uvRect.max);
    }
}
