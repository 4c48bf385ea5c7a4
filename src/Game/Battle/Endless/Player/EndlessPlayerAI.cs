/*
 * Builds a behaviour tree for one player and keeps the values its nodes share in the unit's
 * database. AIInit stores the net data that InitDB turns into starting values, and BuildTree wires
 * the branches, with differences between the own player and a peer. Afterwards Sync writes relayed
 * state into the same database, where the nodes find it. ChangeEquip and ChangeOverLoad keep one
 * shot record up to date for the shooting nodes. Walking nodes spend the time that AddSumInterval
 * gathers, and branches that stand still throw it away.
 */
using System.Numerics;
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// One player of an endless room, the own player or a peer. The own player walks by the local joystick,
/// fires automatically at the nearest enemy (boss first) and reports its state; a peer walks to the
/// positions the server relays. The server owns HP, energy, weapon, overload and the peers' skills.
/// </summary>
public partial class EndlessPlayerAI : PersonAI, ITriggerHandler
{
    public const string shootDataKey = "shootData";
    /// <summary>
    /// Holds a squared distance, or -1 for no target, so readers compare it with a squared range.
    /// </summary>
    public const string targetDistanceKey = "targetDistance";
    public const string deathTimeKey = "deathTime";
    public const float ReviveWait = 5f;
    public const string BeamPath = "Prefabs/Particle/endless/superpower/bullet";

    public int uid;
    /// <summary>
    /// Kept until InitDB writes it to the energy key.
    /// </summary>
    public double startEnergy;
    public LuaTable? playerNetData;
    public bool isSelf;
    public int equipId;
    public int overLoadId;
    /// <summary>
    /// One object, created by the first ChangeEquip and then changed in place; the database key
    /// refers to the same object.
    /// </summary>
    public EndlessShootData? endlessShootData;
    public int modelId = 1;
    public Vector3 headPos = new(0, 2.2f, 0);
    public SelfSyncData syncData = new();
    /// <summary>
    /// Shared by the joystick and automatic shooting nodes, so changing between them does not grant
    /// an early volley.
    /// </summary>
    public CheckEndlessCD checkAttackCD = new(GameDefine.ASPD);
    public EndlessPlayerHpBar? endlessPlayerHpBar;
    public readonly List<GameObject> muzzleList = new();

    private EndlessPlayerNet? _net;
    private EndlessEquipRow? _equip;
    /// <summary>
    /// Current alpha of the revive blink, which moves between 0.5 and 0.8.
    /// </summary>
    private float _blink = 0.5f;
    private bool _blinkUp = true;
    private int _energyId, _onceId, _autoId, _trackId, _superId, _superCompId, _intervalId, _deadId, _deathTimeId;

    public EndlessPlayerAI()
    {
        tableName = Define.Endless.Equip.defineName;
        HPBarName = "playerHPBar";
    }

    // ---- properties ----

    public double Energy
    {
        get => database!.GetData<double>(_energyId);
        set => database!.SetData(_energyId, value);
    }

    public int EnergyOnce => database!.GetData<int>(_onceId);
    public int Atk => database!.GetData<int>(GameDefine.ATK);
    public float SumInterval { get => database!.GetData<float>(_intervalId); set => database!.SetData(_intervalId, value); }
    public bool AutoAttack => database!.GetData<bool>(_autoId);
    public bool IsDead => database!.GetData<bool>(_deadId);
    public int ModelID => modelId;

    /// <summary>
    /// Also false for a row that exists but has an unreadable column.
    /// </summary>
    public static bool HasEquip(int id) => EndlessEquipRow.Read(id) != null;
    /// <summary>
    /// Reads the row again at each call; a missing row counts as 0 levels.
    /// </summary>
    public static int OverLoadLevels(int id) => EndlessEquipRow.Read(id)?.bulletCount.Length ?? 0;

    // ---- set-up ----

