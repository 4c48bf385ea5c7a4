/*
 * Supplies the direction and the start point of a shot, reading the locked enemy and the muzzle
 * from the database each time; Activate has to resolve the lock's key first.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>A drone's shot from its gun at the enemy it has locked.</summary>
public class UavShoot : PersonShoot
{
    protected string _targetDataName;
    protected int _targetDataId;

    public UavShoot(ShootBulletData shootBulletData, string targetDataName, AttackData? atkData, CheckCD? precondition)
        : base(shootBulletData, atkData, precondition)
    {
        _targetDataName = targetDataName;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _targetDataId = database.GetDataId(_targetDataName);
    }

    /// <summary>
    /// Gives a unit vector from the owner's position, not the muzzle's, to the enemy, and zero when
    /// the lock is empty or destroyed or both are on one spot.
    /// </summary>
    public override Vector3 GetShootDV()
    {
        if (database!.GetData<object>(_targetDataId) is not GameObject t || t.IsDestroyed) return Vector3.Zero;
        var d = t.transform.position - _shootBulletData._owner.transform.position;
        return d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    public override Vector3 GetShootStartPos()
    {
        var muzzle = database!.GetData<object>(_muzzleDataId) as GameObject;
        return muzzle != null && !muzzle.IsDestroyed ? muzzle.transform.position : _shootBulletData._owner.transform.position;
    }
}
