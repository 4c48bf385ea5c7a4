/*
 * Enlarges the triangles of a UI graphic and packs the outline settings into spare vertex channels
 * for the shader. Start gives the graphic a material with that shader, switches on the canvas
 * channels it needs and asks for a rebuild. On a rebuild ModifyMesh reads the triangles into the
 * shared list, _ProcessVertices moves their corners through _SetNewPosAndUV and Finish, and the
 * list replaces the mesh. Colour and width live in the vertices, so both setters have to request a
 * new mesh through _Refresh.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using LuaBinding;

namespace APP;

/// <summary>
/// An outline drawn by the outline shader: every triangle is enlarged by <see cref="OutlineWidth"/> with its texture
/// coordinates extrapolated, and the shader gets the texture rectangle before enlarging (uv1, uv2), the outline colour
/// (uv3 red and green, tangent z and w blue and alpha) and the width (normal z).
/// </summary>
[RegisteredComponent("OutlineEx")]
[LuaExpose("APP")]
public sealed class OutlineEx : BaseMeshEffect
{
    public const string ShaderName = "zpw Shaders/UI/OutlineEx";

    // One list for every outline: rebuilds run one at a time on the main thread.
    private static readonly List<MeshVertex> m_VetexList = new();

    private Color _outlineColor = Color.white;
    private int _outlineWidth = 1;

    public Color OutlineColor { get => _outlineColor; set { _outlineColor = value; _Refresh(); } }
    public int OutlineWidth { get => _outlineWidth; set { _outlineWidth = value; _Refresh(); } }

    protected override void Start()
    {
        base.Start();
        var g = graphic;
        if (g == null) return;
        // A material that already uses the shader is kept; otherwise this component creates one of
        // its own.
        if (g.material?.shader?.name != ShaderName) g.material = new Material(Shader.Find(ShaderName)!);
        var c = GetComponentInParent<Canvas>();
        if (c != null)
        {
            // The flags are added to those already set, so channels that other graphics on the
            // canvas asked for stay on.
            foreach (var ch in (ReadOnlySpan<AdditionalCanvasShaderChannels>)[AdditionalCanvasShaderChannels.TexCoord1,
                AdditionalCanvasShaderChannels.TexCoord2, AdditionalCanvasShaderChannels.TexCoord3,
                AdditionalCanvasShaderChannels.Tangent, AdditionalCanvasShaderChannels.Normal])
                if ((c.additionalShaderChannels & ch) != ch) c.additionalShaderChannels |= ch;
        }
        _Refresh();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        vh.GetUIVertexStream(m_VetexList);
        _ProcessVertices();
        // Clear must come after the stream has been read, or there would be nothing left to
        // enlarge.
        vh.Clear();
        vh.AddUIVertexTriangleStream(m_VetexList);
    }

    private void _ProcessVertices()
    {
        int count = m_VetexList.Count;
        for (int i = 0; i <= count - 3; i += 3)
        {
            var v1 = m_VetexList[i]; var v2 = m_VetexList[i + 1]; var v3 = m_VetexList[i + 2];
            var p1 = new Vector2(v1.position.X, v1.position.Y);
            var p2 = new Vector2(v2.position.X, v2.position.Y);
            var p3 = new Vector2(v3.position.X, v3.position.Y);
            float minX = _Min(p1.X, p2.X, p3.X), minY = _Min(p1.Y, p2.Y, p3.Y);
            float maxX = _Max(p1.X, p2.X, p3.X), maxY = _Max(p1.Y, p2.Y, p3.Y);
            var centre = new Vector2((minX + maxX) * 0.5f, (minY + maxY) * 0.5f);
            Vector2 triX, triY, uvX, uvY;
            // Takes the flatter of the first two edges as the x direction and the other as y. This
            // expects the right angle at the second vertex, as in the halves of a quad. For (0,0),
            // (0,10), (20,10) the second edge is flatter, so triX is (20,0) and triY is (0,10).
            if (MathF.Abs(Vector2.Dot(Unit(p2 - p1), Vector2.UnitX)) > MathF.Abs(Vector2.Dot(Unit(p3 - p2), Vector2.UnitX)))
            {
                triX = p2 - p1; triY = p3 - p2; uvX = v2.uv0 - v1.uv0; uvY = v3.uv0 - v2.uv0;
            }
            else
            {
                triX = p3 - p2; triY = p2 - p1; uvX = v3.uv0 - v2.uv0; uvY = v2.uv0 - v1.uv0;
            }
            // A triangle with a zero-length edge (an empty glyph) has no texture scale to extrapolate: left as it is.
            if (triX.Length() <= 1e-6f || triY.Length() <= 1e-6f) continue;
            // The rectangle is taken from the coordinates before they are extrapolated, and all
            // three vertices get the same one.
            var uvMin = _Min(v1.uv0, v2.uv0, v3.uv0);
            var uvMax = _Max(v1.uv0, v2.uv0, v3.uv0);
            m_VetexList[i] = Finish(_SetNewPosAndUV(v1, _outlineWidth, centre, triX, triY, uvX, uvY, uvMin, uvMax));
            m_VetexList[i + 1] = Finish(_SetNewPosAndUV(v2, _outlineWidth, centre, triX, triY, uvX, uvY, uvMin, uvMax));
            m_VetexList[i + 2] = Finish(_SetNewPosAndUV(v3, _outlineWidth, centre, triX, triY, uvX, uvY, uvMin, uvMax));
        }
    }

    private MeshVertex Finish(MeshVertex v)
    {
        v.normal = new Vector3(0, 0, _outlineWidth);
        v.tangent = new Vector4(0, 0, _outlineColor.b, _outlineColor.a);
        v.uv3 = new Vector2(_outlineColor.r, _outlineColor.g);
        return v;
    }

    /// <summary>
    /// Returns zero for a zero vector, where Normalize would give NaN and spoil the comparison of
    /// the edges.
    /// </summary>
    private static Vector2 Unit(Vector2 v) => v.LengthSquared() > 0 ? Vector2.Normalize(v) : Vector2.Zero;

    /// <summary>
    /// Both edges must have a length above zero, which _ProcessVertices checks first. Each corner
    /// moves away from the centre by width on both axes.
    /// </summary>
    public static MeshVertex _SetNewPosAndUV(MeshVertex vertex, int width, Vector2 centre, Vector2 triX, Vector2 triY,
        Vector2 uvX, Vector2 uvY, Vector2 uvMin, Vector2 uvMax)
    {
        var pos = vertex.position;
        float dx = pos.X > centre.X ? width : -width;
        float dy = pos.Y > centre.Y ? width : -width;
        pos.X += dx;
        pos.Y += dy;
        vertex.position = pos;
        var uv = vertex.uv0;
        // Texture change per unit of edge times the distance moved. With triX (20,0), uvX (0.2,0)
        // and width 1, a right-hand corner gains 0.01 in u and a left-hand one loses 0.01. The
        // sign factor gives the same result when the edge runs to the left.
        uv += uvX / triX.Length() * dx * (Vector2.Dot(triX, Vector2.UnitX) > 0 ? 1 : -1);
        uv += uvY / triY.Length() * dy * (Vector2.Dot(triY, Vector2.UnitY) > 0 ? 1 : -1);
        vertex.uv0 = uv;
        vertex.uv1 = uvMin;
        vertex.uv2 = uvMax;
        return vertex;
    }

    public static float _Min(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));
    public static float _Max(float a, float b, float c) => MathF.Max(a, MathF.Max(b, c));
    public static Vector2 _Min(Vector2 a, Vector2 b, Vector2 c) => Vector2.Min(a, Vector2.Min(b, c));
    public static Vector2 _Max(Vector2 a, Vector2 b, Vector2 c) => Vector2.Max(a, Vector2.Max(b, c));

    /// <summary>
    /// Does nothing without a graphic, so the properties can be set at that point too.
    /// </summary>
    public void _Refresh() => graphic?.SetVerticesDirty();
}
