using System.Numerics;

namespace APP;

/// <summary>A pending revive: when on the battle clock, where, and which enemy.</summary>
public class RaceModeReviveData
{
    public float time;
    public Vector3 pos;
    public int id;

    public RaceModeReviveData(float time, Vector3 pos, int id)
    {
        this.time = time;
        this.pos = pos;
        this.id = id;
    }
}
