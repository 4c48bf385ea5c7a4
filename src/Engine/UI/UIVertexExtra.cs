using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The extra channels of one drawn vertex, for batches whose shader reads them. UV1 to UV3 are as in the mesh
/// (y up); the normal is scaled from the graphic's local units to screen pixels. A channel the canvas does not
/// hand on is zero.
/// </summary>
public struct UIVertexExtra
{
    public Vector2 UV1, UV2, UV3;
    public Vector4 Tangent;
    public Vector3 Normal;
}
