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

    protected override void AddSkillBranch()
    {
        object? ids = GetSelfAtb<object>("skillId");
        if (ids == null || (ids is string t && (t.Trim() == "0" || t.Trim().Length == 0)) || (ids is double d && d == 0)) return;
        var skills = BossSkill.SwitchSkill(this);
        // A list of no usable skill adds no branch, so it cannot hold the chase back.
        if (skills.children is { Count: > 0 }) _root!.AddChild(skills);
    }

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

    /// <summary>A boss fresh from its template keeps its bar hidden: the first hit shows it.</summary>
    public override void OnHpChange()
    {
        base.OnHpChange();
        if (HPbar != null && !HPbar.IsDestroyed && !HPbar.activeSelf && HP > 0 && HP < LimitHp && isRunning)
        {
            HPbar.SetActive(true);
            RefreshUI();
        }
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
        var lives = db.ContainsData(BossSummonSkill.SummonLives) ? db.GetData<List<int>>(BossSummonSkill.SummonLives) : null;
        var list = summons.ToArray();
        for (int i = 0; i < list.Length; i++)
        {
            var s = list[i];
            // A minion that died and whose unit a pool handed out again is another enemy now: it is left alone.
            if (lives != null && i < lives.Count ? BossSummonSkill.IsOwn(s, lives[i]) : s != null && !s.IsDestroyed && s.database != null) s!.HP = 0;
        }
    }

    public override void ResetAI()
    {
        base.ResetAI();
        checkSkillCD?.ResetCD(1f);
    }
}
