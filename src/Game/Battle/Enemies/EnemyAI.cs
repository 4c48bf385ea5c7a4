using System.Numerics;
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// Base of every gate and survival enemy: the blackboard from the enemy's config row and the battle's additions,
/// the shared branches (death, knock-back, stun, the race gate's walk home), the HP bar and the death report.
/// The kinds add their chase and attack branches after the shared ones.
/// </summary>
[LuaExpose("APP")]
public class EnemyAI : PersonAI
{
    public const string SPDSkillIncrease = "SPDSkillIncrease";
    public const string SPDCrazyIncrease = "SPDCrazyIncrease";
    public const string ATKSkillIncrease = "ATKSkillIncrease";
    public const string StunEffect = "Prefabs/Particle/common/buff/stun";
    /// <summary>The layer of a live enemy; a corpse lies on layer 0.</summary>
    public const int EnemyLayer = 11;

    private static readonly HashSet<int> WalkIds = new() { 5, 9, 22, 25, 26, 27, 28, 29 };

    public float sightForPlayer = 9999f;
    public float attackDistance = 1f;
    public Vector3 headPos;
    public Vector3 HPBarOffest = new(0f, 20f, 0f);
    public bool isBoss;
    public bool isIncludedEnemySum = true;
    public int spdIncreaseDBId;
    public int repelDBId, repelDVDBId, repelDistanceDBId;
    public CheckCD? checkCD;
    public bool isStun;
    public Vector3 birthPos;
    /// <summary>This life's death has reached the driver; a pooled unit's next life clears it.</summary>
    public bool deathReported;

    // Config cells read once per unit: the row does not change during a battle.
    private int _type = -1;
    private string _ai = "";

    public EnemyAI()
    {
        HPBarName = EnemyHPBar;
        tableName = "enemy";
    }

    /// <summary>The config "ai" of this enemy ("1" chaser, "2" outflanker, "3" exploder).</summary>
    public string AIType => _ai;

    /// <summary>The config "type" (2 is a boss, 1 an ordinary enemy without HP bar).</summary>
    public int ConfigType => _type;

    protected override void Init()
    {
        ReadRow();
        base.Init();
        var root = _root!;
        var logic = GameLogic.Instance;
        var die = new BTParallel(ParallelFunction.And, new BTPreconditionInt(GameDefine.HP, 0.1f, IntFunction.LessThan));
        die.AddChild(new PersonAction(() =>
        {
            logic.enemyList.Remove(this);
            transform.Find("tx")?.gameObject.SetActive(false);
        }, null, null, BTResult.Running));
        die.AddChild(new PlayAnimation(gameObject, GameDefine.DEATH_ANIMATION, 0, true, null));
        die.AddChild(new PersonDeath(this));
        root.AddChild(die);
        if (!isBoss)
        {
            var repel = new BTParallel(ParallelFunction.Or, new BTPreconditionBool(GameDefine.IsRepel, true));
            repel.AddChild(new PlayAnimation(gameObject, GameDefine.HURT_ANIMATION, 0, true, null));
            repel.AddChild(new EnemyRepel(GetComponent<Rigidbody>(), navMeshAgent));
            root.AddChild(repel);
            var stun = new BTParallel(ParallelFunction.And, new CheckBuffDuration(GameDefine.Dizzy));
            stun.AddChild(new PersonAction(StunEnter, null, StunExit, BTResult.Running));
            stun.AddChild(new PlayAnimation(gameObject, GameDefine.STUN_ANIMATION, 0, true, null));
            root.AddChild(stun);
        }
        if (EnemyCreate.isBirthSelectPoint)
        {
            birthPos = transform.position;
            sightForPlayer = 10f;
            var home = new BTParallel(ParallelFunction.And, new CheckOutBirthPos(10f, transform, GameDefine.NeedBackBirthPos));
            home.AddChild(new PlayAnimation(gameObject, GameDefine.RUN_ANIMATION, 0, true, null));
            home.AddChild(new EnemyBackBirthPos(transform, ConfigFloat(GameDefine.SPD), GameDefine.NeedBackBirthPos, sightForPlayer * 0.5f));
            root.AddChild(home);
        }
    }

    private void ReadRow()
    {
        using var row = GameDefine.GetConfigTable(GameDefine.defineGame, "enemy", personId);
        if (row == null) Debug.LogError("EnemyAI: no enemy row " + personId + "; it is built with zero attributes");
        _type = row?.Get("type") is double t ? (int)t : 0;
        _ai = row?.Get("ai") switch { string s => s, double d => ((int)d).ToString(System.Globalization.CultureInfo.InvariantCulture), _ => "" };
    }

    /// <summary>A number of this enemy's row; 0 when the cell is missing or not a number.</summary>
    public float ConfigFloat(string column)
    {
        using var row = GameDefine.GetConfigTable(GameDefine.defineGame, "enemy", personId);
        return row?.Get(column) is double d && double.IsFinite(d) ? (float)d : 0f;
    }

