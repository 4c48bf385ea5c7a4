/*
 * Keeps a destination in the database up to date while the unit approaches its target. Each
 * Execute reads the target, writes a point short of it under the destination key and returns
 * Running, until the unit is close enough, the target is gone or a summon gets in the way.
 * Activate resolves both key names to ids and must run before Execute.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>Puts the destination short of the target by the minimum distance; ends once that close.</summary>
public class FindTargetDestination : BTAction
{
    protected string _destinationDataName;
    protected int _destinationDataId;
    protected string _targetDataName;
    protected int _targetDataId;
    protected float _minDistance;
    protected Transform _selfTrs;

    public FindTargetDestination(Transform trs, string targetDataName, string destinationDataName, float minDistance, BTPrecondition? precondition = null)
        : base(precondition)
    {
        _selfTrs = trs;
        _targetDataName = targetDataName;
        _destinationDataName = destinationDataName;
        _minDistance = minDistance;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _destinationDataId = database.GetDataId(_destinationDataName);
        _targetDataId = database.GetDataId(_targetDataName);
    }

    protected GameObject? Target()
    {
        var t = database!.GetData<GameObject>(_targetDataId);
        // A destroyed object can still be stored under the key, so it is turned into null here and
        // callers need only one test.
        return t == null || t.IsDestroyed ? null : t;
    }

    protected override BTResult Execute()
    {
        var target = Target();
        if (target == null) return BTResult.Ended;
        var at = target.transform.position;
        var v = at - _selfTrs.position;
        if (v.LengthSquared() < _minDistance * _minDistance) return BTResult.Ended;
        // The point lies on the line between the two: with a minimum distance of 3 and a target 10
        // away, the destination is 7 units ahead of the unit.
        database!.SetData(_destinationDataId, at - Vector3.Normalize(v) * _minDistance);
        if (LockNearSummon()) return BTResult.Ended;
        return BTResult.Running;
    }

    /// <summary>Survival: the first live summon within the minimum distance is locked and the unit stops.</summary>
    protected bool LockNearSummon()
    {
        var logic = GameLogic.Instance;
        var summons = SurvivalEquipManager.summonList;
        if (logic.gameMode != 2 || summons == null) return false;
        float r = _minDistance * _minDistance;
        foreach (var s in summons)
        {
            if (s == null || s.IsDestroyed) continue;
            if ((s.transform.position - _selfTrs.position).LengthSquared() > r) continue;
            // The first match in list order wins, even if a later summon is nearer.
            FocusTarget(s.gameObject);
            return true;
        }
        return false;
    }

    protected void FocusTarget(GameObject target)
    {
        // The lock goes under the LockTarget key, not the key the target was read from, so the
        // original target stays stored.
        database!.SetData(GameDefine.LockTarget, target);
        // Making its own position the destination stops the agent; a disabled or missing agent is
        // left alone.
        if (_selfTrs.gameObject.GetComponent<NavMeshAgent>() is { enabled: true } agent) agent.destination = _selfTrs.position;
    }
}
