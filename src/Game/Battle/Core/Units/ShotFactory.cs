using System.Numerics;
using Engine;

namespace APP;

/// <summary>What the shooting and area actions need of the bullet factory: bullets, launch and hit effects.</summary>
public interface IShotFactory
{
    void NewBullet(string bulletName, Vector3 direction, Vector3 startPos, ShootBulletData shootData, AttackData? atkData);
    void CreateLaunchParticle(Vector3 direction, Vector3 position, string particleName);
    void CreateHitParticle(Vector3 position, string particleName);
}

/// <summary>The factory in use; the bullet factory of the battle sets itself here.</summary>
public static class ShotFactory
{
    public static IShotFactory? current;

    /// <summary>The factory set here, else the battle's bullet factory.</summary>
    public static IShotFactory Current => current ?? BulletCreate.Factory;

    internal static void Reset() => current = null;
}

public enum BulletType { Normal = 0, Penetrating = 1, Ray = 2, Bomb = 3, SpiltBomb = 4 }

/// <summary>The shot description a shooter hands to every bullet it fires.</summary>
public class ShootBulletData
{
    public PersonAI _owner;
    public string _attackDVName;
    public int _attackDVDataId;
    public string _tag;
    public float _bulletSpeed;
    public float _range;
    public string _bulletName;
    public string _bulletLaunchName;
    public string _bulletHitName;
    public BulletType _type;
    public int _ownerID;
    public int _bulletPenetrating;

    public ShootBulletData(PersonAI owner, string tag, float speed, string attackDVName, string bulletName, string launchName,
        string hitName, BulletType type, int penetrating)
    {
        _owner = owner;
        _tag = tag;
        _bulletSpeed = speed;
        _attackDVName = attackDVName ?? "";
        _bulletName = bulletName;
        _bulletLaunchName = launchName;
        _bulletHitName = hitName;
        _type = type;
        _ownerID = owner.ID;
        _bulletPenetrating = penetrating;
    }

    public ShootBulletData(PersonAI owner, string tag, float speed, float range, string attackDVName, string bulletName,
        string launchName, string hitName, BulletType type)
        : this(owner, tag, speed, attackDVName, bulletName, launchName, hitName, type, 0)
    {
        _range = range;
    }

    public void Active(Database database)
    {
        if (_attackDVName.Length > 0) _attackDVDataId = database.GetDataId(_attackDVName);
    }
}
