using Engine;
using Engine.UI;

namespace GameFrame.UIs;

/// <summary>
/// A three-colour gradient over every quad: top colour on the upper edge, centre colour across the middle, bottom
/// colour on the lower edge. Each quad becomes two. With <see cref="MultiplyColor"/> the colours multiply the mesh's own.
/// </summary>
[RegisteredComponent("ImageGradientColor")]
public sealed class ImageGradientColor : BaseMeshEffect
{
    public Color colorTop = Color.white;
    public Color colorCenter = new(0.5f, 0.5f, 0.5f, 1f);
    public Color colorBottom = Color.black;
    public bool MultiplyColor;

    private readonly List<MeshVertex> _stream = new();
    private readonly List<MeshVertex> _output = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (isActiveAndEnabled) ModifyVertices(vh);
    }

    public void ModifyVertices(VertexHelper vh)
    {
        vh.GetUIVertexStream(_stream);
        vh.Clear();
        _output.Clear();
        // A quad is streamed c0, c1, c2, c2, c3, c0.
        for (int i = 0; i + 5 < _stream.Count; i += 6)
        {
            Span<MeshVertex> c = [_stream[i], _stream[i + 1], _stream[i + 2], _stream[i + 4]];
            // Start at the upper edge whatever corner the quad starts with (glyph quads start top-left, image
            // quads bottom-left), so the gradient runs top to bottom on both.
            int r = TopEdge(c);
            var c0 = c[r]; var c1 = c[(r + 1) & 3]; var c2 = c[(r + 2) & 3]; var c3 = c[(r + 3) & 3];
            var a = multiplyColor(c0, colorTop);
            var b = multiplyColor(c1, colorTop);
            var d = multiplyColor(c2, colorBottom);
            var cc = multiplyColor(c3, colorBottom);
            var m1 = calcCenterVertex(c0, c3);
            var m2 = calcCenterVertex(c1, c2);
            _output.Add(a); _output.Add(b); _output.Add(m2);
            _output.Add(m2); _output.Add(m1); _output.Add(a);
            _output.Add(m1); _output.Add(m2); _output.Add(d);
            _output.Add(d); _output.Add(cc); _output.Add(m1);
        }
        // Triangles past the last whole quad pass through as they were.
        for (int i = _stream.Count / 6 * 6; i + 2 < _stream.Count; i++) _output.Add(_stream[i]);
        vh.AddUIVertexTriangleStream(_output);
    }

    private static int TopEdge(ReadOnlySpan<MeshVertex> c)
    {
        int best = 0;
        float bestY = float.NegativeInfinity;
        for (int r = 0; r < 4; r++)
        {
            float y = c[r].position.Y + c[(r + 1) & 3].position.Y;
            if (y > bestY + 1e-4f) { bestY = y; best = r; }
        }
        return best;
    }

    public MeshVertex multiplyColor(MeshVertex vertex, Color color)
    {
        vertex.color = MultiplyColor ? Multiply(vertex.color, color) : (Color32)color;
        return vertex;
    }

    public MeshVertex calcCenterVertex(MeshVertex top, MeshVertex bottom)
    {
        var v = new MeshVertex
        {
            position = (top.position + bottom.position) * 0.5f,
            normal = (top.normal + bottom.normal) * 0.5f,
            tangent = (top.tangent + bottom.tangent) * 0.5f,
            uv0 = (top.uv0 + bottom.uv0) * 0.5f,
            uv1 = (top.uv1 + bottom.uv1) * 0.5f,
        };
        if (MultiplyColor)
        {
            var blend = new Color32((byte)((top.color.r + bottom.color.r) / 2), (byte)((top.color.g + bottom.color.g) / 2),
                (byte)((top.color.b + bottom.color.b) / 2), (byte)((top.color.a + bottom.color.a) / 2));
            v.color = Multiply(blend, colorCenter);
        }
        else v.color = colorCenter;
        return v;
    }

    /// <summary>Channel by channel, (a × b) integer-divided by 256.</summary>
    public static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.r * b.r / 256), (byte)(a.g * b.g / 256), (byte)(a.b * b.b / 256), (byte)(a.a * b.a / 256));
}
