/*
 * Builds four branches in the order attack, escape, chase and idle, the first three behind guards
 * on range to the tracked hero. Attack also needs the cooldown to be ready, while escape and chase
 * write a destination that a common run node follows. GetShootAction picks the shooting node by
 * enemy id while Init builds the tree, so personId, navMeshAgent and checkCD must be set by then.
 */
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// Keeps its distance and shoots: shoots a hero within 10 when ready, backs off from a hero within 5 until it is
/// 10 away, walks up to 9 from a farther one, and idles between.
/// </summary>
[LuaExpose("APP")]
public class EnemyRemoteAI : EnemyAI
{
    public const string Bullet = "Prefabs/Particle/enemy/bullet";
    public const float Range = 10f;

    protected override void Init()
    {
        base.Init();
        // Set after base.Init, so it replaces anything stored there before; GetAttackDistance
        // returns this field.
        attackDistance = Range;
        // Created before the guards and GetShootAction, because the attack guard and the shooting
        // nodes take this same cooldown object.
        checkCD = new CheckCD(ConfigFloat(GameDefine.ASPD), "");
        var players = GameLogic.Instance.playerList;
        var attackGuard = new BTPrecondition2(checkCD, new CheckRange<PlayerAI>(Range, transform, GameDefine.TrackTarget, CheckRangeType.In), BTPrecondition2Param.And);
        var chaseGuard = new BTPrecondition2(SightGuard(), new CheckRange<PlayerAI>(0.9f * Range, transform, GameDefine.TrackTarget, CheckRangeType.Out), BTPrecondition2Param.And);
        var escapeGuard = new BTPrecondition2(SightGuard(), new CheckEscapeRange(Range, transform, GameDefine.TrackTarget), BTPrecondition2Param.And);
        // This one node object goes into both the escape and the chase branch, so the two share
        // whatever state it keeps.
        var run = RunNode();

        var attack = new BTSequence(attackGuard);
        attack.AddChild(new EnemyFaceTo(transform, GameDefine.TrackTarget, BTResult.Ended));
        attack.AddChild(new PlayAnimation(gameObject, GameDefine.ATTACK_ANIMATION, GetShootAction(), 1, null));
        _root!.AddChild(attack);

        var escape = new BTSequence(escapeGuard);
        // 1.1 × 10 puts the retreat point 11 from the hero, so a run that stops slightly short of
        // it still clears 10.
        escape.AddChild(new EnemyEscape(transform, GameDefine.TrackTarget, GameDefine.Destination, 1.1f * Range));
        escape.AddChild(run);
        _root.AddChild(escape);

        var chase = new BTParallel(ParallelFunction.Or, chaseGuard);
        // The stop distance of 9 matches the chase guard and lies one unit inside shooting range,
        // so a small step by the hero does not put it out of reach.
        chase.AddChild(new FindTargetDestination(transform, GameDefine.TrackTarget, GameDefine.Destination, 0.9f * Range));
        chase.AddChild(run);
        _root.AddChild(chase);

        _root.AddChild(new PlayAnimation(gameObject, GameDefine.IDLE_ANIMATION, 0, true, null));
    }

    public override float GetAttackDistance() => attackDistance;

    /// <summary>The shot by enemy id: 14 and 13 two side by side (14 wider), 20 a fan of three, others one bullet.</summary>
    public virtual PersonShoot GetShootAction()
    {
        var shot = new ShootBulletData(this, GameDefine.PlayerTag, ConfigFloat("bulletSPD"), "", Bullet, "", "", BulletType.Normal, 0);
        var atk = new AttackData(this, GameDefine.ATK, GameDefine.ATKType, "");
        switch (personId)
        {
            case 14:
                float r = navMeshAgent != null ? navMeshAgent.radius : 0f;
                // A quarter of the scaled agent diameter: radius 0.5 at scale 2 gives 0.5 × 0.5 ×
                // 2 = 0.5. Without an agent the value is 0, the same as for id 13.
                return new EnemyShootAbreast(2, GameDefine.TrackTarget, shot, atk, checkCD, r * 0.5f * transform.localScale.X);
            case 13:
                return new EnemyShootAbreast(2, GameDefine.TrackTarget, shot, atk, checkCD, 0f);
            case 20:
                return new EnemyShootHash(3, GameDefine.TrackTarget, shot, atk, checkCD);
            default:
                return new EnemyShoot(GameDefine.TrackTarget, shot, atk, checkCD);
        }
    }

    protected override void InitDB()
    {
        base.InitDB();
        database!.SetData(GameDefine.Muzzle, gameObject);
    }

    /// <summary>Ranged enemies never go back to a pool.</summary>
    public override void Recovery()
    {
        // Takes the unit off the list and deletes it here, without going through
        // EnemyManager.RecoveryEnemy, so the pool does not receive it even when usePool is set.
        GameLogic.Instance.enemyList.Remove(this);
        DestroyUI();
        gameObject.SetActive(false);
        Delete();
    }

    public override void ResetAI()
    {
        base.ResetAI();
        checkCD?.ResetCD(1f);
    }
}