    private static int Whole(double v) => double.IsFinite(v) ? (int)Math.Clamp(Math.Truncate(v), int.MinValue, int.MaxValue) : 0;

    protected override void InitDB()
    {
        if (_type < 0) ReadRow();
        var db = database!;
        var logic = GameLogic.Instance;
        double a = logic.GetEnemyAtbAddition("HPBuff"), b = logic.GetEnemyAtbAddition("ATKBuff");
        int hp = Whole((1 + a) * Whole(ConfigFloat(GameDefine.HP)));
        hpDataId = db.GetDataId(GameDefine.HP);
        hpLimitDataId = db.GetDataId(GameDefine.HPLimit);
        db.SetData(hpDataId, hp);
        db.SetData(hpLimitDataId, hp);
        db.SetData(GameDefine.ATK, Whole((1 + b) * Whole(ConfigFloat(GameDefine.ATK))));
        // The damage rules read the target's attack type; a row without one counts as the first type.
        int atkType = (int)ConfigFloat(GameDefine.ATKType);
        db.SetData(GameDefine.ATKType, atkType is >= 1 and <= 3 ? (ATKType)atkType : ATKType.Scissors);
        db.SetData(GameDefine.Dizzy, 0f);
        spdIncreaseDBId = db.GetDataId(SPDSkillIncrease);
        db.SetData(spdIncreaseDBId, 0f);
        if (EnemyCreate.isBirthSelectPoint) db.SetData(GameDefine.NeedBackBirthPos, false);
        db.SetData(SPDCrazyIncrease, 0f);
        db.SetData(ATKSkillIncrease, 0f);
        meshRenderer.Clear();
        if (personId != 32) CollectRenderers();
        isBoss = _type == 2;
        repelDBId = db.GetDataId(GameDefine.IsRepel);
        repelDVDBId = db.GetDataId(GameDefine.RepelDV);
        repelDistanceDBId = db.GetDataId(GameDefine.RepelDistance);
        db.SetData(repelDBId, false);
        db.SetData(repelDVDBId, Vector3.Zero);
        db.SetData(repelDistanceDBId, 0f);
        isStun = false;
    }

    // ---- the kinds' factories ----

    public virtual EnemyDoRun GetEnemyDoRun()
    {
        float spd = ConfigFloat(GameDefine.SPD);
        return _ai == "2"
            ? new EnemyDoOutflank(transform, GameDefine.TrackTarget, GameDefine.Destination, spd)
            : new EnemyDoRun(transform, GameDefine.TrackTarget, GameDefine.Destination, spd);
    }

    public virtual PlayAnimation GetEnemyRunAni() =>
        new(gameObject, WalkIds.Contains(personId) ? GameDefine.WALK_ANIMATION : GameDefine.RUN_ANIMATION, 0, true, null);

    /// <summary>Adds the agent's radius to the attack distance; each kind asks once while it builds its tree.</summary>
    public virtual float GetAttackDistance()
    {
        float r = navMeshAgent != null ? navMeshAgent.radius : 0f;
        attackDistance += r * transform.localScale.X;
        return attackDistance;
    }

    /// <summary>The sight guard every moving kind shares: the nearest hero within sight into "trackTarget".</summary>
    protected CheckRange<PlayerAI> SightGuard() =>
        new(sightForPlayer, transform, GameLogic.Instance.playerList, GameDefine.TrackTarget, CheckRangeType.In);

    /// <summary>The run node: the kind's run action beside its run animation.</summary>
    protected BTParallel RunNode()
    {
        var run = new BTParallel(ParallelFunction.Or);
        run.AddChild(GetEnemyDoRun());
        run.AddChild(GetEnemyRunAni());
        return run;
    }

    /// <summary>The strike of melee kinds: the attack formula in the gate, the fixed attack elsewhere.</summary>
    protected PersonCauseDmg StrikeDamage() =>
        GameLogic.Instance.gameMode == 1
            ? new PersonCauseDmg(personId, GameDefine.TrackTarget, new AttackData(this, GameDefine.ATK, GameDefine.ATKType, ""), GameDefine.PlayerTag, checkCD)
            : new PersonCauseDmg(personId, GameDefine.TrackTarget, database!.GetData<int>(GameDefine.ATK), checkCD);

    /// <summary>In survival, a locked summon that is gone or dead is let go.</summary>
    protected void CheckLock()
    {
        var db = database!;
        var locked = db.GetData<GameObject>(GameDefine.LockTarget);
        var unit = locked == null || locked.IsDestroyed ? null : locked.GetComponent<PersonAI>();
        if (locked != null && !locked.IsDestroyed && (unit == null || unit.HP > 0)) return;
        db.SetData<GameObject?>(GameDefine.LockTarget, null);
        db.SetData<GameObject?>(GameDefine.TrackTarget, null);
        GetComponent<Animator>()?.Play(GameDefine.NONE_ANIMATION, 1);
    }

