/*
 * Draws a panel as a ring around a rectangular hole and rounds the hole's corners with triangle
 * fans. CalcBounds stores the hole's corners relative to the panel; OnPopulateMesh builds eight
 * triangles between the outer and inner rectangle and then calls Corner four times. The mesh reads
 * the stored corners, so SetInnerTrans refreshes them before it marks the graphic dirty.
 * IsRaycastLocationValid tests the inner rectangle itself instead.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using LuaBinding;

namespace APP;

/// <summary>
/// A panel over its rectangle with a hole with rounded corners over <see cref="inner_trans"/>; clicks inside the hole
/// go through to what lies beneath. The hole follows the inner rectangle at start and on <see cref="SetInnerTrans"/>.
/// </summary>
[RegisteredComponent("UIHollowOutImage")]
[LuaExpose("APP")]
public sealed class UIHollowOutImage : Graphic, ICanvasRaycastFilter
{
    public float Radius = 10f;
    public int TriangleNum = 6;
    public RectTransform? inner_trans;
    public bool ShowHollowOut = true;

    [LuaHide] public RectTransform? outer_trans;
    [LuaHide] public Vector2 inner_rt, inner_lb, outer_rt, outer_lb;

    protected override void Awake()
    {
        base.Awake();
        outer_trans = rectTransform;
    }

    protected override void Start()
    {
        base.Start();
        CalcBounds();
    }

    public void SetInnerTrans(RectTransform? t)
    {
        inner_trans = t;
        CalcBounds();
        SetAllDirty();
    }

    [LuaHide]
    public void CalcBounds()
    {
        // The fallback to rectTransform serves a call that comes before Awake. Without an inner
        // rectangle the last inner corners stay, and OnPopulateMesh then doesn't read them.
        var own = (outer_trans ??= rectTransform).rect;
        outer_rt = own.max;
        outer_lb = own.min;
        if (inner_trans == null) return;
        var (min, max) = RectTransformUtility.CalculateRelativeRectTransformBounds(outer_trans, inner_trans);
        inner_rt = new Vector2(max.X, max.Y);
        inner_lb = new Vector2(min.X, min.Y);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var template = MeshVertex.simpleVert;
        template.color = color;
        var r = GetPixelAdjustedRect();
        if (inner_trans == null || !ShowHollowOut)
        {
            AddVert(new Vector2(r.xMin, r.yMin), 0, 0, vh, template);
            AddVert(new Vector2(r.xMin, r.yMax), 0, 0, vh, template);
            AddVert(new Vector2(r.xMax, r.yMax), 0, 0, vh, template);
            AddVert(new Vector2(r.xMax, r.yMin), 0, 0, vh, template);
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(2, 3, 0);
            return;
        }
        float innerW = MathF.Abs(inner_lb.X - inner_rt.X), innerH = MathF.Abs(inner_lb.Y - inner_rt.Y);
        if (Radius < 0) Radius = 0;
        if (TriangleNum < 1) TriangleNum = 1;
        // Radius divides the hole's width, so a larger value gives a smaller corner: a width of
        // 200 with Radius 10 gives 20. Zero can't divide and stands for half the width, which is
        // also the upper bound, so that left and right corners don't overlap.
        float radius = Radius == 0 ? innerW / 2 : MathF.Min(innerW / Radius, innerW / 2);
        // Bounded by the height too: on a low hole the corners would overlap and leave the hole.
        radius = MathF.Max(0, MathF.Min(radius, innerH / 2));

        var l = inner_lb;
        var t = inner_rt;
        Vector2[] frame =
        [
            new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin),
            new(l.X, l.Y), new(l.X, t.Y), new(t.X, t.Y), new(t.X, l.Y),
        ];
        foreach (var p in frame)
        {
            var v = template;
            v.position = new Vector3(p, 0);
            vh.AddVert(v);
        }
        // Vertices 0 to 3 are the outer corners and 4 to 7 the inner ones, both starting at
        // left-bottom and going on to left-top. These indices rely on the frame being added first,
        // right after Clear.
        vh.AddTriangle(0, 1, 4); vh.AddTriangle(1, 4, 5); vh.AddTriangle(1, 5, 2); vh.AddTriangle(2, 5, 6);
        vh.AddTriangle(2, 6, 3); vh.AddTriangle(6, 3, 7); vh.AddTriangle(4, 7, 3); vh.AddTriangle(0, 4, 3);

        // Each start point lies on the arc at the given angle, and the arc runs a quarter turn
        // counter-clockwise from there: here from the left edge at π to the bottom edge at 3π/2.
        Corner(vh, template, new(l.X, l.Y), new(l.X + radius, l.Y + radius), new(l.X, l.Y + radius), MathF.PI, radius, innerW, innerH);
        Corner(vh, template, new(l.X, t.Y), new(l.X + radius, t.Y - radius), new(l.X + radius, t.Y), MathF.PI / 2, radius, innerW, innerH);
        Corner(vh, template, new(t.X, t.Y), new(t.X - radius, t.Y - radius), new(t.X, t.Y - radius), 0, radius, innerW, innerH);
        Corner(vh, template, new(t.X, l.Y), new(t.X - radius, l.Y + radius), new(t.X - radius, l.Y), 3 * MathF.PI / 2, radius, innerW, innerH);
    }

    /// <summary>
    /// Fills the area between the square corner and the arc with a fan around the corner vertex.
    /// Each step joins the previous arc point to the new one, so start has to be added directly
    /// before the loop. TriangleNum 6 gives steps of 15 degrees, 8 vertices and 6 triangles.
    /// </summary>
    private void Corner(VertexHelper vh, MeshVertex template, Vector2 corner, Vector2 centre, Vector2 start, float angle, float r, float w, float h)
    {
        int cornerIndex = vh.currentVertCount;
        AddVert(corner, w, h, vh, template);
        AddVert(start, w, h, vh, template);
        int n = TriangleNum;
        for (int j = 1; j <= n; j++)
        {
            float a = angle + j * (MathF.PI / 2) / n;
            AddVert(centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a)), w, h, vh, template);
            int last = vh.currentVertCount - 1;
            vh.AddTriangle(cornerIndex, last - 1, last);
        }
    }

    [LuaHide]
    public void AddVert(Vector2 pos, float width, float height, VertexHelper vh, MeshVertex template)
    {
        var v = template;
        v.position = new Vector3(pos, 0);
        v.uv0 = GetTextureUVS(pos, width, height);
        vh.AddVert(v);
    }

    /// <summary>(x ÷ width + 0.5, y ÷ height + 0.5); zero for a hole without width or height.</summary>
    [LuaHide]
    public static Vector2 GetTextureUVS(Vector2 pos, float width, float height) =>
        width > 0 && height > 0 ? new Vector2(pos.X / width + 0.5f, pos.Y / height + 0.5f) : Vector2.Zero;

    public bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera)
    {
        // True means the panel takes the click, which it does everywhere when no hole is shown.
        if (inner_trans == null || !ShowHollowOut) return true;
        return !RectTransformUtility.RectangleContainsScreenPoint(inner_trans, screenPoint, eventCamera);
    }
}
