using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>True when the unit stands within the range of a point (three dimensions, the edge counts).</summary>
public class CheckPos : BTPrecondition
{
    protected Vector3 _pos;
    protected Transform _selfTrs;
    protected float _range;

    public CheckPos(Vector3 pos, Transform selfTrs, float range)
    {
        _pos = pos;
        _selfTrs = selfTrs;
        _range = range;
    }

    public override bool Check() => Vector3.DistanceSquared(_selfTrs.position, _pos) <= _range * _range;
}
