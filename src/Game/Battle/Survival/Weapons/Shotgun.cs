using System.Numerics;

namespace APP;

/// <summary>
/// The shotgun line (9–16): cones of 30° half-angle, forward from the first level, then back, left and right
/// at the levels that add them; every enemy in a cone is hit at once, pushed along the cone when it knocks back.
/// </summary>
public class Shotgun : DirectWeapon
{
    public const string LaunchEffect = "Prefabs/Particle/hero/2/launch";
    /// <summary>The cone's own look: pellets and a fan on the ground whose child "fan" is scaled to the reach.</summary>
    public const string ConeEffect = "Prefabs/Particle/weapon/shotgunCone";
    public const string Sound = "shotgun";
    public const int FlamethrowerId = 123;

    public float angle;
    public List<ShotgunShootType> shootTypeList;

    public Shotgun(int id) : base(id)
    {
        angle = 30f;
        shootTypeList = new List<ShotgunShootType> { ShotgunShootType.forward };
        if (id > 10) shootTypeList.Add(ShotgunShootType.back);
        if (id >= 13) shootTypeList.Add(ShotgunShootType.left);
        if (id > 14) shootTypeList.Add(ShotgunShootType.right);
    }

    public override void ChangeID(int id)
    {
        if (id == FlamethrowerId)
        {
            Clear();
            SwapInSlot(new Flamethrower(id));
            return;
        }
        base.ChangeID(id);
        var add = id switch { 11 => ShotgunShootType.back, 13 => ShotgunShootType.left, 15 => ShotgunShootType.right, _ => (ShotgunShootType?)null };
        if (add is { } t && !shootTypeList.Contains(t)) shootTypeList.Add(t);
    }

    public override void Trigger()
    {
        PlayLaunchSound();
        foreach (var t in shootTypeList)
        {
            targetList.Clear();
            CreateLaunchParticle(t);
            CountAoeArea(t);
            CheckAllTarget(t);
        }
        ResetCD();
    }

    public override void PlayLaunchSound() => GameCallLua.PlaySound2D(Sound);

    public override bool CheckSeekEnemy() => true;

    public override void OnChangeUseAtbDic(string name)
    {
        base.OnChangeUseAtbDic(name);
        if (name != SurvivalAtbType.repel) return;
        repelData ??= new RepelData();
        repelData.distance = useAtbDic[name].value;
    }

    public Vector3 GetShootDV(ShotgunShootType t)
    {
        var hero = Hero;
        if (hero == null) return Vector3.UnitZ;
        return t switch
        {
            ShotgunShootType.back => -hero.transform.forward,
            ShotgunShootType.left => -hero.transform.right,
            ShotgunShootType.right => hero.transform.right,
            _ => hero.transform.forward,
        };
    }

    public Vector3 GetShootStartPos(ShotgunShootType t) =>
        t == ShotgunShootType.forward && isMainWeapon ? GetMeanWeaponStartPos() : GetOtherWeaponStartPos(t);

    public Vector3 GetOtherWeaponStartPos(ShotgunShootType t) => SurvivalWeaponTimer.PlayerPos + GetShootDV(t) + new Vector3(0, 1, 0);

    public void CreateLaunchParticle(ShotgunShootType t)
    {
        var fx = PoolManager.Get(ConeEffect, GetShootStartPos(t), BulletGroup, true);
        if (fx == null) return;
        fx.transform.localEulerAngles = new Vector3(0, BulletCreate.Yaw(GetShootDV(t)), 0);
        // The effect starts a unit ahead of the hero; its fan ends where the cone's reach does.
        var fan = fx.transform.Find("fan");
        if (fan != null)
        {
            float reach = MathF.Max(0.5f, Cell(SurvivalAtbType.atkRange) - 1f);
            fan.localScale = new Vector3(reach, 1f, reach);
        }
    }

    /// <summary>In 3-D from the hero: within the range (inclusive) and strictly inside the cone's half-angle.</summary>
    public void CountAoeArea(ShotgunShootType t)
    {
        float r = Cell(SurvivalAtbType.atkRange);
        var v = GetShootDV(t) * r;
        var at = SurvivalWeaponTimer.PlayerPos;
        foreach (var e in GameLogic.Instance.enemyList)
        {
            if (e == null || e.IsDestroyed) continue;
            var d = e.transform.position - at;
            if (r * r >= d.LengthSquared() && Angle(d, v) < angle) targetList.Add(e);
        }
    }

    public void CheckAllTarget(ShotgunShootType t)
    {
        if (repelData != null) repelData.dv = GetShootDV(t);
        CheckAllTarget();
    }
}
