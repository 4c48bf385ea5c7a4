/*
 * Chooses the target of the lock skill and leaves it under the track key, where the range check,
 * the walking node and the shooting node read it. The own player searches again at each check,
 * while a peer validates the target already stored under the attack-target key. A failed check
 * lets the tree go on to its nearest-enemy branch.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>
/// The lock skill's target. The own player picks, at every check, the nearest running enemy of a special
/// formation, else the boss, and focuses the camera on it. A peer follows the target the server relayed;
/// a peer never touches the local camera's lock.
/// </summary>
public class CheckLockSkillTarget : BTPrecondition
{
    public const float checkInterval = 0.05f;
    private readonly Transform trs;
    private readonly bool isSelf;
    private int _atkTargetId, _trackId;
    public float endCheckTime;

    public CheckLockSkillTarget(Transform trs, bool isSelf)
    {
        this.trs = trs;
        this.isSelf = isSelf;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _atkTargetId = database.GetDataId(GameDefine.AtkTarget);
        _trackId = database.GetDataId(GameDefine.TrackTarget);
    }

    public override bool Check()
    {
        var logic = GameLogic.Instance;
        if (isSelf)
        {
            // With the skill off, neither the track key nor the camera is touched.
            if (!logic.isUseLockSkill) return false;
            database!.SetData<EndlessEnemyAI?>(_atkTargetId, null);
            EndlessEnemyAI? best = null;
            // During the guide the special formations are skipped, which leaves the boss as the
            // one candidate.
            if (!GameGuide.isGuide && logic.arrayList != null)
            {
                float bestD = float.MaxValue;
                var self = trs.position;
                foreach (var a in logic.arrayList)
                {
                    if (!a.isSpecial) continue;
                    foreach (var e in a.enemyList)
                    {
                        if (e.IsDestroyed || !e.isRunning) continue;
                        float d = Vector3.DistanceSquared(e.transform.position, self);
                        if (best == null || d < bestD) { best = e; bestD = d; }
                    }
                }
            }
            // The boss has not been tested yet, so the test below covers it as well as a formation
            // enemy.
            best ??= logic.endlessBoss;
            if (best != null && !best.IsDestroyed && best.isRunning)
            {
                database.SetData<EndlessEnemyAI?>(_trackId, best);
                GameCamera.SetFocus(best.gameObject, best.uniqueId);
                return true;
            }
            database.SetData<EndlessEnemyAI?>(_trackId, null);
            GameCamera.SetFocus(null, "");
            return false;
        }
        var target = database!.GetData<EndlessEnemyAI>(_atkTargetId);
        if (target == null) return false;
        if (!target.IsDestroyed && target.isRunning)
        {
            database.SetData<EndlessEnemyAI?>(_trackId, target);
            return true;
        }
        // Forgetting a dead or stopped target makes later checks end at the null test until
        // another one is stored.
        database.SetData<EndlessEnemyAI?>(_atkTargetId, null);
        return false;
    }
}
