/*
 * Adapts the general area strike to a hero whose range lives in the database. Activate looks up
 * the range's id, Aoe sets _range for one strike and lets the base class carry it out, and
 * Settlement adds the hit effect per target.
 */
using Engine;

namespace APP;

/// <summary>A strike on every enemy around the hero, its circle widened by the knock-back skill, a hit effect on each.</summary>
public class PlayerAoe : PersonAoe
{
    protected string _hitParticle;
    protected int atkRangeDBId;

    public PlayerAoe(PersonAI owner, AttackData atkData, string targetTag, string hitParticle, CheckCD? precondition)
        : base(0f, owner, "", "", atkData, targetTag, "", precondition)
    {
        _hitParticle = hitParticle ?? "";
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        atkRangeDBId = database.GetDataId(GameDefine.ATKRange);
    }

    public override void Aoe()
    {
        // The cooldown is checked before anything is touched, so a refused strike leaves _range as
        // it was.
        if (_precondition != null && !_precondition.Check()) return;
        float range = database!.GetData<float>(atkRangeDBId);
        // A range of 4 with an increase of 0.5 strikes out to 6; without the entry it stays 4.
        _range = database.ContainsData(PlayerSkill.RepelDistanceSkillIncrease)
            ? range * (1f + database.GetData<float>(PlayerSkill.RepelDistanceSkillIncrease)) : range;
        base.Aoe();
        // The widening lasts for one strike only; afterwards _range holds the plain attack range
        // again.
        _range = range;
    }

    public override void CreateLaunchParticle() { }

    public override void Settlement(PersonAI target)
    {
        base.Settlement(target);
        BulletCreate.CreateHitParticle(target.transform.position, _hitParticle);
    }
}
