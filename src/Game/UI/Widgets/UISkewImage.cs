/*
 * Lets the base Image build its mesh and then shifts each vertex by the offset that belongs to its
 * index. The setters store an offset and mark the graphic dirty, so that the mesh is built again
 * with the new value.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>An image whose four corners move by their own offsets (left-bottom, left-top, right-top, right-bottom).</summary>
[RegisteredComponent("UISkewImage")]
public sealed class UISkewImage : Image
{
    private Vector3 offsetLeftButtom, offsetRightButtom, offsetLeftTop, offsetRightTop;

    [SerializeField]
    public Vector3 OffsetLeftButtom { get => offsetLeftButtom; set { offsetLeftButtom = value; SetAllDirty(); } }
    [SerializeField]
    public Vector3 OffsetRightButtom { get => offsetRightButtom; set { offsetRightButtom = value; SetAllDirty(); } }
    [SerializeField]
    public Vector3 OffsetLeftTop { get => offsetLeftTop; set { offsetLeftTop = value; SetAllDirty(); } }
    [SerializeField]
    public Vector3 OffsetRightTop { get => offsetRightTop; set { offsetRightTop = value; SetAllDirty(); } }

    /// <summary>
    /// Maps a vertex index to its corner, from left-bottom by way of left-top; index 3 falls to the
    /// default arm, right-bottom.
    /// </summary>
    public Vector3 GetOffsetVector(int i) => i switch
    {
        0 => offsetLeftButtom,
        1 => offsetLeftTop,
        2 => offsetRightTop,
        _ => offsetRightButtom,
    };

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            var v = vh.GetUIVertex(i);
            v.position += GetOffsetVector(i);
            vh.SetUIVertex(v, i);
        }
    }
}
