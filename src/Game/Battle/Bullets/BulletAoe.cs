using Engine;

namespace APP;

/// <summary>A bomb's explosion: every target in the circle around the bullet, its ring scaled to the radius.</summary>
public class BulletAoe : PersonAoe
{
    protected ATKType _type;
    protected int _selfId;

    public BulletAoe(float range, PersonAI owner, float dmg, ATKType type, string targetTag, string particleName, int selfId)
        : base(range, owner, "", "", dmg, targetTag, particleName, null)
    {
        _type = type;
        _selfId = selfId;
    }

    /// <summary>The explosion of this launch (a pooled bomb keeps its tree).</summary>
    public void Set(float range, float dmg, ATKType type, string targetTag, string particleName, int selfId)
    {
        _range = range;
        _dmg = dmg;
        _type = type;
        _targetTag = targetTag;
        _launchParticleName = particleName ?? "";
        _selfId = selfId;
    }

    public override void CreateLaunchParticle()
    {
        var effect = BulletCreate.CreateHitParticle(_owner.transform.position, _launchParticleName);
        var ring = effect?.transform.Find("ring");
        if (ring != null) ring.localScale = new System.Numerics.Vector3(_range / 3f);
    }

    public override void Settlement(PersonAI target)
    {
        if (target.database == null) return;
        float dmg = PersonCauseDmg.CountDmg(_dmg, _type, target);
        PersonCauseDmg.CauseDmg(target, dmg, _selfId);
    }
}
