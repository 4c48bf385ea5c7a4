/*
 * Turns the side-by-side shot of PersonShootAbreast into an enemy attack on the target stored
 * under a named key. Activate resolves the key and widens the spacing, Execute ends the action
 * while target or muzzle is missing, and EnemyShots works out direction and start point.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>Bullets side by side at the hero in the target key, with an extra gap, from half the head height.</summary>
public class EnemyShootAbreast : PersonShootAbreast
{
    protected string _trackTargetDataName;
    protected int _trackTargetDataId;
    protected float _extraInterval;

    public EnemyShootAbreast(int onceCount, string trackTargetDataName, ShootBulletData shootBulletData, AttackData? atkData, CheckCD? precondition, float extraInterval)
        : base(onceCount, shootBulletData, atkData, precondition)
    {
        _trackTargetDataName = trackTargetDataName;
        _extraInterval = extraInterval;
    }

    public float Interval => _interval;

    public override void Activate(Database database)
    {
        base.Activate(database);
        _trackTargetDataId = database.GetDataId(_trackTargetDataName);
        // Added after the base's Activate, so the extra gap comes on top of the interval the base
        // holds by then.
        _interval += _extraInterval;
    }

    protected override void Enter() => _delayFrame = 0;

    protected override BTResult Execute()
    {
        if (!EnemyShots.Ready(database!, _trackTargetDataId, _muzzleDataId)) return BTResult.Ended;
        return base.Execute();
    }

    public override Vector3 GetShootDV() => EnemyShots.Aim(database!, _trackTargetDataId, _shootBulletData._owner);

    /// <summary>
    /// Half the head offset: an EnemyAI with a headPos of (0, 2, 0) shoots from 1 unit above the
    /// muzzle; an owner of another type adds nothing.
    /// </summary>
    public override Vector3 GetShootStartPos() => EnemyShots.Start(database!, _muzzleDataId, _shootBulletData._owner, 0.5f);
}
