using System.Numerics;
using Engine;
using Engine.UI;
using LuaBinding;

/// <summary>
/// A bar: a horizontally sliced sprite filled from the left by the fill amount, its end caps kept at their border
/// width (or halved when the fill is narrower than both caps).
/// </summary>
[RegisteredComponent("ChildImage")]
[LuaExpose]
public sealed class ChildImage : Image
{
    public float FillAmount { set => fillAmount = value; }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        if (sprite == null || type != Type.Sliced) return;
        GenerateSlicedSprite_(vh);
    }

    [LuaHide]
    public void GenerateSlicedSprite_(VertexHelper vh)
    {
        var s = sprite!;
        var outer = s.OuterUV;
        var inner = s.InnerUV;
        var r = GetPixelAdjustedRect();
        float ppu = s.pixelsPerUnit / (canvas?.referencePixelsPerUnit ?? 100f);
        var border = GetAdjustedBorders(s.border / ppu, r);
        float w = r.width, f = fillAmount;
        Span<float> xs = stackalloc float[4];
        if (w > 0 && f < (border.X + border.Z) / w)
        {
            xs[0] = 0; xs[1] = f * w / 2; xs[2] = f * w / 2; xs[3] = f * w;
        }
        else
        {
            xs[0] = 0; xs[1] = border.X; xs[2] = w * f - border.Z; xs[3] = w * f;
        }
        for (int i = 0; i < 4; i++) xs[i] += r.x;
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        vh.Clear();
        for (int j = 0; j < 3; j++)
            AddQuad(vh, new Vector2(xs[j], r.yMin), new Vector2(xs[j + 1], r.yMax), color, new Vector2(us[j], outer.Y), new Vector2(us[j + 1], outer.W));
    }
}
