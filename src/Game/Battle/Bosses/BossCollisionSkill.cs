/*
 * Runs the boss's charge in two phases inside Execute. While the warning strip grows, the boss
 * only turns to its target; the strip's callback then sets _isAreaEnd, and the next Execute fixes
 * the direction, switches the agent off and gives the rigidbody its velocity. Later frames hit
 * nearby units and test for the end. Activate has to come first, because it fetches the strip and
 * the collision object that Enter switches on. Exit gives the agent and the body back whichever
 * phase the run stopped in.
 */
using System.Numerics;
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// The charge: a warning strip grows while the boss turns to its target, then the boss runs along it and hits
/// every hero it touches once; it stops after its time or when it stalls (against a wall).
/// </summary>
public class BossCollisionSkill : BossSkillAction
{
    public const string AreaResource = "Prefabs/Particle/common/rect_atk_area";
    /// <summary>
    /// Multiplies the boss's walking speed: 0.5 gives a charge of 10 units a second, and StallShare
    /// then puts the stall limit at 2.5.
    /// </summary>
    public const float ChargeFactor = 20f;
    /// <summary>A charge moving slower than this share of its speed for two frames in a row has stalled.</summary>
    public const float StallShare = 0.25f;

    protected float _speed;
    protected AtkArea? _skillAtkArea;
    protected Rigidbody? _rigidbody;
    /// <summary>
    /// Units already hit in this run. Enter empties it, so one charge hurts a unit at most once.
    /// </summary>
    protected List<PersonAI> _hitList = new();
    protected GameObject? _collision;
    /// <summary>
    /// Squared radius of the hit test, 5 units around the boss.
    /// </summary>
    protected const float _rangeSqr = 25f;
    protected float _areaLength;
    protected float _areaWidth;
    protected Vector3 _oldPosition;
    protected float _oldMove;
    protected bool _isSkillEnd, _isAreaEnd, _isPlayingSkill;
    private bool _oldSlow;

    public BossCollisionSkill(GameObject parent, CheckCD cd, string targetDBName, int id, float speed, LuaTable? row, int skillId)
        : base(parent, cd, targetDBName, id, null)
    {
        var r = new BossSkillRow(row, skillId);
        _time = r.PreparationTime;
        _speed = speed;
        _dmgIncrease = r.Value(BossSkillRow.DmgIncrease);
        _areaLength = r.Value(BossSkillRow.AreaLength);
        _areaWidth = r.Value(BossSkillRow.AreaWidth);
        _rigidbody = parent.GetComponent<Rigidbody>();
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        var t = _parent.transform;
        // The strip is parented to the boss, so turning the boss while aiming turns the strip too.
        var strip = PoolManager.Get(AreaResource, t.position + t.forward * _areaLength, t, false);
        if (strip != null)
        {
            // The strip is measured in world units, whatever the boss's own scale.
            var k = t.lossyScale;
            // Cancels the parent's scale: a boss scaled by 2 gives the strip 0.5, which nets 1.
            // The floor of 0.01 keeps a zero scale from dividing by zero.
            strip.transform.localScale = new Vector3(1f / MathF.Max(k.X, 0.01f), 1f / MathF.Max(k.Y, 0.01f), 1f / MathF.Max(k.Z, 0.01f));
            _skillAtkArea = new AtkArea(strip, _areaLength, _areaWidth);
        }
        else Debug.LogError("BossCollisionSkill: no warning strip \"" + AreaResource + "\"; the charge starts without one");
        _collision = t.Find("collision")?.gameObject;
    }

    /// <summary>The warning strip (tests and effects).</summary>
    public AtkArea? Area => _skillAtkArea;
    public bool IsCharging => _isPlayingSkill;