    // ---- rage and slow-down ----

    public void Crazy()
    {
        var db = database;
        if (db == null) return;
        db.SetData(SPDCrazyIncrease, db.GetData<float>(SPDCrazyIncrease) + 3f);
        db.SetData(ATKSkillIncrease, db.GetData<float>(ATKSkillIncrease) + 0.5f);
    }

    public float Decelerate
    {
        get => database != null && database.ContainsData(SPDSkillIncrease) ? database.GetData<float>(SPDSkillIncrease) : 0f;
        set => database?.SetData(SPDSkillIncrease, value);
    }

    // ---- knock-back and stun ----

    public override void Repel(Vector3 dv, float repelDistance)
    {
        var db = database;
        if (isBoss || db == null || db.GetData<bool>(repelDBId)) return;
        db.SetData(repelDBId, true);
        if (navMeshAgent != null) navMeshAgent.enabled = false;
        db.SetData(repelDVDBId, dv);
        db.SetData(repelDistanceDBId, repelDistance);
    }

    private void StunEnter()
    {
        if (isStun) return;
        isStun = true;
        var stun = transform.Find("stun");
        if (stun != null) stun.gameObject.SetActive(true);
        else
        {
            var fx = PoolManager.Get(StunEffect, transform.position, transform, true);
            if (fx != null) fx.name = "stun";
        }
        if (navMeshAgent is { enabled: true }) navMeshAgent.destination = transform.position;
    }

    private void StunExit()
    {
        transform.Find("stun")?.gameObject.SetActive(false);
        isStun = false;
    }

    // ---- HP bar ----

    public override string GetHPBarName()
    {
        float h = navMeshAgent != null ? navMeshAgent.height + navMeshAgent.baseOffset : 2f;
        headPos = new Vector3(0f, h * transform.localScale.Y, 0f);
        if (_type < 0) ReadRow();
        return _type == 1 ? "" : HPBarName;
    }

    public override string GetTableName() => tableName;

    public override void RefreshUI()
    {
        if (HPbar == null || HPbar.IsDestroyed || database == null || !HPbar.activeSelf) return;
        var cam = GameLogic.Instance.gameCamera;
        if (cam == null) return;
        var screen = cam.WorldToScreenPoint(transform.position + headPos);
        UIPlace.AtScreenPoint(HPbar.transform, screen + HPBarOffest);
        if (HPbar.transform.Find("fill") is { } fill)
        {
            float f = LimitHp > 0 ? Math.Max(HP, 0) / (float)LimitHp : 0f;
            if (fill.gameObject.GetComponent<Engine.UI.RectTransform>() is { } rect) rect.anchorMax = new Vector2(Math.Clamp(f, 0f, 1f), 1f);
            else fill.localScale = new Vector3(f, 1f, 1f);
        }
    }

    // ---- life cycle ----

    public override void OnDeath()
    {
        if (HPbar != null && !HPbar.IsDestroyed) HPbar.SetActive(false);
        Corpse.AIToCorpse(this);
        GameLogic.Instance.EnemyDeath(this);
    }

    public override void Recovery()
    {
        gameObject.SetActive(false);
        EnemyManager.RecoveryEnemy(this);
    }

    public override void Delete()
    {
        GameLogic.Instance.enemyList.Remove(this);
        DestroyUI();
        isRunning = false;
        ReleasePooledEffects();
        if (!gameObject.IsDestroyed) GameObject.Destroy(gameObject);
    }

    /// <summary>
    /// Pooled effects parented to the unit (the stun, the warning area) would die with it while their pool may
    /// still hold them: playing ones go back to their pools, and every one leaves the unit first.
    /// </summary>
    private void ReleasePooledEffects()
    {
        var group = GameLogic.Instance.bulletGroup?.transform;
        foreach (var fx in gameObject.GetComponentsInChildren<AutoDestroyPS>(true))
        {
            if (fx.gameObject == gameObject) continue;
            fx.transform.SetParent(group, true);
            if (fx.isActive && fx.particleName.Length > 0)
            {
                fx.isActive = false;
                PoolManager.Recovery(fx.particleName, fx);
            }
            else if (!fx.gameObject.activeSelf && group == null) GameObject.Destroy(fx.gameObject);
        }
    }

    /// <summary>Counts the unit's lives: a pooled unit handed out again is a different enemy to whoever kept it.</summary>
    public int lifeId;

    public override void ResetAI()
    {
        lifeId++;
        if (navMeshAgent != null) navMeshAgent.enabled = true;
        if (GetComponent<Collider>() is { } c) c.enabled = true;
        gameObject.SetActive(true);
        gameObject.layer = EnemyLayer;
        if (HPbar != null && !HPbar.IsDestroyed) HPbar.SetActive(true);
        InitDB();
        deathReported = false;
        database!.SetData(BTTree.RESET, true);
        isRunning = true;
    }
}
