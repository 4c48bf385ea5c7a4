/*
 * Aims a head laser by turning the whole boss, one degree a frame, and hits only while the aim is
 * on the target. The aim is held in _nowAngle, a ground angle measured from the X axis, and
 * written back as yaw = 90 - angle. Enter takes it from the boss's present yaw, Execute passes it
 * through Turn and draws the beam, and Exit hides the laser. _cdRestarted links Execute and Exit,
 * so that one run restarts the cooldown once.
 */
using System.Numerics;
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>A head laser against a near target: the boss stands and turns it 1 degree a frame onto the target, hitting at intervals.</summary>
public class BossLaserSkill : BossSkillAction
{
    public const string LaserName = "launch";
    protected GameObject? _laser;
    protected List<LineRenderer> _laserChildLine = new();
    /// <summary>
    /// Squared limit of 10 units on the ground from the laser's position; beyond it Execute ends
    /// the run. The 8 units of the precondition are measured from the boss's transform instead.
    /// </summary>
    protected const float _rangeSqr = 100f;
    protected const float _minUseSkillRange = 8f;
    protected float _nowAngle;
    protected Vector3 _nowFace;
    protected float _hitInterval;
    protected float _hitEvaluated;
    private bool _onTarget;
    private bool _cdRestarted;

    /// <summary>
    /// The precondition given here takes the place of the base's plain cooldown gate, so it has to
    /// contain the cooldown itself beside the range check.
    /// </summary>
    public BossLaserSkill(GameObject parent, CheckCD cd, string targetDBName, int id, LuaTable? row, int skillId)
        : base(parent, cd, targetDBName, id,
            new BTPrecondition2(cd, new CheckRange<PersonAI>(_minUseSkillRange, parent.transform, targetDBName, CheckRangeType.In), BTPrecondition2Param.And))
    {
        var r = new BossSkillRow(row, skillId);
        _time = r.DUR;
        _dmgIncrease = r.Value(BossSkillRow.DmgIncrease);
        _hitInterval = r.Value(BossSkillRow.HitInterval);
        var t = FindDeep(parent.transform, "RigHead") is { } head ? head.Find(LaserName) : null;
        _laser = (t ?? FindDeep(parent.transform, LaserName))?.gameObject;
        if (_laser == null) Debug.LogError("BossLaserSkill: the boss model has no laser \"" + LaserName + "\"; the laser is not drawn");
        else
            for (int i = 0; i < 2 && i < _laser.transform.childCount; i++)
                if (_laser.transform.GetChild(i).gameObject.GetComponent<LineRenderer>() is { } line) _laserChildLine.Add(line);
    }

    public float NowAngle => _nowAngle;
    public bool OnTarget => _onTarget;
    public GameObject? Laser => _laser;

    protected override void Enter()
    {
        _cdRestarted = false;
        _evaluated = GameTimer.gameTime + _time;
        // The inverse of the yaw written in Execute: yaw 0, facing along Z, is angle 90.
        _nowAngle = 90f - _parent.transform.localEulerAngles.Y;
        StopAgent();
        Play(SkillAnimation);
        _laser?.SetActive(true);
        _hitEvaluated = GameTimer.gameTime + _hitInterval;
        CountDamage();
    }

    protected override BTResult Execute()
    {
        if (_evaluated <= GameTimer.gameTime)
        {
            _cd.ResetCD(1f);
            // Tells Exit to leave the cooldown alone; its ResetCD(1f) would otherwise replace the
            // 0.5 set for a lost or distant target.
            _cdRestarted = true;
            return BTResult.Ended;
        }
        var from = _laser != null ? _laser.transform.position : _parent.transform.position;
        if (ReadTarget() == null || Ground(_target!.transform.position - from).LengthSquared() > _rangeSqr)
        {
            _cd.ResetCD(0.5f);
            _cdRestarted = true;
            return BTResult.Ended;
        }
        var g = Ground(_target.transform.position - from);
        float len = g.Length();
        // A target right at the laser's position has no direction. The zero vector avoids NaN and
        // cannot pass Turn's straight-ahead test.
        var n = len > 0f ? g / len : Vector3.Zero;
        float a = MathF.Atan2(n.Z, n.X) * Mathf.Rad2Deg;
        // Read before the boss is turned, so it belongs to the angle Turn starts from.
        _nowFace = _parent.transform.forward;
        _onTarget = Turn(ref _nowAngle, a, n, _nowFace);
        _parent.transform.localEulerAngles = new Vector3(0f, 90f - _nowAngle, 0f);
        if (_hitEvaluated < GameTimer.gameTime)
        {
            // The interval restarts even when the aim is off, so the next chance comes a full
            // interval later.
            _hitEvaluated = GameTimer.gameTime + _hitInterval;
            if (_onTarget && _target.GetComponent<PersonAI>() is { } unit) Hit(unit);
        }
        foreach (var line in _laserChildLine)
        {
            // Point 1 is the end of the beam and exists only with two positions. Its Y is a third
            // of the ground distance: 9 units give 3.
            if (line.positionCount < 2) line.positionCount = 2;
            line.SetPosition(1, new Vector3(2.7f, len / 3f, 0f));
        }
        return BTResult.Running;
    }

    /// <summary>One frame's aim step: on target when the angle matches or the target lies straight ahead, else 1 degree toward it.</summary>
    public static bool Turn(ref float nowAngle, float a, Vector3 n, Vector3 f)
    {
        bool on;
        if (a == nowAngle) on = true;
        else
        {
            // For a level forward this is the sine of (nowAngle - a). Facing 90 with the target at
            // 60 gives 0.5, so the angle drops by 1. The band of 0.02 is about 1.15 degrees, wider
            // than one step, so the aim does not jitter across the target. A target straight
            // behind also gives about 0; the dot product tells it apart and the boss keeps
            // turning.
            float c = n.X * f.Z - n.Z * f.X;
            if (c < -0.02f) { nowAngle += 1f; on = false; }
            else if (c > 0.02f) { nowAngle -= 1f; on = false; }
            else if (n.X * f.X + n.Z * f.Z > 0.5f) { nowAngle = a; on = true; }
            else { nowAngle -= 1f; on = false; }
        }
        // The remainder keeps its sign, so -10 stays -10. An angle of 359 against a target at -1
        // is still matched by the straight-ahead test.
        nowAngle %= 360f;
        return on;
    }

    private static Vector3 Ground(Vector3 v) => new(v.X, 0f, v.Z);

    protected override void Exit()
    {
        if (!Alive) return;
        // A laser cleared before its own end (its target left the 8 units) still waits its cooldown.
        if (!_cdRestarted) _cd.ResetCD(1f);
        Play(GameDefine.NONE_ANIMATION);
        if (_laser != null && !_laser.IsDestroyed) _laser.SetActive(false);
    }
}