    protected override void Enter()
    {
        if (!Alive) return;
        _collision?.SetActive(true);
        if (_agent != null)
        {
            // Speed 0 and its own position as destination hold the boss in place while it aims;
            // Exit restores the speed.
            _agent.speed = 0f;
            if (_agent.enabled) _agent.SetDestination(_parent.transform.position);
        }
        Play(SkillAnimation);
        // Cleared before the strip is played, because the strip's callback sets _isAreaEnd and a
        // later reset could wipe that out.
        _isSkillEnd = _isAreaEnd = _isPlayingSkill = false;
        _oldSlow = false;
        _hitList.Clear();
        CountDamage();
        // With a strip, aiming lasts _time; without one the charge begins at the first Execute.
        if (_skillAtkArea != null) _skillAtkArea.Play(_time, () => _isAreaEnd = true);
        else _isAreaEnd = true;
        if (_rigidbody != null) _rigidbody.constraints = RigidbodyConstraints.FreezeAll;
    }

    protected override BTResult Execute()
    {
        // _isSkillEnd is set in a frame that still returns Running, so the action ends one frame
        // after the charge stops.
        if (!Alive || ReadTarget() == null || _isSkillEnd) return BTResult.Ended;
        var t = _parent.transform;
        if (!_isPlayingSkill)
        {
            var d = _target!.transform.position - t.position;
            // Normalizing a zero vector would give NaN, so a target on the boss's own position
            // leaves it charging straight ahead.
            var dir = d.LengthSquared() > 0f ? Vector3.Normalize(d) : t.forward;
            if (!_isAreaEnd) Face(dir);
            else
            {
                _skillAtkArea?.Hide();
                // The agent is off while the rigidbody's velocity moves the boss; the end of the
                // charge and Exit both switch it on again.
                if (_agent != null) _agent.enabled = false;
                if (_rigidbody != null)
                {
                    // Lifts the FreezeAll set in Enter, which would hold the body still; height
                    // and rotation stay locked.
                    _rigidbody.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
                    // The direction is taken once here, so the charge does not follow a target
                    // that moves aside.
                    _rigidbody.velocity = dir * _speed * ChargeFactor;
                }
                _isPlayingSkill = true;
                // Time limit of the charge, a quarter second for each unit of strip length: 12
                // units allow 3 seconds.
                _evaluated = GameTimer.gameTime + _areaLength * 0.25f;
                _oldPosition = t.position;
                _oldMove = 1f;
                _oldSlow = false;
            }
            return BTResult.Running;
        }
        foreach (var u in UnitsNear(_rangeSqr))
        {
            if (_hitList.Contains(u)) continue;
            _hitList.Add(u);
            Hit(u);
        }
        var pos = t.position;
        float moved = Vector3.DistanceSquared(pos, _oldPosition);
        _oldPosition = pos;
        // Stalled: slower than a share of the charge speed in two frames running, by distance over frame time, so
        // the test holds at any frame rate.
        float dt = Time.deltaTime;
        // With _speed 0.5 the limit is 2.5 units a second, so at a frame time of 0.02 a step under
        // 0.05 is slow. A frame time of 0 counts as not slow and avoids the division.
        bool slow = dt > 0f && MathF.Sqrt(moved) / dt < _speed * ChargeFactor * StallShare;
        // One slow frame alone does not end the charge, for instance a first frame in which the
        // body has not moved yet.
        if (_evaluated < GameTimer.gameTime || (slow && _oldSlow))
        {
            if (_rigidbody != null) _rigidbody.velocity = Vector3.Zero;
            if (_agent != null) _agent.enabled = true;
            _isSkillEnd = true;
        }
        _oldSlow = slow;
        _oldMove = moved;
        return BTResult.Running;
    }

    protected override void Exit()
    {
        if (!Alive) return;
        _cd.ResetCD(1f);
        _collision?.SetActive(false);
        _skillAtkArea?.Hide();
        if (_rigidbody != null)
        {
            // A run that ended while aiming still has FreezeAll on the body, so the normal
            // constraints are set again here.
            _rigidbody.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
            _rigidbody.velocity = Vector3.Zero;
        }
        if (_agent != null)
        {
            _agent.enabled = true;
            _agent.speed = _speed;
        }
        _isPlayingSkill = false;
        Play(GameDefine.NONE_ANIMATION);
    }
}
