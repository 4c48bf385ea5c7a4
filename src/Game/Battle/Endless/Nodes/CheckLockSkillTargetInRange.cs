/*
 * Measures from the player to the target under the track key, which CheckLockSkillTarget fills, so
 * it belongs below that check in the tree. The distance it writes is what CheckInAutoShootRange
 * then reads.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>Whether the lock target is within range; writes the squared distance.</summary>
public class CheckLockSkillTargetInRange : BTPrecondition
{
    private readonly Transform selfTrs;
    private readonly string distanceDataName;
    private int _rangeId, _rangeIncId, _trackId, _distanceId;

    public CheckLockSkillTargetInRange(Transform selfTrs, string distanceDataName)
    {
        this.selfTrs = selfTrs;
        this.distanceDataName = distanceDataName;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _rangeId = database.GetDataId(GameDefine.ATKRange);
        _rangeIncId = database.GetDataId(GameDefine.ATKRange + GameDefine.SkillIncrease);
        _trackId = database.GetDataId(GameDefine.TrackTarget);
        _distanceId = database.GetDataId(distanceDataName);
    }

    public override bool Check()
    {
        var target = database!.GetData<EndlessEnemyAI>(_trackId);
        // Without a live target nothing is written, and the distance key keeps its previous value.
        if (target == null || target.IsDestroyed) return false;
        float r = database.GetData<float>(_rangeId) * (1f + database.GetData<float>(_rangeIncId));
        float d = Vector3.DistanceSquared(target.transform.position, selfTrs.position);
        database.SetData(_distanceId, d);
        // Both sides are squared: a range of 6 with an increase of 0.5 gives 9, so 81 still
        // passes.
        return d <= r * r;
    }
}
