using System.Numerics;
using Engine;

namespace APP;

/// <summary>The rifle line (and the laser rifle): shoots at the nearest enemy in range; as main weapon from both muzzles in turn.</summary>
public class Suncha : ShootWeapon
{
    public const int LaserId = 122;
    public const string BulletPath = "Prefabs/Particle/hero/1/bullet";
    public const string LaserBulletPath = "Prefabs/Particle/hero/1/laserBullet";

    public int turns;

    public Suncha(int id) : base(id)
    {
        turns = 1;
        if (id == LaserId)
        {
            ChangeID(LaserId);
            return;
        }
        bulletName = BulletPath;
    }

    public override void ChangeID(int id)
    {
        base.ChangeID(id);
        if (id != LaserId) return;
        // The laser counts its damage under its own icon.
        icon = GetSelfAtb(Define.Survival.Equip.icon) as string ?? icon;
        bulletName = LaserBulletPath;
    }

    public override WeaponShootBulletData CreateWeaponShootBulletData() =>
        new(HeroId, this, Cell(SurvivalAtbType.bulletSpd), "Prefabs/Particle/hero/1/launch", "Prefabs/Particle/hero/1/hit", BulletType.Normal);

    public override Vector3 GetShootDV() => SurvivalWeaponTimer.DV;

    /// <summary>The two muzzles in turn, beginning with the first; a hero with one muzzle object shoots from it.</summary>
    public override Vector3 GetMeanWeaponStartPos()
    {
        turns = turns == 1 ? 0 : turns + 1;
        var hero = Hero;
        if (hero?.database != null && hero.database.ContainsData(GameDefine.Muzzle))
        {
            var muzzle = hero.database.GetData<object>(GameDefine.Muzzle);
            if (muzzle is List<GameObject> { Count: > 0 } list)
            {
                var m = list[turns % list.Count];
                if (!m.IsDestroyed) return m.transform.position;
            }
            else if (muzzle is GameObject { IsDestroyed: false } one) return one.transform.position;
        }
        return base.GetMeanWeaponStartPos();
    }

    public override bool CheckSeekEnemy() => true;

    public override void PlayLaunchSound() => GameCallLua.PlaySound2D("suncha");
}
