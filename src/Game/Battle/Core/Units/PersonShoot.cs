/*
 * Behaviour-tree actions that fire one shot or one volley through ShotFactory.Current once a
 * cooldown allows it. The base action runs the timing: entry arms a one-tick delay, and each tick
 * then tests the cooldown, uses up the delay, attacks, restarts the cooldown and ends. Attack
 * emits the launch effect and then the bullets. The two derived actions replace only CreateBullet,
 * spreading the volley sideways or by angle. Activate must run before the first tick, because it
 * resolves the database ids and works out the spread that firing reads.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>Fires when the attack cooldown is over, one tick after entry at the earliest, then restarts the cooldown.</summary>
public class PersonShoot : BTAction
{
    protected int _muzzleDataId;
    protected ShootBulletData _shootBulletData;
    protected AttackData? _atkData;
    /// <summary>
    /// Held here as a CheckCD as well as passed to the base, because Execute must restart the
    /// cooldown as well as test it.
    /// </summary>
    protected CheckCD? _precondition;
    protected int _delayFrame;

    public PersonShoot(ShootBulletData shootBulletData, AttackData? atkData, CheckCD? precondition) : base(precondition)
    {
        _shootBulletData = shootBulletData;
        _atkData = atkData;
        _precondition = precondition;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _muzzleDataId = database.GetDataId(GameDefine.Muzzle);
        _shootBulletData.Active(database);
    }

    protected override void Enter() => _delayFrame = 1;

    protected override BTResult Execute()
    {
        // Tested before the delay, so a tick spent waiting for the cooldown does not use the delay
        // up. With the cooldown ready at entry, the first tick lowers the delay from 1 to 0 and
        // the second fires.
        if (_precondition != null && !_precondition.Check()) return BTResult.Running;
        if (_delayFrame > 0)
        {
            _delayFrame--;
            return BTResult.Running;
        }
        Attack();
        _precondition?.ResetCD(1f);
        return BTResult.Ended;
    }

    public virtual void Attack()
    {
        CreateLaunchParticle();
        CreateBullet();
    }

    public virtual void CreateBullet() => Fire(GetShootDV(), GetShootStartPos());

    public virtual void CreateLaunchParticle() =>
        ShotFactory.Current.CreateLaunchParticle(GetShootDV(), GetShootStartPos(), _shootBulletData._bulletLaunchName);

    /// <summary>
    /// The name test matches the one in ShootBulletData.Active, which resolves the id only for a
    /// non-empty name. Without a name the direction is zero.
    /// </summary>
    public virtual Vector3 GetShootDV() =>
        _shootBulletData._attackDVName.Length > 0 ? database!.GetData<Vector3>(_shootBulletData._attackDVDataId) : Vector3.Zero;

    public virtual Vector3 GetShootStartPos()
    {
        // Read at each shot, so a muzzle that is missing or destroyed falls back to the owner's
        // position.
        var muzzle = database!.GetData<GameObject>(_muzzleDataId);
        return muzzle != null && !muzzle.IsDestroyed ? muzzle.transform.position : _shootBulletData._owner.transform.position;
    }

    protected void Fire(Vector3 direction, Vector3 position) =>
        ShotFactory.Current.NewBullet(_shootBulletData._bulletName, direction, position, _shootBulletData, _atkData);
}

/// <summary>A volley of bullets side by side, touching, across the aim.</summary>
public class PersonShootAbreast : PersonShoot
{
    /// <summary>Spacing used when the bullet template has no sphere collider to measure.</summary>
    public const float FallbackInterval = 0.5f;

    protected int _onceCount;
    protected float _mid;
    protected float _interval;

    public PersonShootAbreast(int onceCount, ShootBulletData shootBulletData, AttackData? atkData, CheckCD? precondition)
        : base(shootBulletData, atkData, precondition)
    {
        _onceCount = onceCount;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        // The centre index, which makes the offsets symmetric: 3 bullets give 1, 0, -1 and 4 give
        // 1.5, 0.5, -0.5, -1.5.
        _mid = (_onceCount - 1) * 0.5f;
        float? radius = SphereRadius(_shootBulletData._bulletName);
        if (radius is float r) _interval = 2f * r;
        else
        {
            Debug.LogWarning("PersonShootAbreast: bullet " + _shootBulletData._bulletName + " has no sphere collider; spacing " + FallbackInterval);
            _interval = FallbackInterval;
        }
    }

    public override void CreateBullet()
    {
        Vector3 d = GetShootDV(), p = GetShootStartPos();
        var s = SideOf(d);
        // With 3 bullets of radius 0.2 the spacing is 0.4, so they start at +0.4, 0 and -0.4 along
        // the side vector, all with the same direction.
        for (int i = 0; i < _onceCount; i++) Fire(d, p + (_mid - i) * _interval * s);
    }

    /// <summary>The ground-plane vector at right angles to the aim.</summary>
    public static Vector3 SideOf(Vector3 d) => d.X != 0f ? new Vector3(-d.Z / d.X, 0f, 1f).Normalized() : new Vector3(-1f, 0f, 0f);

    private static float? SphereRadius(string path)
    {
        var res = string.IsNullOrEmpty(path) ? null : PoolManager.GetRes(path);
        if (res == null) return null;
        // The radius is read from a temporary instance, inactive children included; the finally
        // block destroys it even if the lookup throws.
        var probe = res.Instantiate();
        try
        {
            return probe.GetComponentInChildren<SphereCollider>(true)?.radius;
        }
        finally
        {
            GameObject.DestroyImmediate(probe);
        }
    }
}

/// <summary>A fan of bullets spanning at most 60 degrees about the aim, in whole-degree steps.</summary>
public class PersonShootHash : PersonShoot
{
    protected int _onceCount;
    protected float _mid;
    protected float _angle;

    public PersonShootHash(int onceCount, ShootBulletData shootBulletData, AttackData? atkData, CheckCD? precondition)
        : base(shootBulletData, atkData, precondition)
    {
        _onceCount = onceCount;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        // The number of gaps, one less than the bullets. The step is an integer division: 5
        // bullets give 60 / 4 = 15 degrees, from +30 to -30, while 8 give 60 / 7 = 8 and span 56.
        // A single bullet has no gap, and the guard avoids dividing by zero.
        int k = _onceCount - 1;
        _mid = k * 0.5f;
        // Whole degrees: past 61 bullets the step is 0 and the whole volley flies along one line.
        _angle = k > 0 ? 60 / k : 0;
    }

    public override void CreateBullet()
    {
        Vector3 d = GetShootDV(), p = GetShootStartPos();
        for (int i = 0; i < _onceCount; i++) Fire(RotateYaw(d, (_mid - i) * _angle), p);
    }

    /// <summary>About the world's vertical axis; positive angles turn +z toward +x.</summary>
    public static Vector3 RotateYaw(Vector3 v, float degrees)
    {
        // Y and the vector's length are kept; 90 degrees takes (0, 0, 1) to (1, 0, 0).
        float a = degrees * Mathf.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(v.X * c + v.Z * s, v.Y, -v.X * s + v.Z * c);
    }
}
