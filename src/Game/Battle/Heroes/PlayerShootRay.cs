/*
 * Runs a continuous beam attack in which damage and drawing are worked out separately. Execute
 * ends when the database holds no usable target; otherwise it damages that target when the
 * cooldown allows and redraws the beams by raycast on each tick. The beam and hit objects are made
 * on the first entry that has a launch effect name, then hidden by Exit and shown again by later
 * entries. The launch, hit and muzzle lists are matched by index, so their order must stay the
 * same.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>
/// A beam per muzzle: the damage goes to the hero's target once per cooldown, while each beam is drawn along the
/// aim to whatever its ray meets (no length when that is not an enemy).
/// </summary>
public class PlayerShootRay : BTAction
{
    /// <summary>
    /// Limits only the drawn ray, measured from the muzzle; Attack does not check the distance.
    /// </summary>
    public const float RayLength = 8f;
    public const string HitEffect = "Prefabs/Particle/hero/3/hit";

    protected int _muzzleDataId;
    protected ShootBulletData _shootBulletData;
    protected AttackData? _atkData;
    protected CheckCD? _precondition;
    protected int _ownerID;
    protected List<GameObject>? _muzzleList;
    protected List<GameObject> _launchList = new();
    protected List<GameObject> _hitList = new();
    protected GameObject? _target;
    protected int _targetDataId;
    protected string _launchSoundName;
    protected string _hitSoundName;
    /// <summary>
    /// Set as soon as creation is tried, so a failed try is not repeated on later entries.
    /// </summary>
    private bool _made;

    public PlayerShootRay(ShootBulletData shootBulletData, AttackData? atkData, string launchSoundName, string hitSoundName, CheckCD? precondition)
    {
        _shootBulletData = shootBulletData;
        _atkData = atkData;
        _launchSoundName = launchSoundName ?? "";
        _hitSoundName = hitSoundName ?? "";
        _precondition = precondition;
        _ownerID = shootBulletData._ownerID;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        // The cooldown is not passed to the base constructor, so it is activated here; it holds
        // back the damage, not the whole action.
        _precondition?.Activate(database);
        _muzzleDataId = database.GetDataId(GameDefine.Muzzle);
        _targetDataId = database.GetDataId(PlayerAI003.TargetEnemy);
        _shootBulletData.Active(database);
    }

    protected override void Enter()
    {
        GameCallLua.PlaySound2D(_launchSoundName);
        CreateLaunchParticle();
    }

    protected override void Exit()
    {
        foreach (var o in _launchList) if (!o.IsDestroyed) o.SetActive(false);
        foreach (var o in _hitList) if (!o.IsDestroyed) o.SetActive(false);
    }

    protected override BTResult Execute()
    {
        // Attack uses _target without a null check and relies on this test having passed in the
        // same tick.
        if (!UpdateData()) return BTResult.Ended;
        if (_precondition == null || _precondition.Check())
        {
            Attack();
            _precondition?.ResetCD(1f);
        }
        // Also runs on ticks without damage, so the beams follow the muzzles and the aim between
        // hits.
        RefreshTx();
        return BTResult.Running;
    }

    protected virtual bool UpdateData()
    {
        _target = database!.GetData<object>(_targetDataId) as GameObject;
        // The database may still hold an object that has been destroyed, so that case is turned
        // into "no target".
        if (_target != null && _target.IsDestroyed) _target = null;
        return _target != null;
    }

    public virtual void Attack()
    {
        GameCallLua.PlaySound2D(_hitSoundName);
        // Without attack data the hit is still reported, with a damage of 0.
        float dmg = _atkData != null ? PersonCauseDmg.CountDmg(database!, _atkData, _target!) : 0f;
        PersonCauseDmg.CauseDmg(_target!, dmg, _ownerID);
    }

    public virtual void CreateLaunchParticle()
    {
        if (_made)
        {
            foreach (var o in _launchList) if (!o.IsDestroyed) o.SetActive(true);
            foreach (var o in _hitList) if (!o.IsDestroyed) o.SetActive(true);
            return;
        }
        // Without an effect name _muzzleList stays null and RefreshTx returns at once, while the
        // damage goes on as usual.
        if (string.IsNullOrEmpty(_shootBulletData._bulletLaunchName)) return;
        _made = true;
        _muzzleList = database!.GetData<object>(_muzzleDataId) as List<GameObject> ?? new List<GameObject>();
        var owner = _shootBulletData._owner.transform;
        foreach (var _ in _muzzleList)
        {
            var beam = PoolManager.Get(_shootBulletData._bulletLaunchName, owner.position, owner, false);
            var hit = PoolManager.Get(HitEffect, owner.position, owner, false);
            // One missing object gives up the drawing for all muzzles: the half-made pair and the
            // earlier pairs are destroyed and both lists cleared, so they never differ in length.
            if (beam == null || hit == null)
            {
                Debug.LogError("PlayerShootRay: no beam \"" + _shootBulletData._bulletLaunchName + "\" or hit effect; the beam is not drawn");
                if (beam != null) GameObject.Destroy(beam);
                if (hit != null) GameObject.Destroy(hit);
                foreach (var o in _launchList) GameObject.Destroy(o);
                foreach (var o in _hitList) GameObject.Destroy(o);
                _launchList.Clear();
                _hitList.Clear();
                return;
            }
            _launchList.Add(beam);
            _hitList.Add(hit);
        }
    }

    public virtual Vector3 GetShootDV() =>
        _shootBulletData._attackDVName.Length > 0 ? database!.GetData<Vector3>(_shootBulletData._attackDVDataId) : Vector3.Zero;

    public virtual void RefreshTx()
    {
        if (_muzzleList == null) return;
        var dv = GetShootDV();
        var owner = _shootBulletData._owner.transform;
        // The second bound covers a muzzle list that has become shorter since the beams were made.
        for (int i = 0; i < _launchList.Count && i < _muzzleList.Count; i++)
        {
            var beam = _launchList[i];
            var hit = _hitList[i];
            var muzzle = _muzzleList[i];
            if (beam.IsDestroyed || hit.IsDestroyed || muzzle == null || muzzle.IsDestroyed) continue;
            var from = muzzle.transform.position;
            // The object the ray reports decides: if it lacks the tag, the beam gets no length,
            // even with an enemy standing behind it. A zero direction skips the raycast.
            if (dv != Vector3.Zero && Physics.Raycast(from, dv, out var h, RayLength) && h.collider.gameObject.CompareTag(_shootBulletData._tag))
            {
                // The position has to be set before SetLength, whose offset is measured from it.
                beam.transform.position = from;
                // An owner turned by (0, -30, 0) gives the beam (0, 30, 0), which undoes the turn
                // for a child of the owner, so the world-space offset given to the line keeps its
                // direction.
                beam.transform.localEulerAngles = -owner.localEulerAngles;
                SetLength(beam, h.point - beam.transform.position);
                hit.transform.position = h.point;
                hit.SetActive(true);
            }
            else
            {
                SetLength(beam, Vector3.Zero);
                hit.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Moves point 1 of the line to an offset from the beam and leaves point 0 alone. Only the
    /// first two children are looked at, and one without a LineRenderer is skipped; a line with
    /// fewer than two points is grown first so that index 1 exists.
    /// </summary>
    private static void SetLength(GameObject beam, Vector3 end)
    {
        for (int c = 0; c < 2 && c < beam.transform.childCount; c++)
            if (beam.transform.GetChild(c).gameObject.GetComponent<LineRenderer>() is { } line)
            {
                if (line.positionCount < 2) line.positionCount = 2;
                line.SetPosition(1, end);
            }
    }

    /// <summary>The beam objects, one per muzzle (for the effects and tests).</summary>
    public IReadOnlyList<GameObject> LaunchList => _launchList;
    public IReadOnlyList<GameObject> HitList => _hitList;
}
