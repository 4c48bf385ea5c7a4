using System.Numerics;

namespace APP;

/// <summary>A knock-back: a push direction and a distance in world units.</summary>
public class RepelData
{
    public Vector3 dv;
    public float distance;

    public RepelData() { }

    public RepelData(Vector3 dv, float distance)
    {
        this.dv = dv;
        this.distance = distance;
    }
}
