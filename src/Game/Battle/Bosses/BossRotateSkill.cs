/*
 * Lets the boss go on chasing at a raised speed while units around it are hurt at intervals. Enter
 * starts the end and hit clocks and raises the agent's speed, Execute renews the destination and
 * deals the hits, and Exit puts the speed back and hides the ring. The ring is only for show:
 * damage comes from a distance test around the boss and works without it.
 */
using System.Numerics;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>The spin: a damage ring around the boss while it chases its target faster, hitting everything near it at intervals.</summary>
public class BossRotateSkill : BossSkillAction
{
    public const string RingPath = "tx/atkArea";
    protected float _speed;
    protected GameObject? _skillAtkArea;
    protected GameObject? _skillPS;
    /// <summary>
    /// Squared radius, 5 units around the boss.
    /// </summary>
    protected const float _rangeSqr = 25f;
    protected float _spdIncrease;
    protected float _hitInterval;
    protected float _hitEvaluated;

    public BossRotateSkill(GameObject parent, CheckCD cd, string targetDBName, float speed, int id, LuaTable? row, int skillId)
        : base(parent, cd, targetDBName, id, null)
    {
        var r = new BossSkillRow(row, skillId);
        _time = r.DUR;
        _speed = speed;
        _dmgIncrease = r.Value(BossSkillRow.DmgIncrease);
        _spdIncrease = r.Value(BossSkillRow.SpdIncrease);
        _hitInterval = r.Value(BossSkillRow.HitInterval);
    }

    public GameObject? Ring => _skillAtkArea;

    public override void Activate(Database database)
    {
        base.Activate(database);
        _skillAtkArea = _parent.transform.Find(RingPath)?.gameObject;
        _skillPS = _skillAtkArea?.transform.Find("rotateAtk")?.gameObject;
        if (_skillAtkArea == null) Debug.LogError("BossRotateSkill: the boss model has no ring \"" + RingPath + "\"; the spin is not shown");
    }

    protected override void Enter()
    {
        _evaluated = GameTimer.gameTime + _time;
        Play(SkillAnimation);
        _skillAtkArea?.SetActive(true);
        PlayParticles(_skillPS, true);
        _hitEvaluated = GameTimer.gameTime + _hitInterval;
        CountDamage();
        // Computed from the stored _speed and not from the agent's current one, so repeated spins
        // do not add up: speed 2 with an increase of 0.5 gives 3 each time.
        if (_agent != null) _agent.speed = _speed * (1f + _spdIncrease);
    }

    protected override BT.BTResult Execute()
    {
        if (ReadTarget() == null || _evaluated <= GameTimer.gameTime) return BT.BTResult.Ended;
        // Set again each frame because the target moves.
        if (_agent != null && _agent.enabled) _agent.SetDestination(_target!.transform.position);
        if (_hitEvaluated < GameTimer.gameTime)
        {
            _hitEvaluated = GameTimer.gameTime + _hitInterval;
            // No list of hit units is kept, so a hero who stays near is hurt again at each
            // interval.
            foreach (var u in UnitsNear(_rangeSqr)) Hit(u);
        }
        return BT.BTResult.Running;
    }

    protected override void Exit()
    {
        if (!Alive) return;
        // Restarted in Exit, so the cooldown runs from the end of the spin, whether time ran out
        // or the target was lost.
        _cd.ResetCD(1f);
        Play(GameDefine.NONE_ANIMATION);
        if (_agent != null) _agent.speed = _speed;
        PlayParticles(_skillPS, false);
        if (_skillAtkArea != null && !_skillAtkArea.IsDestroyed) _skillAtkArea.SetActive(false);
    }
}
