using System.Numerics;
using Engine;

namespace APP;

/// <summary>An enemy a ray holds: its object, its squared distance from the hero and the unit direction to it.</summary>
public class RayTarget
{
    public GameObject obj;
    public float distance;
    public Vector3 dv;

    public RayTarget(GameObject obj, float length, Vector3 dv)
    {
        this.obj = obj;
        distance = length;
        this.dv = dv;
    }
}
