using System.Numerics;

namespace APP;

/// <summary>Where a split bomb exploded, and from when its child bombs go.</summary>
public class SplitGrenadeChildData
{
    public Vector3 pos;
    public float time;

    public SplitGrenadeChildData(Vector3 position)
    {
        pos = position + new Vector3(0, 1, 0);
        time = GameTimer.gameTime + SplitGrenade.ChildDelay;
    }
}
