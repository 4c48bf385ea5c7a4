using System.Numerics;
using Engine;

namespace APP;

/// <summary>
/// A weapon that fires weapon bullets: one, two side by side, or a fan of "bulletCount" across 60 degrees, with
/// its "atk" raised by the extra-bullet attack addition.
/// </summary>
public class ShootWeapon : Weapon
{
    public const float PairOffset = 0.5f;

    public WeaponShootBulletData? weaponShootBulletData;

    public ShootWeapon(int id) : base(id)
    {
        weaponShootBulletData = CreateWeaponShootBulletData();
    }

    public virtual Template? FindBullet(string path) => Resources.Load(path);

    public virtual WeaponShootBulletData CreateWeaponShootBulletData() =>
        new(HeroId, this, Cell(SurvivalAtbType.bulletSpd), "", "", BulletType.Normal);

    public override bool IsActive() => SurvivalWeaponTimer.min >= 0 && SurvivalWeaponTimer.min <= atkRangeSqr;

    public override void Trigger()
    {
        PlayLaunchSound();
        int n = (int)Cell(SurvivalAtbType.bulletCount);
        var dv = GetShootDV();
        var p = GetShootStartPos();
        Volley(n, dv, p);
        ResetCD();
    }

    /// <summary>The bullets of one shot from p along dv.</summary>
    protected void Volley(int n, Vector3 dv, Vector3 p)
    {
        var data = weaponShootBulletData!;
        if (n == 1) WeaponBulletCreate.NewBullet(bulletName, dv, p, data, 1f);
        else if (n == 2)
        {
            // Side by side: across the line of fire on the ground plane.
            var side = Side(dv) * PairOffset;
            WeaponBulletCreate.NewBullet(bulletName, dv, p + side, data, 1f);
            WeaponBulletCreate.NewBullet(bulletName, dv, p - side, data, 1f);
        }
        else if (n >= 3)
        {
            float step = 60 / (n - 1);
            for (int i = 0; i < n; i++)
                WeaponBulletCreate.NewBullet(bulletName, Turn(dv, ((n - 1) * 0.5f - i) * step), p, data, 1f);
        }
    }

    /// <summary>The flat unit vector across dv (dv turned a quarter towards −x from +z); zero for a vertical dv.</summary>
    public static Vector3 Side(Vector3 dv)
    {
        var s = new Vector3(dv.Z, 0f, -dv.X);
        float len = s.Length();
        return len > 1e-6f ? s / len : Vector3.Zero;
    }

    /// <summary>dv turned about the vertical axis by degrees; a positive angle turns +z towards +x.</summary>
    public static Vector3 Turn(Vector3 dv, float degrees)
    {
        float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(dv.X * c + dv.Z * s, dv.Y, -dv.X * s + dv.Z * c);
    }

    /// <summary>"atk" with the extra-bullet attack addition.</summary>
    public override float GetAtk() => SurvivalAtbManager.GetAddition(SurvivalAtbType.extraBulletAtk).CountAtb(Cell(SurvivalAtbType.atk));

    public override void OnChangeUseAtbDic(string name)
    {
        base.OnChangeUseAtbDic(name);
        if (name == SurvivalAtbType.bulletSpd && weaponShootBulletData != null) weaponShootBulletData._bulletSpeed = useAtbDic[name].value;
    }

    protected static int HeroId => GameLogic.Instance.Player?.personId ?? 0;
}