    /// <summary>First call after creation with a checked net table.</summary>
    public void AIInit(int uid, double startEnergy, EndlessPlayerNet net, LuaTable? data)
    {
        this.uid = uid;
        this.startEnergy = startEnergy;
        playerNetData = data;
        // InitDB dereferences the net data, so it has to be stored before InitDB runs.
        _net = net;
        // InitDB and BuildTree both branch on this, so it must be known before either of them.
        isSelf = uid == GameLogic.Instance.selfUid;
        equipId = 0;
        // The first ChangeEquip takes this as the level for the starting weapon and turns 0 into
        // 1.
        overLoadId = net.overLoadId;
        gameObject.layer = 16;
        // The tree's nodes write the position themselves, so the agent must not steer the body
        // too.
        if (GetComponent<NavMeshAgent>() is { } agent) agent.enabled = false;
        if (GetComponent<Collider>() is { } c) c.isTrigger = true;
        AIInit(net.characterId);
        // A peer that joins with its poison ring or boomerangs still running shows them for the seconds left.
        var items = GameLogic.Instance.endlessItemList;
        if (!isSelf && items != null)
        {
            // Items are found by place: slot 0 gets the poison time and slot 1 the dart time; a
            // short list or an empty slot is skipped.
            if (net.poison > 0 && items.Count > 0) items[0]?.OtherPlayerStart(this, net.poison);
            if (net.dart > 0 && items.Count > 1) items[1]?.OtherPlayerStart(this, net.dart);
        }
    }

    protected override void Init()
    {
        base.Init();
        // Comes after the base call because BuildTree needs the root node.
        BuildTree();
    }

    protected override void InitDB()
    {
        var db = database!;
        var net = _net!;
        // The ids come first, since the writes below and the properties of this class go through
        // them.
        hpDataId = db.GetDataId(GameDefine.HP);
        hpLimitDataId = db.GetDataId(GameDefine.HPLimit);
        _energyId = db.GetDataId(GameDefine.EnergySum);
        _onceId = db.GetDataId(GameDefine.EnergyOnce);
        _autoId = db.GetDataId(GameDefine.AutoAttack);
        _trackId = db.GetDataId(GameDefine.TrackTarget);
        _superId = db.GetDataId(GameDefine.Superpower);
        _superCompId = db.GetDataId(GameDefine.SuperpowerComp);
        _intervalId = db.GetDataId(GameDefine.SumInterval);
        _deadId = db.GetDataId(GameDefine.IsDeath);
        _deathTimeId = db.GetDataId(deathTimeKey);
        if (!isSelf)
        {
            // A peer's joystick lives in its own database; the own player's is read from the
            // global one, so nothing is stored for it.
            db.SetData(GameDefine.IsUseJoyStick, net.hasMove && net.isMove);
            db.SetData(GameDefine.JoyStickAngle, net.hasMove ? (double)net.angle : 0.0);
            db.SetData(GameDefine.JoyStickDV, net.hasMove ? net.dv : Vector3.Zero);
        }
        db.SetData(_deadId, false);
        db.SetData(_deathTimeId, 0f);
        db.SetData(hpLimitDataId, 100);
        // Capped from above only: 120 becomes 100, while a value of 0 or less is kept.
        db.SetData(hpDataId, Math.Min(net.hp, 100));
        // Increases are fractions added to 1, so 0 means the plain weapon value.
        db.SetData(GameDefine.SPD + GameDefine.SkillIncrease, 0f);
        db.SetData(GameDefine.ATKRange + GameDefine.SkillIncrease, 0f);
        db.SetData(GameDefine.ASPD + GameDefine.SkillIncrease, 0f);
        // Has to be set before ChangeEquip, which reads it to decide whether the weapon may set
        // range and attack speed.
        db.SetData(_superId, false);
        db.SetData(_energyId, startEnergy);
        // A placeholder that ChangeEquip below replaces with the cost of the overload level;
        // written after it, this would make shots free.
        db.SetData(_onceId, 0);
        db.SetData<EndlessEnemyAI?>(_trackId, null);
        db.SetData<EndlessEnemyAI?>(GameDefine.AtkTarget, null);
        db.SetData(targetDistanceKey, -1f);
        db.SetData(_autoId, net.auto);
        db.SetData<object?>(_superCompId, null);
        ChangeEquip(net.equipId);
        if (isSelf) syncData = new SelfSyncData();
        else
        {
            OtherPlayerUseSkill(EndlessSkillType.Speedup, net.speedup, "");
            // An empty lock id means that the peer has no lock.
            OtherPlayerUseSkill(EndlessSkillType.Lock, net.lockId.Length > 0, net.lockId);
            OtherPlayerUseSkill(EndlessSkillType.Superpower, net.turbo, "");
        }
        db.SetData(GameDefine.IsSyncMove, false);
        db.SetData(GameDefine.SyncMovePos, Vector3.Zero);
        db.SetData(GameDefine.IsRefreshSyncPos, false);
        db.SetData(_intervalId, 0f);
        // Clearing first keeps a second InitDB from listing the same muzzles twice.
        muzzleList.Clear();
        foreach (var path in new[] { "Character01_Solider_Model/left_muzzle", "Character01_Solider_Model/right_muzzle" })
            if (transform.Find(path) is { } m) muzzleList.Add(m.gameObject);
        db.SetData(GameDefine.Muzzle, muzzleList);
        CollectRenderers();
    }

