using System.Numerics;

namespace APP;

/// <summary>The sniper line: beams in eight compass directions round the hero, the start direction a step further each shot.</summary>
public class Sniper : ShootWeapon
{
    public const float DefaultExecute = 0.2f;
    public const string BulletPath = "Prefabs/Particle/hero/5/bullet";
    private const float S = 0.70710677f;

    /// <summary>The main weapon's beams execute non-boss enemies at or below this share of their HP limit.</summary>
    public static float snipeExecute = DefaultExecute;

    public Vector3[] DVAry;
    public int shootIdx;

    public Sniper(int id) : base(id)
    {
        // The hero skill's threshold holds for every sniper gained after it was set.
        snipeExecute = SurvivalSkillManager.SnipeExecute ?? DefaultExecute;
        bulletName = BulletPath;
        DVAry = new[]
        {
            new Vector3(1, 1, 0), new Vector3(S, 1, -S), new Vector3(0, 1, -1), new Vector3(-S, 1, -S),
            new Vector3(-1, 1, 0), new Vector3(-S, 1, S), new Vector3(0, 1, 1), new Vector3(S, 1, S),
        };
        shootIdx = 0;
    }

    public override WeaponShootBulletData CreateWeaponShootBulletData() =>
        new(HeroId, this, Cell(SurvivalAtbType.bulletSpd), "Prefabs/Particle/hero/5/launch", "Prefabs/Particle/hero/5/hit", BulletType.Penetrating);

    public Vector3 GetShootDV(int i) => DVAry[((i % 8) + 8) % 8];

    public override bool IsActive() => true;

    public override void Trigger()
    {
        PlayLaunchSound();
        int n = (int)Cell(SurvivalAtbType.bulletCount);
        var p = Hero?.transform.position ?? Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var v = GetShootDV(shootIdx + i);
            WeaponBulletCreate.NewBullet(bulletName, v, p + v, weaponShootBulletData!, 1f);
        }
        shootIdx++;
        ResetCD();
    }

    public override void PlayLaunchSound() => GameCallLua.PlaySound2D("sniper");
}
