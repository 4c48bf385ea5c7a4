using System.Numerics;

namespace APP;

/// <summary>
/// The flamethrower (artifact 123, from the shotgun): a lasting flame on the hero's front that burns every living
/// enemy in a 30° cone once per attack interval, enemies or not in sight.
/// </summary>
public class Flamethrower : DirectWeapon
{
    public const string FlameEffect = "Prefabs/Particle/other/flame_thrower";
    public const string LoopSound = "flamethrower";

    public Engine.GameObject? flameParticle;
    public float angle;

    public Flamethrower(int id) : base(id)
    {
        angle = 30f;
        CreateLaunchParticle();
    }

    public override bool IsActive() => true;

    public override void Trigger()
    {
        targetList.Clear();
        CountAoeArea();
        CheckAllTarget();
        ResetCD();
    }

    /// <summary>A revive: the flame of the earlier life goes, a new one is lit on the new hero.</summary>
    public override void Reset()
    {
        base.Reset();
        CreateLaunchParticle();
    }

    public override void Clear() => Release(ref flameParticle);

    public override Vector3 GetShootStartPos() => GetOtherWeaponStartPos();

    public override void CreateLaunchParticle()
    {
        Release(ref flameParticle);
        var hero = Hero;
        if (hero == null) return;
        flameParticle = PoolManager.Get(FlameEffect, GetShootStartPos(), hero.transform, false);
        if (flameParticle == null) return;
        flameParticle.transform.localEulerAngles = Vector3.Zero;
        GameCallLua.PlayLoopSound(flameParticle, LoopSound);
    }

    public override void CountAoeArea()
    {
        var hero = Hero;
        if (hero == null) return;
        var dv = GetShootDV();
        var p = hero.transform.position;
        foreach (var e in GameLogic.Instance.enemyList)
        {
            if (e == null || e.IsDestroyed || e.database == null) continue;
            var d = e.transform.position - p;
            // The blackboard read only for those in reach.
            if (d.LengthSquared() <= atkRangeSqr && e.HP > 0 && Angle(d, dv) < angle) targetList.Add(e);
        }
    }
}