    // ---- the tree ----

    private BTNode Hide() => new PersonAction(() => ShowBeam(false), null, null, BTResult.Running);
    /// <summary>
    /// Entering this node only requests the beam; ShowBeam still checks the superpower flag.
    /// </summary>
    private BTNode Show() => new PersonAction(() => ShowBeam(true), null, null, BTResult.Running);
    private BTNode Anim(string state, int layer) => new PlayAnimation(gameObject, state, layer, true, null);

    private void BuildTree()
    {
        // Order matters: the revive wait stands before dying, because HP stays below the dying
        // threshold until ReviveStep refills it.
        var root = _root!;
        // 1 revive wait
        var revive = new BTParallel(ParallelFunction.Or, new BTPreconditionBool(GameDefine.IsDeath, true));
        // The first callback resets the blink, so a second death does not start from where the
        // last one stopped.
        revive.AddChild(new PersonAction(() => { _blink = 0.5f; _blinkUp = true; }, ReviveStep, null, BTResult.Running));
        root.AddChild(revive);
        // 2 dying
        var dying = new BTParallel(ParallelFunction.And, new BTPreconditionInt(GameDefine.HP, 0.1f, IntFunction.LessThan));
        dying.AddChild(Hide());
        dying.AddChild(Anim(GameDefine.DEATH_ANIMATION, 0));
        dying.AddChild(new PersonDeath(this));
        root.AddChild(dying);
        // 3 joystick
        var joystick = new BTPrioritySelector(new JoystickHeld(this));
        // When the energy does not cover a volley, this branch is refused and the plain run below
        // takes over, so the player can still move.
        var runShoot = new BTParallel(ParallelFunction.Or, new CheckShootEnergy(shootDataKey));
        runShoot.AddChild(Show());
        runShoot.AddChild(MovePart());
        runShoot.AddChild(Anim(GameDefine.RUN_ANIMATION, 0));
        var fire = new BTParallelFlexible();
        fire.AddChild(Anim(GameDefine.ATTACK_ANIMATION, 1));
        // The last flag makes this node aim by the joystick; the one before it marks the bullets
        // as not locked.
        fire.AddChild(new EndlessPlayerShoot(this, shootDataKey, isSelf, false, true, checkAttackCD));
        runShoot.AddChild(fire);
        joystick.AddChild(runShoot);
        var run = new BTParallel(ParallelFunction.Or);
        run.AddChild(Hide());
        run.AddChild(MovePart());
        run.AddChild(Anim(GameDefine.FAST_ANIMATION, 0));
        run.AddChild(Anim(GameDefine.NONE_ANIMATION, 1));
        joystick.AddChild(run);
        root.AddChild(joystick);
        // 4 automatic fire
        var approach = Approach();
        var auto = new BTPrioritySelector(new BTPreconditionBool(GameDefine.AutoAttack, true));
        var locked = new BTPrioritySelector(new CheckLockSkillTarget(transform, isSelf));
        var lockIn = new BTPrioritySelector(new CheckLockSkillTargetInRange(transform, targetDistanceKey));
        lockIn.AddChild(Shooting(true));
        // One approach instance is added under four parents in this method, so its nodes and their
        // state are shared by the lock and nearest branches.
        lockIn.AddChild(approach);
        locked.AddChild(lockIn);
        locked.AddChild(approach);
        auto.AddChild(locked);
        // Searches and measures before its children run, so Shooting finds a fresh target and
        // distance. When it fails, the approach added to auto below can still walk to a target
        // that is out of range.
        var nearest = new BTPrioritySelector(new CheckEndlessEnemyInRange(GameDefine.ATKRange, transform, GameDefine.TrackTarget, targetDistanceKey));
        nearest.AddChild(Shooting(false));
        nearest.AddChild(approach);
        auto.AddChild(nearest);
        auto.AddChild(approach);
        root.AddChild(auto);
        // 5 peer walk
        if (!isSelf) root.AddChild(PeerWalk());
        // 6 idle
        root.AddChild(Idle());
    }

