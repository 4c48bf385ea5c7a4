using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>Walks up to the nearest hero and strikes it; in survival it also strikes a summon it has locked.</summary>
[LuaExpose("APP")]
public class EnemyMeleeAI : EnemyAI
{
    protected override void Init()
    {
        base.Init();
        checkCD = new CheckCD(ConfigFloat(GameDefine.ASPD), "");
        AddSkillBranch();
        if (GameLogic.Instance.gameMode == 2) _root!.AddChild(LockBranch());
        _root!.AddChild(ChaseAndStrike(StrikeSequence()));
    }

    /// <summary>The place of a kind's own skills: after the shared branches, before the lock and the chase.</summary>
    protected virtual void AddSkillBranch() { }

    /// <summary>Survival: strikes the locked summon until it is gone.</summary>
    protected BTNode LockBranch()
    {
        var node = new BTParallel(ParallelFunction.Or, new BTPreconditionNull(GameDefine.LockTarget, NullFunction.NotNull));
        node.AddChild(new PersonAction(null, CheckLock, null, BTResult.Running));
        node.AddChild(new EnemyFaceTo(transform, GameDefine.LockTarget, BTResult.Running));
        var strike = new BTSequence();
        strike.AddChild(new PlayAnimation(gameObject, GameDefine.ATTACK_ANIMATION, 1, false, new BTPreconditionNull(GameDefine.LockTarget, NullFunction.NotNull)));
        strike.AddChild(new PersonCauseDmg(personId, GameDefine.LockTarget, database!.GetData<int>(GameDefine.ATK), checkCD));
        node.AddChild(strike);
        return node;
    }

    protected virtual BTNode StrikeSequence()
    {
        var strike = new BTSequence();
        strike.AddChild(new PlayAnimation(gameObject, GameDefine.ATTACK_ANIMATION, 1, false, null));
        strike.AddChild(StrikeDamage());
        return strike;
    }

    /// <summary>Runs to the stop distance of the hero in sight, then faces it and strikes.</summary>
    protected BTNode ChaseAndStrike(BTNode strike)
    {
        var seq = new BTSequence(SightGuard());
        var chase = new BTParallel(ParallelFunction.Or);
        chase.AddChild(new FindTargetDestination(transform, GameDefine.TrackTarget, GameDefine.Destination, 0.9f * GetAttackDistance()));
        chase.AddChild(RunNode());
        seq.AddChild(chase);
        var hit = new BTParallel(ParallelFunction.Or);
        hit.AddChild(new EnemyFaceTo(transform, GameDefine.TrackTarget, BTResult.Running));
        hit.AddChild(strike);
        seq.AddChild(hit);
        return seq;
    }

    protected override void InitDB()
    {
        base.InitDB();
        if (GameLogic.Instance.gameMode == 2) database!.SetData<GameObject?>(GameDefine.LockTarget, null);
    }

    public override void ResetAI()
    {
        base.ResetAI();
        checkCD?.ResetCD(1f);
    }
}
