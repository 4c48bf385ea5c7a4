/*
 * Sets up a turret's blackboard and behaviour tree. InitDB writes the values the tree reads: hit
 * points, muzzle, fire rate and range. Init then adds the end, fight and idle branches to the root
 * in that order, and the nodes of the fight branch share the "lockEnemy" key.
 * RefreshSummonDatabase keeps the fire rate and range current after the weapon changes.
 */
using BT;
using Engine;

namespace APP;

/// <summary>A turret: faces and shoots the nearest enemy within its range, blasts when it ends.</summary>
public class BatteryAI : SummonAI
{
    public const string MuzzlePath = "Bone001/Bone003/Bone005/Bip001 Mouth";
    public const string Blast = "Prefabs/Particle/other/explosion_fire";

    public int aSpdDBId;
    public int atkRangeDBId;

    protected override void InitDB()
    {
        base.InitDB();
        // Must run before the tree does, as the end branch tests HP below 1; SetHpFromHero gives
        // at least 1, so a new turret does not end at once.
        SetHpFromHero();
        SetMuzzle(MuzzlePath);
        aSpdDBId = database!.GetDataId(SurvivalAtbType.gfASpd);
        atkRangeDBId = database.GetDataId(SurvivalAtbType.atkRange);
        database.SetData(aSpdDBId, weapon?.Cell(SurvivalAtbType.gfASpd) ?? 1f);
        database.SetData(atkRangeDBId, weapon?.Cell(SurvivalAtbType.atkRange) ?? 0f);
    }

    protected override void Init()
    {
        base.Init();
        CollectRenderers();
        var root = _root!;
        var end = new BTSequence(new BTPrecondition2(new BTPreconditionInt(GameDefine.HP, 1, IntFunction.LessThan), new BTPreconditionBool(IsDeath, true), BTPrecondition2Param.Or));
        end.AddChild(new PersonAction(() => BlastEffect(0.5f), null, null, BTResult.Ended));
        end.AddChild(new PersonDeath(this));
        root.AddChild(end);
        // Without a weapon there is nothing to shoot with, so the tree keeps just its end branch.
        if (weapon == null) return;

        var fight = new BTParallelFlexible(new CheckRangeByDB<PersonAI>(SurvivalAtbType.atkRange, transform, GameLogic.Instance.enemyList, lockEnemy, CheckRangeType.In));
        fight.AddChild(new PlayAnimation(gameObject, GameDefine.ATTACK_ANIMATION, 0, true, null));
        fight.AddChild(new EnemyFaceTo(transform, lockEnemy, BTResult.Running));
        fight.AddChild(new SummonShoot(weapon, this, lockEnemy, new CheckSummonCD(SurvivalAtbType.gfASpd)));
        root.AddChild(fight);

        var idle = new BTParallel(ParallelFunction.Or);
        idle.AddChild(new PlayAnimation(gameObject, GameDefine.IDLE_ANIMATION, 0, true, null));
        root.AddChild(idle);
    }

    protected void BlastEffect(float scale)
    {
        var fx = BulletCreate.CreateHitParticle(transform.position, Blast);
        if (fx != null) fx.transform.localScale = new System.Numerics.Vector3(scale, scale, scale);
    }

    public override void RefreshSummonDatabase(string name)
    {
        // Only these two cells are copied again; hit points keep what InitDB gave them.
        if (name is SurvivalAtbType.gfASpd or SurvivalAtbType.atkRange) CopyCell(name);
    }
}