    /// <summary>A peer walks to where its game last reported it.</summary>
    private BTNode PeerWalk()
    {
        // The flag is raised by Sync and lowered by EndlessPlayerSyncMove on arrival, which closes
        // this branch again.
        var walk = new BTParallel(ParallelFunction.Or, new BTPreconditionBool(GameDefine.IsSyncMove, true));
        walk.AddChild(Hide());
        walk.AddChild(new EndlessPlayerSyncMove(transform));
        walk.AddChild(Anim(GameDefine.FAST_ANIMATION, 0));
        walk.AddChild(Anim(GameDefine.NONE_ANIMATION, 1));
        return walk;
    }

    private BTNode Idle()
    {
        var idle = new BTParallel(ParallelFunction.Or);
        idle.AddChild(Hide());
        // Drops the time gathered while standing. Otherwise the first step after a 3 second pause
        // at speed 4 would leap 12 units.
        idle.AddChild(new PersonAction(null, () => database!.SetData(_intervalId, 0f), null, BTResult.Running));
        idle.AddChild(Anim(GameDefine.IDLE_ANIMATION, 0));
        idle.AddChild(Anim(GameDefine.NONE_ANIMATION, 1));
        return idle;
    }

    private BTNode Shooting(bool isLock)
    {
        // This guard is stricter than the range check above it: fire starts at 80 % of the range,
        // so the approach keeps walking a little past the edge.
        var inRange = new BTParallel(ParallelFunction.Or, new CheckInAutoShootRange(GameDefine.ATKRange, targetDistanceKey));
        inRange.AddChild(Show());
        // Shooting stands still, so the gathered time is dropped here for the same reason as in
        // Idle.
        inRange.AddChild(new PersonAction(null, () => database!.SetData(_intervalId, 0f), null, BTResult.Running));
        inRange.AddChild(Anim(GameDefine.IDLE_ANIMATION, 0));
        var fire = new BTParallelFlexible();
        fire.AddChild(Anim(GameDefine.ATTACK_ANIMATION, 1));
        fire.AddChild(new EndlessPlayerShoot(this, shootDataKey, isSelf, isLock, false, checkAttackCD));
        inRange.AddChild(fire);
        return inRange;
    }

    private BTNode MovePart()
    {
        var face = new PersonAction(null, FaceJoystick, null, BTResult.Running);
        // The flag selects the global direction for the own player and the unit's own key for a
        // peer.
        var move = new EndlessPlayerMove(transform, GameDefine.JoyStickDV, isSelf);
        var seq = new BTParallel(ParallelFunction.Or);
        seq.AddChild(face);
        seq.AddChild(move);
        if (isSelf) return seq;
        var sel = new BTPrioritySelector();
        // A relayed position that is still to be reached goes before the joystick direction, which
        // only carries the peer on between reports.
        sel.AddChild(new EndlessPlayerSyncMove(transform) { precondition = new BTPreconditionBool(GameDefine.IsSyncMove, true) });
        sel.AddChild(seq);
        return sel;
    }

