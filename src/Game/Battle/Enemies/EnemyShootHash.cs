/*
 * Turns the fan shot of PersonShootHash into an enemy attack on the target stored under a named
 * key. Execute checks target and muzzle on each tick before the base goes on, CreateBullet checks
 * the target again for the single bullet, and EnemyShots supplies direction and start point.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>A fan of bullets at the hero in the target key, from half the head height.</summary>
public class EnemyShootHash : PersonShootHash
{
    protected string _trackTargetDataName;
    protected int _trackTargetDataId;

    public EnemyShootHash(int onceCount, string trackTargetDataName, ShootBulletData shootBulletData, AttackData? atkData, CheckCD? precondition)
        : base(onceCount, shootBulletData, atkData, precondition)
    {
        _trackTargetDataName = trackTargetDataName;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _trackTargetDataId = database.GetDataId(_trackTargetDataName);
    }

    protected override void Enter() => _delayFrame = 0;

    protected override BTResult Execute()
    {
        if (!EnemyShots.Ready(database!, _trackTargetDataId, _muzzleDataId)) return BTResult.Ended;
        return base.Execute();
    }

    public override void CreateBullet()
    {
        // With no live target Aim returns a zero vector, so a bullet made then would have no
        // direction to fly in; it is skipped instead.
        if (EnemyShots.Target(database!, _trackTargetDataId) != null) base.CreateBullet();
    }

    public override Vector3 GetShootDV() => EnemyShots.Aim(database!, _trackTargetDataId, _shootBulletData._owner);

    public override Vector3 GetShootStartPos() => EnemyShots.Start(database!, _muzzleDataId, _shootBulletData._owner, 0.5f);
}
