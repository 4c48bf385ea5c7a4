/*
 * Aims a PersonShoot at whatever game object the database holds under a named key. Activate turns
 * the key name into an id, Attack drops the shot when the target or the owner is gone, and the two
 * overrides leave direction and start point to EnemyShots.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>One bullet at the hero in the target key, shot in the tick the action starts, from head height.</summary>
public class EnemyShoot : PersonShoot
{
    protected string _trackTargetDataName;
    protected int _trackTargetDataId;

    public EnemyShoot(string trackTargetDataName, ShootBulletData shootBulletData, AttackData? atkData, CheckCD? precondition)
        : base(shootBulletData, atkData, precondition)
    {
        _trackTargetDataName = trackTargetDataName;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _trackTargetDataId = database.GetDataId(_trackTargetDataName);
    }

    protected override void Enter() => _delayFrame = 0;

    public override void Attack()
    {
        var owner = _shootBulletData._owner;
        // The owner is checked as well as the target because EnemyShots.Start falls back to the
        // owner's position when the muzzle is missing.
        if (EnemyShots.Target(database!, _trackTargetDataId) == null || owner == null || owner.IsDestroyed) return;
        base.Attack();
    }

    public override Vector3 GetShootDV() => EnemyShots.Aim(database!, _trackTargetDataId, _shootBulletData._owner);

    public override Vector3 GetShootStartPos() => EnemyShots.Start(database!, _muzzleDataId, _shootBulletData._owner, 1f);
}