    /// <summary>One selector placed last under every auto-fire branch: approach the target, or (peers) walk, or idle.</summary>
    private BTNode Approach()
    {
        var sel = new BTPrioritySelector();
        // The target may be out of range here; it just has to be set.
        var toTarget = new BTParallel(ParallelFunction.Or, new BTPreconditionNull(GameDefine.TrackTarget, NullFunction.NotNull));
        toTarget.AddChild(Hide());
        if (isSelf) toTarget.AddChild(new EndlessPlayerFindEnemy(transform, GameDefine.TrackTarget));
        else
        {
            var peer = new BTPrioritySelector();
            peer.AddChild(new EndlessPlayerSyncMove(transform) { precondition = new BTPreconditionBool(GameDefine.IsSyncMove, true) });
            // Reached when no relayed position is pending: the peer then closes in on its target
            // as the own player would.
            peer.AddChild(new EndlessPlayerFindEnemy(transform, GameDefine.TrackTarget));
            toTarget.AddChild(peer);
        }
        toTarget.AddChild(Anim(GameDefine.FAST_ANIMATION, 0));
        toTarget.AddChild(Anim(GameDefine.NONE_ANIMATION, 1));
        sel.AddChild(toTarget);
        if (!isSelf) sel.AddChild(PeerWalk());
        sel.AddChild(Idle());
        return sel;
    }

    /// <summary>The joystick is held: the global one for the own player, the relayed one for a peer.</summary>
    private sealed class JoystickHeld : BTPrecondition
    {
        private readonly EndlessPlayerAI _p;
        public JoystickHeld(EndlessPlayerAI p) => _p = p;
        public override bool Check() => _p.JoystickHeldNow();
    }

    public bool JoystickHeldNow()
    {
        // The same key names serve both databases, and a database or key that does not exist yet
        // counts as not held.
        var db = isSelf ? GameLogic.Instance.database : database;
        return db != null && db.ContainsData(GameDefine.IsUseJoyStick) && db.GetData<bool>(GameDefine.IsUseJoyStick);
    }

    public Vector3 JoystickDirection()
    {
        var db = isSelf ? GameLogic.Instance.database : database;
        return db != null && db.ContainsData(GameDefine.JoyStickDV) ? db.GetData<Vector3>(GameDefine.JoyStickDV) : Vector3.Zero;
    }

    private void FaceJoystick()
    {
        var db = isSelf ? GameLogic.Instance.database : database;
        if (db == null || !db.ContainsData(GameDefine.JoyStickAngle)) return;
        double a = db.GetData<double>(GameDefine.JoyStickAngle);
        // The stored angle turns the opposite way to the yaw, so 90 becomes -90. A non-finite
        // angle keeps the current facing.
        if (double.IsFinite(a)) transform.localEulerAngles = new Vector3(0, -(float)a, 0);
    }

    private void ReviveStep()
    {
        // The blink moves 0.01 per call, not per second, so going from 0.5 to 0.8 takes about 30
        // calls.
        if (GameTimer.gameTime <= database!.GetData<float>(_deathTimeId))
        {
            _blink += _blinkUp ? 0.01f : -0.01f;
            if (_blink >= 0.8f) { _blink = 0.8f; _blinkUp = false; }
            else if (_blink <= 0.5f) { _blink = 0.5f; _blinkUp = true; }
            SetAlpha(_blink);
            return;
        }
        database.SetData(_deadId, false);
        // Back at the limit: a server HP far below 0 must not leave the player revived half-dead.
        database.SetData(hpDataId, LimitHp);
        SetAlpha(1f);
        // Time gathered during the wait is dropped, or the first step after reviving would cover
        // it.
        database.SetData(_intervalId, 0f);
    }

    public override void OnDeath()
    {
        // Opens the revive branch, which then waits for the deadline set next: dying at clock 40
        // means reviving once it passes 45.
        database!.SetData(_deadId, true);
        database.SetData(_deathTimeId, GameTimer.gameTime + ReviveWait);
        SetAlpha(0.5f);
        isRunning = true;
    }

    // ---- the server's state ----

