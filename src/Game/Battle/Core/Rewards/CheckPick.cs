/*
 * Passes while an existing hero is within range of the transform, ignoring height.
 */
using BT;
using Engine;

namespace APP;

/// <summary>The hero is within the pick radius.</summary>
public class CheckPick : BTPrecondition
{
    protected Transform _trs;
    protected float _range;

    public CheckPick(Transform trs, float range)
    {
        _trs = trs;
        // Squared here because Check compares it with LengthSquared; a range of 2 is stored as 4.
        _range = range * range;
    }

    public override bool Check()
    {
        var hero = GameLogic.Instance.Player;
        if (hero == null || hero.IsDestroyed) return false;
        var d = hero.transform.position - _trs.position;
        d.Y = 0f;
        return d.LengthSquared() <= _range;
    }
}
