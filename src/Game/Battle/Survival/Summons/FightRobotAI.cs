/*
 * Runs a robot that moves and attacks side by side. InitDB writes ranges, speed and hit points to
 * the blackboard and notes the birth time; Init copies the damage values and builds the tree. The
 * end branch comes first and blasts before the death node runs. Otherwise one child follows the
 * hero or idles, while the other picks a punch or a shot, both on one shared cooldown.
 */
using System.Globalization;
using BT;
using Engine;

namespace APP;

/// <summary>
/// The fight robot: follows the hero, punches an enemy inside "atkArea" with "gfAtk" and shoots one inside
/// "atkRange"; when it ends it blasts, harder the longer it has served.
/// </summary>
public class FightRobotAI : SummonAI
{
    public const string MuzzlePath = "Monster22_RoboCar/Monster22_RoboCar/Bone001/Bone057/Bone048";
    public const float FollowRange = 4f;

    public ParticleEmitter? attackParticle;
    public int lockEnemydbId;
    public int aSpdDBId;
    public int atkRangeDBId;
    public int atkAreaDBId;
    /// <summary>
    /// Game time when InitDB ran; DeathBlast takes the robot's age from it.
    /// </summary>
    public float birthTime;

    /// <summary>
    /// Weapon values copied in Init. RefreshSummonDatabase does not renew them, so a later change
    /// of the weapon leaves the punch and blast damage as they were.
    /// </summary>
    private float _gfAtk, _atk, _duration;
    private string _icon = "";
    private WeaponBuff? _buff;

    protected override void InitDB()
    {
        base.InitDB();
        SetHpFromHero();
        SetMuzzle(MuzzlePath);
        var db = database!;
        lockEnemydbId = lockEnemyDBId;
        aSpdDBId = db.GetDataId(SurvivalAtbType.gfASpd);
        atkRangeDBId = db.GetDataId(SurvivalAtbType.atkRange);
        atkAreaDBId = db.GetDataId(SurvivalAtbType.atkArea);
        db.SetData(aSpdDBId, weapon?.Cell(SurvivalAtbType.gfASpd) ?? 1f);
        db.SetData(atkRangeDBId, weapon?.Cell(SurvivalAtbType.atkRange) ?? 0f);
        db.SetData(atkAreaDBId, weapon?.Cell(SurvivalAtbType.atkArea) ?? 0f);
        db.SetData(GameDefine.SPD, RowSpeed());
        db.SetData(PlayerAI.SPDSkillIncrease, 0f);
        birthTime = GameTimer.gameTime;
    }