    /// <summary>Applies a checked net table: energy, position (snap or walk), auto fire, peer skills, HP, joystick, weapon.</summary>
    public void Sync(double energy, EndlessPlayerNet net, LuaTable? data)
    {
        Energy = energy;
        playerNetData = data;
        _net = net;
        var p = net.pos;
        // The limit is squared, so a gap of up to 0.1 is closed at once. For the own player this
        // is the only correction that moves the body, as its tree has no node that walks to the
        // synchronised position.
        if (Vector3.DistanceSquared(transform.position, p) <= 0.01f)
        {
            database!.SetData(GameDefine.IsSyncMove, false);
            transform.position = p;
        }
        else
        {
            database!.SetData(GameDefine.SyncMovePos, p);
            // Tells EndlessPlayerSyncMove to take the new end point and turn toward it; the node
            // clears the flag itself.
            database.SetData(GameDefine.IsRefreshSyncPos, true);
            database.SetData(GameDefine.IsSyncMove, true);
        }
        if (!isSelf)
        {
            database.SetData(_autoId, net.auto);
            OtherPlayerUseSkill(EndlessSkillType.Speedup, net.speedup, "");
            OtherPlayerUseSkill(EndlessSkillType.Superpower, net.turbo, "");
            OtherPlayerUseSkill(EndlessSkillType.Lock, net.lockId.Length > 0, net.lockId);
            HP = net.hp;
            database.SetData(GameDefine.IsUseJoyStick, net.hasMove && net.isMove);
            // After a release the last angle and direction stay stored, but the held flag keeps
            // the joystick branch closed.
            if (net.hasMove && net.isMove)
            {
                database.SetData(GameDefine.JoyStickAngle, (double)net.angle);
                database.SetData(GameDefine.JoyStickDV, net.dv);
            }
        }
        // The own player's auto switch and HP are its own: a relay is at least one pulse old and would undo them.
        ChangeEquip(net.equipId);
        // Must follow ChangeEquip, because the level is checked against the list of the current
        // weapon.
        ChangeOverLoad(net.overLoadId);
        // The own player passes its current value, which SetPenetrating ignores as unchanged; a
        // peer takes the relayed one. The record exists by now, since ChangeEquip creates it.
        SetPenetrating(isSelf ? endlessShootData!.penetrating : net.penetrating);
    }

    public void ChangeEquip(int id)
    {
        // The first call goes on even when the id equals equipId, so the new record gets filled.
        if (endlessShootData == null) endlessShootData = new EndlessShootData(uid);
        else if (id == equipId) return;
        var row = EndlessEquipRow.Read(id);
        // The id is not stored on failure, so a later call with the same id tries the row again.
        if (row == null)
        {
            Debug.LogError("EndlessPlayerAI " + uid + ": no weapon row " + id + "; the weapon stays");
            return;
        }
        equipId = id;
        _equip = row;
        var db = database!;
        db.SetData(GameDefine.ATK, row.atk);
        db.SetData(GameDefine.SPD, row.spd);
        // While the superpower is on, range and attack speed are left as they are, so a weapon
        // change does not overwrite them.
        if (!db.GetData<bool>(_superId))
        {
            db.SetData(GameDefine.ATKRange, row.atkRange);
            db.SetData(GameDefine.ASPD, row.aSpd);
        }
        var shot = endlessShootData;
        if (isSelf)
        {
            var list = GameLogic.Instance.endlessSkillList;
            // Skill slot 2 adds its bonus to the weapon's own penetration while in use. A peer's
            // relayed number is taken as it is.
            bool pen = list != null && list.Count > 2 && list[2] is { isUse: true };
            shot.penetrating = row.penetrating + (pen ? BulletPenetrating.penetrating : 0);
        }
        else shot.penetrating = _net?.penetrating ?? row.penetrating;
        shot.bulletSpd = row.bulletSpd;
        shot.ChangeResName(this, 1, "Prefabs/Particle/hero/1/launch");
        shot.ChangeResName(this, 2, "Prefabs/Particle/endless/bullet" + row.weapon);
        shot.ChangeResName(this, 3, "Prefabs/Particle/endless/hit" + row.weapon);
        shot.type = EndlessBulletType.Normal;
        int level = overLoadId;
        // Set to 0 so that ChangeOverLoad does not return early on an equal level; the new weapon
        // has its own counts and costs.
        overLoadId = 0;
        ChangeOverLoad(level == 0 ? 1 : level);
        db.SetData(shootDataKey, shot);
    }

