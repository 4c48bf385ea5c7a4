/*
 * Moves the player toward the enemy stored under the given key, spending the clock time gathered
 * in SumInterval. It keeps returning Running, so leaving this node is up to the conditions above
 * it in the tree.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>Walks toward the target on the ground plane; the tree switches to shooting once it is in range.</summary>
public class EndlessPlayerFindEnemy : BTAction
{
    private readonly Transform trs;
    private readonly string enemyDataName;
    private int _targetId, _spdId, _spdIncId, _intervalId;

    public EndlessPlayerFindEnemy(Transform trs, string enemyDataName)
    {
        this.trs = trs;
        this.enemyDataName = enemyDataName;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _targetId = database.GetDataId(enemyDataName);
        _spdId = database.GetDataId(GameDefine.SPD);
        _spdIncId = database.GetDataId(GameDefine.SPD + GameDefine.SkillIncrease);
        _intervalId = database.GetDataId(GameDefine.SumInterval);
    }

    protected override BTResult Execute()
    {
        var target = database!.GetData<EndlessEnemyAI>(_targetId);
        if (target == null || target.IsDestroyed) return BTResult.Running;
        var d = target.transform.position - trs.position;
        // Normalising a zero vector would give NaN and spoil the position, so a player standing on
        // the target stays there.
        if (d.LengthSquared() < 1e-8f) return BTResult.Running;
        var n = Vector3.Normalize(d);
        var step = new Vector3(n.X, 0, n.Z);
        // Speed 4 with an increase of 0.5 over 0.1 seconds gives a length of 0.6.
        float len = database.GetData<float>(_spdId) * (1f + database.GetData<float>(_spdIncId)) * database.GetData<float>(_intervalId);
        // The time is spent once; left in place, it would be walked again at the next step.
        database.SetData(_intervalId, 0f);
        trs.position = EndlessPlayerMove.Clamp(trs.position + step * len);
        trs.localEulerAngles = new Vector3(0, 90f - MathF.Atan2(n.Z, n.X) * LineDefine.Rad2Deg, 0);
        return BTResult.Running;
    }
}
