using Engine;

namespace APP;

/// <summary>
/// The shield line (106–113): charges on the hero's blackboard "ShieldCount", one more every "cd" seconds up to
/// "shieldCount", each taking one hit in the hero's place. While charges are held an effect surrounds the hero,
/// blue, green or gold by their number, and the shield-attack science raises the attack.
/// </summary>
public class Shield : Weapon
{
    public const string Effect = "Prefabs/Particle/common/buff/survivalShield";
    /// <summary>The flash of a dodged hit, round the hero.</summary>
    public const string DodgeEffect = "Prefabs/Particle/common/buff/dodge";

    public int shieldCount;
    public int shieldDBId;
    public GameObject? shieldParticle;
    public ParticleEmitter? shieldParticlePs;
    public ParticleEmitter?[] shieldParticleMainModule;
    public Color shieldColorGlod;
    public Color shieldColorGreen;
    public Color shieldColorBlue;
    public float dodgeRate;
    public float shieldAtkAdd;

    public Shield(int id) : base(id)
    {
        shieldColorGlod = new Color(1f, 0.843f, 0f, 0.8f);
        shieldColorGreen = new Color(0f, 1f, 0f, 0.8f);
        shieldColorBlue = new Color(0.27f, 0.76f, 1f, 0.8f);
        shieldParticleMainModule = new ParticleEmitter?[2];
        shieldParticle = null;
        var db = Hero?.database;
        if (db != null)
        {
            shieldDBId = db.GetDataId(GameDefine.ShieldCount);
            db.SetData(shieldDBId, 0);
        }
        ResetCD();
        evaluated = 0;
        dodgeRate = ScienceManager.Instance.EvaluteExtraAtb(SciAtbType.shieldDodge, weaponFirstId);
        shieldAtkAdd = ScienceManager.Instance.EvaluteExtraAtb(SciAtbType.shieldAtkAdd, weaponFirstId);
    }

    public override bool IsActive()
    {
        var db = Hero?.database;
        if (db == null) return false;
        shieldCount = db.GetData<int>(shieldDBId);
        return shieldCount < (int)Cell(SurvivalAtbType.shieldCount);
    }

    public override bool CheckCD() => evaluated <= GameTimer.gameTime;

    public override void ResetCD() => evaluated = GameTimer.gameTime + Cell(SurvivalAtbType.cd);

    public override void Trigger()
    {
        shieldCount++;
        Hero?.database?.SetData(shieldDBId, shieldCount);
        CreateParticle();
        ResetCD();
    }

    /// <summary>
    /// A revive: the new hero starts with no charges, so the effect of the earlier life and its attack bonus go
    /// too; the first new charge brings both back.
    /// </summary>
    public override void Reset()
    {
        var db = Hero?.database;
        if (db != null)
        {
            shieldDBId = db.GetDataId(GameDefine.ShieldCount);
            db.SetData(shieldDBId, 0);
        }
        shieldCount = 0;
        RemoveEffect();
    }

    /// <summary>Consumed by a synthesis or the battle's exit: the effect and its bonus go with it.</summary>
    public override void Clear() => RemoveEffect();

    public virtual void CreateParticle()
    {
        if (shieldParticle == null || shieldParticle.IsDestroyed)
        {
            var hero = Hero;
            if (hero == null) return;
            SurvivalAtbManager.AddAddition(SurvivalAtbType.atk, 0, shieldAtkAdd);
            shieldParticle = PoolManager.Get(Effect, hero.transform.position, hero.transform, false);
            shieldParticlePs = shieldParticle?.GetComponent<ParticleEmitter>();
            shieldParticleMainModule[0] = shieldParticle?.transform.Find("light")?.gameObject.GetComponent<ParticleEmitter>();
            shieldParticleMainModule[1] = shieldParticle?.transform.Find("shield")?.gameObject.GetComponent<ParticleEmitter>();
        }
        ChangeParticle();
    }

    /// <summary>Blue up to 2 charges, green at 3 or 4, gold from 5; the effect starts over in the new colour.</summary>
    public virtual void ChangeParticle()
    {
        var c = ColorFor(shieldCount);
        foreach (var m in shieldParticleMainModule)
            if (m != null && !m.IsDestroyed)
            {
                m.startColor = c;
                m.endColor = new Color(c.r, c.g, c.b, 0f);
            }
        if (shieldParticlePs != null && !shieldParticlePs.IsDestroyed) shieldParticlePs.Play();
    }

    public Color ColorFor(int count) => count <= 2 ? shieldColorBlue : count <= 4 ? shieldColorGreen : shieldColorGlod;

    /// <summary>
    /// A hit on the charged shield: dodged with the shield-dodge science's chance (a draw below the rate, so a
    /// rate of 20 dodges 20 % of hits), else the charges drop to count and the recharge starts over.
    /// </summary>
    public void DecShield(int count)
    {
        if (dodgeRate > 0 && BattleRandom.Range(0, 100) < dodgeRate)
        {
            ShowDodge();
            return;
        }
        count = Math.Max(0, count);
        Hero?.database?.SetData(shieldDBId, count);
        shieldCount = count;
        ResetCD();
        if (count != 0) ChangeParticle();
        else RemoveEffect();
    }

    /// <summary>A dodge costs nothing, so only this flash and its text tell the player the hit was dodged.</summary>
    private void ShowDodge()
    {
        var hero = Hero;
        if (hero == null || hero.IsDestroyed) return;
        PoolManager.Get(DodgeEffect, hero.transform.position, hero.transform, true);
        ShieldDodgeText.Show(hero);
    }

    private void RemoveEffect()
    {
        if (shieldParticle == null) return;
        SurvivalAtbManager.AddAddition(SurvivalAtbType.atk, 0, -shieldAtkAdd);
        if (!shieldParticle.IsDestroyed) GameObject.Destroy(shieldParticle);
        shieldParticle = null;
        shieldParticlePs = null;
        shieldParticleMainModule[0] = shieldParticleMainModule[1] = null;
    }
}
