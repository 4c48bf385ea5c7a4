using System.Numerics;

namespace Engine.UI;

/// <summary>A full UI mesh vertex, as graphics and mesh effects see it. Position is in the graphic's local
/// space (y up, origin at the pivot).</summary>
public struct MeshVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector2 uv0, uv1, uv2, uv3;

    /// <summary>The default vertex: origin, normal toward the viewer, white, zero uvs.</summary>
    public static MeshVertex simpleVert => new()
    {
        normal = new Vector3(0, 0, -1),
        tangent = new Vector4(1, 0, 0, -1),
        color = Color32.White,
    };
}

/// <summary>
/// The mesh builder handed to a graphic's populate hook and then to each mesh effect.
/// Quads are written (0, 1, 2), (2, 3, 0); image quads run left-bottom, left-top, right-top, right-bottom,
/// glyph quads top-left, top-right, bottom-right, bottom-left. Lists are reused between rebuilds.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<MeshVertex> _verts = new();
    private readonly List<int> _indices = new();

    public int currentVertCount => _verts.Count;
    public int currentIndexCount => _indices.Count;
    internal List<MeshVertex> Vertices => _verts;
    internal List<int> Indices => _indices;

    public void Clear()
    {
        _verts.Clear();
        _indices.Clear();
    }

    public void PopulateUIVertex(ref MeshVertex vertex, int i) => vertex = _verts[i];
    public MeshVertex GetUIVertex(int i) => _verts[i];
    public void SetUIVertex(MeshVertex vertex, int i) => _verts[i] = vertex;

    public void AddVert(MeshVertex v) => _verts.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0)
    {
        var v = MeshVertex.simpleVert;
        v.position = position;
        v.color = color;
        v.uv0 = uv0;
        _verts.Add(v);
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Four vertices in the given order, triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<MeshVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        int start = _verts.Count;
        foreach (var v in quad) _verts.Add(v);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Append a triangle stream (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(List<MeshVertex> stream)
    {
        int start = _verts.Count;
        _verts.AddRange(stream);
        for (int i = 0; i + 2 < stream.Count; i += 3) AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    /// <summary>Expand the indexed mesh into a triangle stream: a quad becomes c0, c1, c2, c2, c3, c0.</summary>
    public void GetUIVertexStream(List<MeshVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices) stream.Add(_verts[i]);
    }
}

/// <summary>A component that rewrites the mesh of the graphic on its object after the graphic built it.
/// Modifiers run in component order.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>Base of mesh effects: rebuilds the graphic when enabled or disabled.</summary>
public abstract class BaseMeshEffect : MonoBehaviour, IMeshModifier
{
    private Graphic? _graphic;

    public Graphic? graphic => _graphic ??= GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected internal override void OnEnable() => graphic?.SetVerticesDirty();
    protected internal override void OnDisable() => graphic?.SetVerticesDirty();
}