    public void ChangeOverLoad(int level)
    {
        if (level == overLoadId || _equip == null || endlessShootData == null) return;
        // Levels count from 1 and the arrays from 0: level 2 reads index 1. Zero and levels past
        // the list are refused.
        if (level < 1 || level > _equip.bulletCount.Length)
        {
            Debug.LogError("EndlessPlayerAI " + uid + ": overload " + level + " outside 1.." + _equip.bulletCount.Length + "; unchanged");
            return;
        }
        overLoadId = level;
        int count = _equip.bulletCount[level - 1];
        // A count outside the limits is clamped, so a wrong table value still gives a volley.
        if (count is < 1 or > EndlessBulletCreate.MaxBullets)
        {
            Debug.LogWarning("EndlessPlayerAI " + uid + ": " + count + " bullets a volley; clamped to 1.." + EndlessBulletCreate.MaxBullets);
            count = Math.Clamp(count, 1, EndlessBulletCreate.MaxBullets);
        }
        endlessShootData.bulletCount = count;
        endlessShootData.bulletEnergy = _equip.mul[level - 1];
        // The cost key is what CheckShootEnergy and the shooting node multiply by the bullet
        // count.
        database!.SetData(_onceId, _equip.mul[level - 1]);
        // A beam already running has to be told the new count.
        if (database.GetData<bool>(_superId)) superpower?.Refresh(count);
    }

    public void SetPenetrating(int penetrating)
    {
        // Takes a complete value, whereas ChangePenetrating takes the skill's share and adds the
        // weapon's.
        if (endlessShootData == null || endlessShootData.penetrating == penetrating) return;
        endlessShootData.penetrating = penetrating;
        database!.SetData(shootDataKey, endlessShootData);
    }

    public void ChangePenetrating(int penetrating)
    {
        penetratingSkill = penetrating;
        if (endlessShootData == null) return;
        // A skill share of 2 on a weapon with 1 gives 3; without a weapon row the share stands
        // alone.
        endlessShootData.penetrating = penetrating + (_equip?.penetrating ?? 0);
        database!.SetData(shootDataKey, endlessShootData);
    }

    private void ShowBeam(bool show)
    {
        if (database == null || superpower == null || superpower.IsDestroyed) return;
        // Hiding ignores the superpower flag, so a beam can still be put away after the flag has
        // gone off.
        if (!show) { superpower.Hide(); return; }
        if (database.GetData<bool>(_superId)) superpower.Show();
    }

    /// <summary>Automatic fire on or off; off also drops the target and, for the own player, the lock.</summary>
    public void ChangeAutoAttack()
    {
        bool on = !AutoAttack;
        database!.SetData(_autoId, on);
        // Cleared when switching on as well, so the first search starts without an old target.
        database.SetData<EndlessEnemyAI?>(_trackId, null);
        if (!on && isSelf) GameCamera.SetFocus(null, "");
    }

    public void ClearTime()
    {
        EndlessTiming.ClearTime();
        // Puts the attack deadline at the current clock, so the next volley need not wait.
        checkAttackCD.EndTime();
    }

    /// <summary>Refills the own sync record from the unit and the global joystick keys.</summary>
    public virtual void RefreshNetData()
    {
        var p = transform.position;
        syncData.posX = p.X;
        syncData.posZ = p.Z;
        // Without a database these three fields keep their last values, while the position is
        // still refreshed.
        if (database != null)
        {
            syncData.auto = AutoAttack ? 1 : 0;
            syncData.hp = HP;
            syncData.penetrating = endlessShootData?.penetrating ?? 0;
        }
        var global = GameLogic.Instance.database;
        if (global != null)
        {
            syncData.angle = global.ContainsData(GameDefine.JoyStickAngle) ? (float)global.GetData<double>(GameDefine.JoyStickAngle) : 0f;
            // Before the joystick has written a direction, the report uses one that points along
            // -Z.
            var dv = global.ContainsData(GameDefine.JoyStickDV) ? global.GetData<Vector3>(GameDefine.JoyStickDV) : new Vector3(0, 0, -1);
            syncData.dvX = dv.X; syncData.dvY = dv.Y; syncData.dvZ = dv.Z;
            syncData.isMove = JoystickHeldNow() ? 1 : 0;
        }
    }

