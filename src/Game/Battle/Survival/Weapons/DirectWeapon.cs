using System.Numerics;
using Engine;

namespace APP;

/// <summary>A weapon that hurts at once, without bullets: it gathers the enemies in its area and hits each.</summary>
public class DirectWeapon : Weapon
{
    public List<PersonAI> targetList;

    public DirectWeapon(int id) : base(id)
    {
        targetList = new List<PersonAI>();
    }

    public override void Trigger()
    {
        PlayLaunchSound();
        targetList.Clear();
        CreateLaunchParticle();
        CountAoeArea();
        CheckAllTarget();
        ResetCD();
    }

    public override bool IsActive() => SurvivalWeaponTimer.min >= 0 && SurvivalWeaponTimer.min <= atkRangeSqr;

    public virtual void CreateLaunchParticle()
    {
        var fx = PoolManager.Get(Shotgun.LaunchEffect, GetShootStartPos(), BulletGroup, true);
        if (fx != null) fx.transform.localEulerAngles = new Vector3(0, BulletCreate.Yaw(GetShootDV()), 0);
    }

    /// <summary>Enemies whose flat distance from the hero is within the range plus their own radius.</summary>
    public virtual void CountAoeArea() => CollectAround(Cell(SurvivalAtbType.atkRange), targetList);

    public virtual void CheckAllTarget()
    {
        float atk = Cell(SurvivalAtbType.atk);
        foreach (var t in targetList) Settlement(t, atk);
    }

    public virtual bool Settlement(PersonAI unit, float atk)
    {
        if (unit == null || unit.IsDestroyed || unit.gameObject.IsDestroyed) return false;
        WeaponCauseDmg.CauseDmg(unit.gameObject, atk, Hero?.personId ?? 0, icon, repelData, buff);
        return true;
    }

    /// <summary>The enemies within r (flat) of the hero's recorded position, each enemy's agent radius added.</summary>
    public static void CollectAround(float r, List<PersonAI> into)
    {
        var at = SurvivalWeaponTimer.PlayerPos;
        foreach (var e in GameLogic.Instance.enemyList)
        {
            if (e == null || e.IsDestroyed) continue;
            var d = e.transform.position - at;
            d.Y = 0;
            float reach = r + (e.navMeshAgent?.radius ?? 0f);
            if (d.LengthSquared() <= reach * reach) into.Add(e);
        }
    }

    /// <summary>The angle in degrees (0 to 180) between two vectors; 0 when either has no length.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float l = a.Length() * b.Length();
        if (l < 1e-6f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / l, -1f, 1f)) * 57.29578f;
    }

    protected static Transform? BulletGroup => GameLogic.Instance.bulletGroup is { IsDestroyed: false } g ? g.transform : null;

    /// <summary>Destroys a lasting effect of this weapon (its loop sound goes with the object).</summary>
    protected static void Release(ref GameObject? effect)
    {
        if (effect != null && !effect.IsDestroyed) GameObject.Destroy(effect);
        effect = null;
    }
}
