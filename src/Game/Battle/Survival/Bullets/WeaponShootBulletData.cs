/*
 * Gathers the values of a shot in plain public fields, with both constructors ending in the longer
 * one.
 */
namespace APP;

/// <summary>The shot description a survival weapon hands to every bullet it fires; speed and range follow its cells.</summary>
public class WeaponShootBulletData
{
    public Weapon _owner;
    public string _tag;
    public float _bulletSpeed;
    public float _range;
    public string _bulletLaunchName;
    public string _bulletHitName;
    public BulletType _type;
    public int _ownerID;
    public string _icon;

    /// <summary>
    /// For weapons without a range of their own; _range becomes 0.
    /// </summary>
    public WeaponShootBulletData(int ownerId, Weapon weapon, float speed, string launchName, string hitName, BulletType type)
        : this(ownerId, weapon, speed, 0f, launchName, hitName, type) { }

    public WeaponShootBulletData(int ownerId, Weapon weapon, float speed, float range, string launchName, string hitName, BulletType type)
    {
        _owner = weapon;
        _tag = GameDefine.EnemyTag;
        _bulletSpeed = speed;
        _range = range;
        // Null effect names become empty text, so readers of the two fields need no null check.
        _bulletLaunchName = launchName ?? "";
        _bulletHitName = hitName ?? "";
        _type = type;
        _ownerID = ownerId;
        // The weapon must not be null, as its icon is read here.
        _icon = weapon.icon;
    }
}
