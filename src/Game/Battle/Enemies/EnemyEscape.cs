/*
 * Computes a retreat point from the positions of unit and target and writes it to the destination
 * key, where a run node can pick it up.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>Puts the destination the minimum distance straight away from the target, and ends at once.</summary>
public class EnemyEscape : FindTargetDestination
{
    public EnemyEscape(Transform trs, string targetDataName, string destinationDataName, float minDistance, BTPrecondition? precondition = null)
        : base(trs, targetDataName, destinationDataName, minDistance, precondition) { }

    protected override BTResult Execute()
    {
        var target = Target();
        if (target == null) return BTResult.Ended;
        var away = _selfTrs.position - target.transform.position;
        // Almost on top of the target there is no usable direction, so the tiny vector stays
        // unnormalised and the destination is practically the unit's own position.
        if (away.LengthSquared() > 1e-8f) away = Vector3.Normalize(away);
        database!.SetData(_destinationDataId, _selfTrs.position + away * _minDistance);
        return BTResult.Ended;
    }
}
