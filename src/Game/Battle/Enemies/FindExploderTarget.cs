/*
 * Sends the unit right up to the target rather than to a point short of it, by replacing the
 * Execute of FindTargetDestination. Target lookup, summon check and locking stay with the base
 * class.
 */
using BT;
using Engine;

namespace APP;

/// <summary>Runs onto the target; within the minimum distance the target is locked and the unit stops.</summary>
public class FindExploderTarget : FindTargetDestination
{
    public FindExploderTarget(Transform trs, string targetDataName, string destinationDataName, float minDistance, BTPrecondition? precondition = null)
        : base(trs, targetDataName, destinationDataName, minDistance, precondition) { }

    protected override BTResult Execute()
    {
        var target = Target();
        if (target == null) return BTResult.Ended;
        // Squared lengths avoid a root. With a minimum distance of 3, a target exactly 3 away
        // already counts as reached and is locked.
        if ((target.transform.position - _selfTrs.position).LengthSquared() > _minDistance * _minDistance)
        {
            database!.SetData(_destinationDataId, target.transform.position);
            return LockNearSummon() ? BTResult.Ended : BTResult.Running;
        }
        FocusTarget(target);
        return BTResult.Ended;
    }
}
