/*
 * Steps an index through the muzzle list after each attack and gives the position of the muzzle at
 * that index as the shot's start. The list is read again for each position, while its size is
 * taken once in Activate.
 */
using System.Numerics;
using Engine;

namespace APP;

/// <summary>A hero shot that fires from each muzzle of the "Muzzle" list in turn.</summary>
public class PlayerShootByTurns : PlayerShoot
{
    protected int _idx;
    protected int _max;

    public PlayerShootByTurns(ShootBulletData shootBulletData, AttackData? atkData, string launchSoundName, CheckCD? precondition)
        : base(shootBulletData, atkData, launchSoundName, precondition, 0) { }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _idx = 0;
        _max = Muzzles()?.Count ?? 0;
    }

    public override void Attack()
    {
        base.Attack();
        _idx++;
        // With three muzzles the index runs 0, 1, 2, 0.
        if (_idx >= _max) _idx = 0;
    }

    public override Vector3 GetShootStartPos()
    {
        var list = Muzzles();
        // Falls back to the owner's position when the list or the muzzle is gone.
        if (list == null || _idx >= list.Count || list[_idx] is not { IsDestroyed: false } m) return _shootBulletData._owner.transform.position;
        return m.transform.position;
    }

    private List<GameObject>? Muzzles() => database!.GetData<object>(_muzzleDataId) as List<GameObject>;
}