    public void AddSumInterval(float dt)
    {
        // Adds to the stored time instead of replacing it, so ticks without a walking step are not
        // lost.
        if (database != null) database.AddDataFloat(_intervalId, dt);
    }

    public virtual void ShiftDeadlines(float delta)
    {
        if (database == null) return;
        // Both deadlines are absolute clock times. If the clock jumps from 40 to 50, a delta of 10
        // turns a deadline of 45 into 55, and 5 seconds remain.
        database.SetData(_deathTimeId, database.GetData<float>(_deathTimeId) + delta);
        checkAttackCD.evaluated += delta;
    }

    /// <summary>Peers only: empties the pools of effects only this peer uses (the own player's stay).</summary>
    public void ClearParticle()
    {
        if (isSelf || endlessShootData == null) return;
        // The pools are shared by effect path, so a path that the own player also uses is kept;
        // with no own player there is nothing to keep.
        var own = GameLogic.Instance.endlessPlayer?.endlessShootData;
        foreach (var name in new[] { endlessShootData.launchParticleName, endlessShootData.bulletName, endlessShootData.hitParticleName })
            if (name.Length > 0 && (own == null || (name != own.launchParticleName && name != own.bulletName && name != own.hitParticleName)))
                PoolManager.Clear(name);
    }

    public void SetAlpha(float v)
    {
        foreach (var r in meshRenderer)
            if (Engine.Object.IsAlive(r) && !r.IsDestroyPending) r.material.SetFloat("_Alpha", v);
    }

    public void ShowHideRole(bool flag)
    {
        if (transform.Find("Role") is { } role) role.gameObject.SetActive(flag);
    }

    // ---- contact, bar, life ----

    public void OnTriggerEnter(Collider other)
    {
        // Contacts are ignored until the database exists, and so are objects without the enemy
        // tag.
        if (database == null || other.gameObject is not { IsDestroyed: false } go || go.tag != GameDefine.EnemyTag) return;
        // Each contact costs 1, and the test keeps it from pushing HP below 0.
        if (HP > 0) HP -= 1;
    }

    public override T GetSelfAtb<T>(string name) => GameDefine.GetConfigTableData<T>(GameDefine.defineEndless, GetTableName(), equipId, name);

    public override string GetHPBarName()
    {
        // Also measures where the bar floats: height 2 and centre 1 at scale 1.5 give 4.5. Without
        // a capsule the default height stays.
        if (GetComponent<CapsuleCollider>() is { } cap) headPos = new Vector3(0, (cap.height + cap.center.Y) * transform.localScale.Y, 0);
        return HPBarName;
    }

    public override void OnCreateUI()
    {
        if (HPbar != null) endlessPlayerHpBar = new EndlessPlayerHpBar(HPbar);
    }

    public override void RefreshUI()
    {
        // The bar object is created in OnCreateUI, so earlier refreshes do nothing.
        if (endlessPlayerHpBar == null || database == null) return;
        endlessPlayerHpBar.Refresh(HP, LimitHp, transform.position + headPos);
    }

    public override void Delete()
    {
        var logic = GameLogic.Instance;
        logic.endlessPlayerList?.Remove(this);
        // Deleting a peer must not clear the reference to the own player.
        if (ReferenceEquals(logic.endlessPlayer, this)) logic.endlessPlayer = null;
        isRunning = false;
        DestroyUI();
        endlessPlayerHpBar = null;
        // The beam is deleted explicitly, ahead of the player's own object.
        if (superpower != null && !superpower.IsDestroyed) superpower.Delete();
        if (!gameObject.IsDestroyed) GameObject.Destroy(gameObject);
    }

    /// <summary>
    /// Players are not kept for reuse; recovery destroys them.
    /// </summary>
    public override void Recovery() => Delete();
}
