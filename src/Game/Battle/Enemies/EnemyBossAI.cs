using System.Numerics;
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>A boss: strikes with a slash, never knocked back or stunned; its summons die with it.</summary>
[LuaExpose("APP")]
public class EnemyBossAI : EnemyMeleeAI
{
    public const string Slash = "Prefabs/Particle/enemy/slash";

    public CheckCD? checkSkillCD;

    protected override BTNode StrikeSequence()
    {
        var strike = new BTSequence();
        var show = new BTParallel(ParallelFunction.And);
        show.AddChild(new PlayAnimation(gameObject, GameDefine.ATTACK_ANIMATION, 1, false, null));
        show.AddChild(new PersonAction(ShowSlash, null, null, BTResult.Ended));
        strike.AddChild(show);
        strike.AddChild(StrikeDamage());
        return strike;
    }

    private void ShowSlash()
    {
        var fwd = transform.forward;
        var s = transform.localScale;
        var at = transform.position + fwd * s.X + new Vector3(0f, s.Y / 2f, 0f);
        ShotFactory.Current.CreateLaunchParticle(fwd, at, Slash);
    }

    public override void OnDeath()
    {
        KillSummons();
        base.OnDeath();
    }

    public override void Recovery()
    {
        KillSummons();
        base.Recovery();
    }

    private void KillSummons()
    {
        var db = database;
        if (db == null || !db.ContainsData(GameDefine.SummonAry)) return;
        if (db.GetData<List<EnemyAI>>(GameDefine.SummonAry) is not { } summons) return;
        foreach (var s in summons.ToArray())
            if (s != null && !s.IsDestroyed && s.database != null) s.HP = 0;
    }

    public override void ResetAI()
    {
        base.ResetAI();
        checkSkillCD?.ResetCD(1f);
    }
}
