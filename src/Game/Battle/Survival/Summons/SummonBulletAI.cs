using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>
/// The bullet of a drone, turret or robot: flies straight and hurts the first enemy it touches through the weapon
/// damage routine with its weapon's "gfAtk". Launched as a plain bullet it behaves as one.
/// </summary>
public class SummonBulletAI : BulletAI
{
    public SummonWeapon? weapon;

    /// <summary>A pooled bullet of the path, flying along dv from the start, its damage from the weapon.</summary>
    public static void Fire(string path, Vector3 dv, Vector3 start, SummonWeapon weapon)
    {
        if (string.IsNullOrEmpty(path)) return;
        var group = GameLogic.Instance.bulletGroup is { IsDestroyed: false } g ? g.transform : null;
        var go = PoolManager.Get(path, start, group, true);
        if (go == null) return;
        var bullet = go.GetComponent<SummonBulletAI>();
        if (bullet == null)
        {
            if (go.GetComponent<BulletAI>() is { } other) Engine.Object.DestroyImmediate(other);
            bullet = go.AddComponent<SummonBulletAI>();
        }
        bullet.particleName = path;
        BulletAI.AddLive(bullet);
        bullet.weapon = weapon;
        bullet._ownerID = GameLogic.Instance.Player?.personId ?? 0;
        bullet._speed = weapon.shotSpeed;
        bullet._hitParticleName = "";
        bullet._targetTag = GameDefine.EnemyTag;
        bullet._penetrating = 0;
        bullet._DV = dv;
        bullet.Launch(null, true);
    }

    public override void InitBulletData(ShootBulletData data, Vector3 dv, AttackData? atk)
    {
        weapon = null;
        base.InitBulletData(data, dv, atk);
    }

    public override void CreateBTTreeNode()
    {
        _root!.AddChild(RangeEnd());
        var hit = new BTSequence(checkTriggerEnter);
        hit.AddChild(new PersonAction(null, Hit, null, BTResult.Ended));
        hit.AddChild(new PersonDeath(this));
        _root.AddChild(hit);
    }

    private void Hit()
    {
        if (database!.GetData<object>(collideObj) is not GameObject go || go.IsDestroyed || go.tag != _targetTag) return;
        if (weapon != null) WeaponCauseDmg.CauseDmg(go, weapon.GetAtk(), _ownerID, weapon.icon, null, weapon.buff);
        else PersonCauseDmg.CauseDmg(go, _dmg, _ownerID);
    }
}
