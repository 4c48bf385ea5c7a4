using System.Numerics;
using Engine;

namespace APP;

/// <summary>
/// The poison tank (126–133): a green ring round the hero, as wide as "atkArea", that hurts every enemy inside with
/// "dot" once per attack interval and heals the hero a share of it per enemy hurt (the drain science).
/// </summary>
public class PosionTank : DirectWeapon
{
    public const string RingEffect = "Prefabs/Particle/weapon/greenRing";
    public const string BallChild = "AcidBoiling";
    public const string OutChild = "PortalDust";

    public GameObject? rosionRing;
    public ParticleEmitter? rosionRingBall;
    public ParticleEmitter? rosionRingOutParticle;

    public PosionTank(int id) : base(id)
    {
        drainHp = ScienceManager.Instance.EvaluteExtraAtb(SciAtbType.drainHp, weaponFirstId);
        targetList = new List<PersonAI>();
        CreateLaunchParticle();
        ChangeRosionRingScale();
    }

    public override bool IsActive() => true;

    public override void Trigger()
    {
        targetList.Clear();
        CountAoeArea();
        CheckAllTarget();
        ResetCD();
    }

    public override void ChangeID(int id)
    {
        base.ChangeID(id);
        ChangeRosionRingScale();
    }

    /// <summary>A revive: the ring of the earlier life goes, a new one circles the new hero.</summary>
    public override void Reset()
    {
        CreateLaunchParticle();
        ChangeRosionRingScale();
    }

    public override void Clear()
    {
        Release(ref rosionRing);
        rosionRingBall = rosionRingOutParticle = null;
    }

    public override void CreateLaunchParticle()
    {
        Clear();
        var hero = Hero;
        if (hero == null) return;
        rosionRing = PoolManager.Get(RingEffect, hero.transform.position, hero.transform, false);
        if (rosionRing == null) return;
        rosionRingBall = rosionRing.transform.Find(BallChild)?.gameObject.GetComponent<ParticleEmitter>();
        rosionRingOutParticle = rosionRing.transform.Find(OutChild)?.gameObject.GetComponent<ParticleEmitter>();
    }

    public void ChangeRosionRingScale()
    {
        if (rosionRing == null || rosionRing.IsDestroyed) return;
        float a = Cell(SurvivalAtbType.atkArea);
        rosionRing.transform.localScale = new Vector3(a, a, a);
        if (rosionRingBall != null) rosionRingBall.shapeRadius = 0.8f * a;
        if (rosionRingOutParticle != null) rosionRingOutParticle.shapeRadius = a;
    }

    public override void CountAoeArea() => CollectAround(Cell(SurvivalAtbType.atkArea), targetList);

    public override void CheckAllTarget()
    {
        float d = Cell(SurvivalAtbType.dot);
        int n = 0;
        foreach (var t in targetList)
            if (Settlement(t, d)) n++;
        var hero = Hero;
        if (n > 0 && hero != null && !hero.IsDestroyed && hero.database != null)
            hero.HP += n * (int)MathF.Ceiling(d * drainHp);
    }
}
