/*
 * Keeps the boss in place, facing its target, for the row's DUR seconds while the flame burns.
 * Activate finds the flame object, Enter starts the two clocks for the end of the run and the next
 * hit, and Execute turns the boss, swings the flame and deals the hits. Reach is worked out once a
 * frame and decides both the swing and the hit. A model without a flame object still does damage,
 * measured from the boss's own position.
 */
using System.Numerics;
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>The flame: the boss stands facing its target and breathes a swinging flame that hits it at intervals while it is near.</summary>
public class BossFlameoutSkill : BossSkillAction
{
    public const string FireName = "fire";
    protected GameObject? _fire;
    protected GameObject? _firsPS;
    /// <summary>
    /// Squared reach, about 8.06 units, compared with the ground distance.
    /// </summary>
    protected const float _rangeSqr = 65f;
    protected Vector3 _fireAngle;
    protected float _hitInterval;
    protected float _hitEvaluated;
    protected bool _isLeftSwing;
    private bool _inReach;

    public BossFlameoutSkill(GameObject parent, CheckCD cd, string targetDBName, int id, LuaTable? row, int skillId)
        : base(parent, cd, targetDBName, id, null)
    {
        var r = new BossSkillRow(row, skillId);
        _time = r.DUR;
        _dmgIncrease = r.Value(BossSkillRow.DmgIncrease);
        _hitInterval = r.Value(BossSkillRow.HitInterval);
    }

    public GameObject? Fire => _fire;
    public Vector3 FireAngle => _fireAngle;
    public bool InReach => _inReach;

    public override void Activate(Database database)
    {
        base.Activate(database);
        var jaw = FindDeep(_parent.transform, "RigJaw");
        // A direct child of the jaw is preferred; otherwise the first object of that name anywhere
        // in the model is taken.
        _fire = (jaw?.Find(FireName) ?? FindDeep(_parent.transform, FireName))?.gameObject;
        _firsPS = _fire;
        if (_fire == null) Debug.LogError("BossFlameoutSkill: the boss model has no flame \"" + FireName + "\"; the flame is not shown");
    }

    protected override void Enter()
    {
        _evaluated = GameTimer.gameTime + _time;
        StopAgent();
        _fireAngle = _fire?.transform.localEulerAngles ?? Vector3.Zero;
        Play(SkillAnimation);
        _fire?.SetActive(true);
        PlayParticles(_firsPS, true);
        _isLeftSwing = true;
        // The first hit falls one interval after the start, not at once.
        _hitEvaluated = GameTimer.gameTime + _hitInterval;
        CountDamage();
    }

    protected override BTResult Execute()
    {
        // Covers both a lost target and the end of the time; either way the cooldown restarts
        // here.
        if (ReadTarget() == null || _evaluated <= GameTimer.gameTime)
        {
            _cd.ResetCD(1f);
            return BTResult.Ended;
        }
        var d = _target!.transform.position - _parent.transform.position;
        if (d.LengthSquared() > 0f) Face(Vector3.Normalize(d));
        var from = _fire != null ? _fire.transform.position : _parent.transform.position;
        var g = _target.transform.position - from;
        // Height is dropped, so a flame mouth high above the ground does not shorten the reach.
        g.Y = 0f;
        _inReach = g.LengthSquared() < _rangeSqr;
        // Out of reach the flame keeps its last angle.
        if (_inReach)
        {
            _fireAngle = Swing(_fireAngle, g.Length(), ref _isLeftSwing);
            if (_fire != null) _fire.transform.localEulerAngles = _fireAngle;
        }
        if (_hitEvaluated < GameTimer.gameTime)
        {
            // Renewed even when the target is out of reach, so a missed hit is lost and not made
            // up on the target's return.
            _hitEvaluated = GameTimer.gameTime + _hitInterval;
            if (_inReach && _target.GetComponent<PersonAI>() is { } unit) Hit(unit);
        }
        return BTResult.Running;
    }

    /// <summary>One frame of the flame: tilted by the target's distance, its yaw swinging 1 degree a frame between 260 and 280.</summary>
    public static Vector3 Swing(Vector3 angle, float distance, ref bool left)
    {
        // The tilt grows with distance: 0 units give -10 degrees, and 6.755027 units give 45 - 10
        // = 35.
        angle.X = MathF.Atan2(distance, 6.755027f) * Mathf.Rad2Deg - 10f;
        if (left)
        {
            angle.Y += 1f;
            // The direction flips only after the limit is passed: from 270 the yaw climbs to 281,
            // then falls to 259 and climbs again. A yaw starting below 260 first climbs into that
            // band.
            if (angle.Y > 280f) left = false;
        }
        else
        {
            angle.Y -= 1f;
            if (angle.Y < 260f) left = true;
        }
        return angle;
    }

    protected override void Exit()
    {
        if (!Alive) return;
        Play(GameDefine.NONE_ANIMATION);
        PlayParticles(_firsPS, false);
        if (_fire != null && !_fire.IsDestroyed) _fire.SetActive(false);
    }
}
