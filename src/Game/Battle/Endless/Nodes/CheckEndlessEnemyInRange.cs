using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>
/// The nearest enemy, boss first: the boss (when there is one) is the first best, then every formation and wave
/// enemy in list order, and only a strictly nearer one replaces the best. A held target is kept for 0.05 s
/// while it runs. Passes when the target is within range.
/// </summary>
public class CheckEndlessEnemyInRange : BTPrecondition
{
    public const float checkInterval = 0.05f;
    private readonly string rangeDataName, targetDataName, distanceDataName;
    private readonly Transform selfTrs;
    private int _rangeId, _rangeIncId, _targetId, _distanceId;
    public float endCheckTime;

    public CheckEndlessEnemyInRange(string rangeDataName, Transform selfTrs, string targetDataName, string distanceDataName)
    {
        this.rangeDataName = rangeDataName;
        this.selfTrs = selfTrs;
        this.targetDataName = targetDataName;
        this.distanceDataName = distanceDataName;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _rangeId = database.GetDataId(rangeDataName);
        _rangeIncId = database.GetDataId(rangeDataName + GameDefine.SkillIncrease);
        _targetId = database.GetDataId(targetDataName);
        _distanceId = database.GetDataId(distanceDataName);
    }

    public override bool Check()
    {
        float r = database!.GetData<float>(_rangeId) * (1f + database.GetData<float>(_rangeIncId));
        var self = selfTrs.position;
        var held = database.GetData<EndlessEnemyAI>(_targetId);
        if (held != null && !held.IsDestroyed && held.isRunning && endCheckTime > GameTimer.gameTime)
        {
            float dh = Vector3.DistanceSquared(held.transform.position, self);
            database.SetData(_distanceId, dh);
            return r * r >= dh;
        }
        endCheckTime = GameTimer.gameTime + checkInterval;
        database.SetData<EndlessEnemyAI?>(_targetId, null);
        database.SetData(_distanceId, -1f);
        var best = Nearest(self);
        if (best == null) return false;
        float d = Vector3.DistanceSquared(best.transform.position, self);
        database.SetData<EndlessEnemyAI?>(_targetId, best);
        database.SetData(_distanceId, d);
        return r * r >= d;
    }

    /// <summary>The boss, else the nearest candidate; earlier ones win ties.</summary>
    public static EndlessEnemyAI? Nearest(Vector3 self)
    {
        var logic = GameLogic.Instance;
        EndlessEnemyAI? best = null;
        float bestD = float.MaxValue;
        void Consider(EndlessEnemyAI e)
        {
            if (e == null || e.IsDestroyed) return;
            float d = Vector3.DistanceSquared(e.transform.position, self);
            if (best == null || d < bestD) { best = e; bestD = d; }
        }
        if (logic.endlessBoss is { IsDestroyed: false } boss) Consider(boss);
        if (logic.arrayList != null)
            foreach (var a in logic.arrayList)
                foreach (var e in a.enemyList) Consider(e);
        if (logic.sequenceList != null)
            foreach (var s in logic.sequenceList)
                foreach (var list in s.enemyList)
                    foreach (var e in list) Consider(e);
        return best;
    }
}