    /// <summary>The number after ":" in the weapon row's "spd" cell.</summary>
    private float RowSpeed()
    {
        // A cell "1:3.5" gives 3.5. No colon, no number after it, or an infinite or NaN value
        // leads to the warning and 0. The invariant culture keeps "." as the decimal point on
        // every system.
        if (weapon?.GetSelfAtb(SurvivalAtbType.spd) is string s && s.IndexOf(':') is var c and >= 0
            && float.TryParse(s.AsSpan(c + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v))
            return v;
        Debug.LogWarning("FightRobotAI: the robot row's \"spd\" is not kind:amount; it stands still");
        return 0f;
    }

    protected override void Init()
    {
        base.Init();
        CollectRenderers();
        attackParticle = transform.Find("attack")?.gameObject.GetComponent<ParticleEmitter>();
        // The agent starts switched off; CheckSummonFollow turns it on when the hero gets too far
        // away and off again once the robot is close.
        if (navMeshAgent != null) navMeshAgent.enabled = false;
        var root = _root!;
        var end = new BTSequence(new BTPrecondition2(new BTPreconditionInt(GameDefine.HP, 1, IntFunction.LessThan), new BTPreconditionBool(IsDeath, true), BTPrecondition2Param.Or));
        // The blast stands before PersonDeath because it still reads the robot's position and
        // blackboard, and dying destroys the object.
        end.AddChild(new PersonAction(DeathBlast, null, null, BTResult.Ended));
        end.AddChild(new PersonDeath(this));
        root.AddChild(end);
        if (weapon == null) return;
        _gfAtk = weapon.Cell(SurvivalAtbType.gfAtk);
        _atk = weapon.Cell(SurvivalAtbType.atk);
        _duration = weapon.Cell(SurvivalAtbType.duration);
        _icon = weapon.icon;
        _buff = weapon.buff;
        // One cooldown object for both attacks: a punch also delays the next shot, and a shot the
        // next punch.
        var cd = new CheckSummonCD(SurvivalAtbType.gfASpd);

        var both = new BTParallelFlexible();
        var move = new BTPrioritySelector();
        var follow = new BTParallel(ParallelFunction.Or, new CheckSummonFollow(gameObject, FollowRange));
        follow.AddChild(new PlayerDoNav(transform));
        follow.AddChild(new PlayAnimation(gameObject, GameDefine.RUN_ANIMATION, 0, true, null));
        move.AddChild(follow);
        var idle = new BTParallel(ParallelFunction.Or);
        idle.AddChild(new PlayAnimation(gameObject, GameDefine.IDLE_ANIMATION, 0, true, null));
        move.AddChild(idle);
        both.AddChild(move);

        // Opens only with an enemy inside atkRange and the cooldown ready. Melee is added before
        // ranged, so an enemy inside atkArea is punched and one farther out is shot.
        var attack = new BTPrioritySelector(new BTPrecondition2(
            new CheckRangeByDB<PersonAI>(SurvivalAtbType.atkRange, transform, GameLogic.Instance.enemyList, lockEnemy, CheckRangeType.In), cd, BTPrecondition2Param.And));
        var melee = new BTSequence(new CheckRangeByDB<PersonAI>(SurvivalAtbType.atkArea, transform, lockEnemy, CheckRangeType.In));
        melee.AddChild(new PersonAction(() => attackParticle?.Play(), null, null, BTResult.Ended));
        var punch = new BTParallel(ParallelFunction.Or);
        punch.AddChild(new PlayAnimation(gameObject, "Attack2", 1, false, null));
        punch.AddChild(new EnemyFaceTo(transform, lockEnemy, BTResult.Running));
        melee.AddChild(punch);
        // The damage comes after the punch animation in the sequence. The cooldown is reset by
        // hand here, whereas SummonShoot resets it itself.
        melee.AddChild(new PersonAction(() => { Punch(); cd.ResetCD(1f); }, null, null, BTResult.Ended));
        attack.AddChild(melee);
        var ranged = new BTSequence();
        var aim = new BTParallel(ParallelFunction.Or);
        aim.AddChild(new EnemyFaceTo(transform, lockEnemy, BTResult.Running));
        aim.AddChild(new PlayAnimation(gameObject, "Attack1", 1, false, null));
        ranged.AddChild(aim);
        ranged.AddChild(new SummonShoot(weapon, this, lockEnemy, cd));
        attack.AddChild(ranged);
        both.AddChild(attack);
        root.AddChild(both);
    }

    private void Punch()
    {
        // The target may have been destroyed during the animation; GetLockEnemy then gives null
        // and the punch hits nobody.
        if (GetLockEnemy() is { } e) WeaponCauseDmg.CauseDmg(e, _gfAtk, parent?.personId ?? 0, _icon, null, _buff);
    }

    /// <summary>
    /// The attack grows with the time served: × (1 + age / duration), between 1 and 2, and 1 for a robot with no
    /// lifetime, so a zero duration never divides.
    /// </summary>
    public static float BlastFactor(float age, float duration) =>
        duration > 0 && float.IsFinite(age) ? Math.Clamp(1f + age / duration, 1f, 2f) : 1f;

    /// <summary>
    /// Hurts the enemies around the robot within 0.4 × atkArea, which also scales the effect. With
    /// atkArea 5 the radius is 2; with attack 10, age 10 and duration 20 the factor is 1.5, so each
    /// hit carries 15.
    /// </summary>
    public void DeathBlast()
    {
        float r = database!.GetData<float>(atkAreaDBId) * 0.4f;
        var fx = BulletCreate.CreateHitParticle(transform.position, BatteryAI.Blast);
        if (fx != null) fx.transform.localScale = new System.Numerics.Vector3(r, r, r);
        float atk = _atk * BlastFactor(GameTimer.gameTime - birthTime, _duration);
        var at = transform.position;
        // Hits may kill and so change the list: walk a copy, kept for the next blast (a blast inside a blast
        // takes its own).
        var copy = _blastScratch ?? new List<PersonAI>();
        _blastScratch = null;
        copy.AddRange(GameLogic.Instance.enemyList);
        try
        {
            foreach (var e in copy)
            {
                if (e == null || e.IsDestroyed) continue;
                var d = e.transform.position - at;
                // Height is dropped, so the distance is measured on the ground plane.
                d.Y = 0;
                // An enemy's own agent radius extends the reach: blast radius 2 and agent radius
                // 0.5 hit up to 2.5, compared as squares (6.25) to spare the root.
                float reach = r + (e.navMeshAgent?.radius ?? 0f);
                if (d.LengthSquared() <= reach * reach) WeaponCauseDmg.CauseDmg(e, atk, parent?.personId ?? 0, _icon, null, _buff);
            }
        }
        finally
        {
            // Runs even when a hit throws: the list is emptied, so it keeps no enemies referenced,
            // and is handed back for the next blast.
            copy.Clear();
            _blastScratch = copy;
        }
    }

    private static List<PersonAI>? _blastScratch = new();

    public override void RefreshSummonDatabase(string name)
    {
        // The tree reads these three from the blackboard by name or id, so a new value works from
        // the next check without a rebuild.
        if (name is SurvivalAtbType.gfASpd or SurvivalAtbType.atkRange or SurvivalAtbType.atkArea) CopyCell(name);
    }
}
