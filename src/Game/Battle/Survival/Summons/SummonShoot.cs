/*
 * Fires one shot each time the summon's cooldown allows. Activate resolves the blackboard ids, so
 * it must run before Execute. Execute waits for the cooldown, calls Attack and restarts the
 * cooldown; Attack works out direction and start point, then makes the launch effect and the
 * bullet.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>A summon's shot at the target under its key, on its cooldown, with its weapon's bullet and damage.</summary>
public class SummonShoot : BTAction
{
    protected SummonWeapon _weapon;
    protected SummonAI _summon;
    protected string _targetDataName;
    protected int _targetDataId;
    protected CheckCD _precondition;
    private int _muzzleDataId;

    /// <summary>
    /// The cooldown goes to the base as the node's precondition and is also kept here, since
    /// Execute checks and resets it.
    /// </summary>
    public SummonShoot(SummonWeapon weapon, SummonAI summon, string targetDataName, CheckCD precondition) : base(precondition)
    {
        _weapon = weapon;
        _summon = summon;
        _targetDataName = targetDataName;
        _precondition = precondition;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _targetDataId = database.GetDataId(_targetDataName);
        _muzzleDataId = database.GetDataId(GameDefine.Muzzle);
    }

    protected override BTResult Execute()
    {
        // Running keeps the node waiting while there is no hero or the cooldown has not passed.
        if (GameLogic.Instance.Player == null || !_precondition.Check()) return BTResult.Running;
        Attack();
        // Restarts even if Attack found no target and fired nothing.
        _precondition.ResetCD(1f);
        return BTResult.Ended;
    }

    public virtual void Attack()
    {
        var dv = GetShootDV();
        if (dv == Vector3.Zero) return;
        var at = GetShootStartPos();
        CreateLaunchParticle(dv, at);
        CreateBullet(dv, at);
    }

    public virtual void CreateLaunchParticle(Vector3 dv, Vector3 at) => BulletCreate.CreateLaunchParticle(dv, at, _weapon.launchName);

    public virtual void CreateBullet(Vector3 dv, Vector3 at) => SummonBulletAI.Fire(_weapon.bulletName, dv, at, _weapon);

    public virtual Vector3 GetShootDV()
    {
        if (database!.GetData<object>(_targetDataId) is not GameObject t || t.IsDestroyed) return Vector3.Zero;
        var d = t.transform.position - _summon.transform.position;
        // Normalizing a zero vector would give NaN, so a target at the summon's own position
        // counts as no target; Attack takes Zero as "do not fire".
        return d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    public virtual Vector3 GetShootStartPos() =>
        database!.GetData<object>(_muzzleDataId) is GameObject { IsDestroyed: false } m ? m.transform.position : _summon.transform.position;
}
