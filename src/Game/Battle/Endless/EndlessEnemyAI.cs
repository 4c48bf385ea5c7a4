/*
 * Runs one enemy of an endless battle from creation or reuse to its return to the pool. Joining a
 * group wipes the old state and fetches a route, and has to come before InitDB, because the
 * time-out depends on the group. InitNetData then overlays the server's row and travelled length,
 * Appear plays the rise while normal updates are held back, and Move advances along the route.
 * Deadlines and position live in the database, where the tree's nodes reach them by key. OnDeath
 * reports to the group before Recovery drops the reference to it.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>
/// An endless enemy: known to the server by its text id, placed by the length it has travelled along its
/// formation's laps or its wave's single pass. It rises out of the ground, walks, stands while frozen, and
/// leaves by dying (HP 0 from the server) or by timing out. Its tree tries, in this order: death, time-out,
/// frozen, move.
/// </summary>
public class EndlessEnemyAI : BattleUnit
{
    public const string DieTimeKey = "DieTime";
    public const string BirthPosKey = "BirthPos";
    public const string NowPosKey = "NowPos";
    public const string FrozenKey = "Frozen";
    public const float AppearDelay = 0.2f, AppearDuration = 0.3f;
    /// <summary>
    /// Enemy ids whose move animation is "Walk"; an id outside this set uses "Run".
    /// </summary>
    protected static readonly HashSet<int> WalkIds = new() { 5, 9, 22, 25, 26, 27, 28, 29 };

    public string uniqueId = "";
    public int orderId;
    public bool isDisappear;
    public Endless.Array? array;
    public bool isSequence;
    public int sequenceId;
    public Sequence? sequence;
    public List<EndlessBulletAI> focusBulletList = new();
    /// <summary>
    /// Counts the formation laps begun; WalkLaps raises it and passes it to GetRoute for the next
    /// lap's route.
    /// </summary>
    public int arrayRouteIdx;
    public EnemyRoute? route;
    public int moveLineIdx;
    /// <summary>
    /// Length along the current line of the route, not the total travelled; Walk adjusts it
    /// together with moveLineIdx, so the two must change as a pair.
    /// </summary>
    public float moveLength;
    public int mul;
    public bool isBoss;
    public bool isAppear;
    public float lastHitParticleCreateTime;
    public Vector3 appearStart;
    public Vector3 planeScale = Vector3.One;
    public GameObject? frozenParticle;

    /// <summary>
    /// Database slots looked up by InitDB; DieTime, NowPos and FrozenUntil can be read only after
    /// it has run.
    /// </summary>
    private int _dieTimeId, _nowPosId, _frozenId;
    private float _appearClock;
    private Vector3 _appearSpot;
    protected string _moveAnim = "Run";

    public float DieTime => database!.GetData<float>(_dieTimeId);
    public Vector3 NowPos => database!.GetData<Vector3>(_nowPosId);
    public float FrozenUntil => database!.GetData<float>(_frozenId);

    public EndlessEnemyAI() => tableName = Define.Endless.Enemy.defineName;

    /// <summary>
    /// Empty because LeaveGroup and Delete take the enemy out of its formation or wave.
    /// </summary>
    protected override void LeaveList(GameLogic logic) { }

    public override T GetSelfAtb<T>(string name) => GameDefine.GetConfigTableData<T>(GameDefine.defineEndless, GetTableName(), personId, name);

    /// <summary>First use, as a member of a formation.</summary>
    public void AIInit(int id, int order, Endless.Array formation)
    {
        Join(order, formation);
        FirstUse(id);
    }

    /// <summary>First use, as a member of array idx of a wave.</summary>
    public void AIInit(int id, int order, int idx, Sequence wave)
    {
        JoinWave(order, idx, wave);
        FirstUse(id);
    }

    /// <summary>
    /// The animation is chosen before AIInit(id) since BuildTree hands the string to the move node,
    /// which would otherwise get the default. The agent is switched off because positions are
    /// written straight from the route, yet SetAppearStart still reads its height.
    /// </summary>
    private void FirstUse(int id)
    {
        gameObject.layer = 16;
        if (GetComponent<NavMeshAgent>() is { } agent) agent.enabled = false;
        if (GetComponent<Collider>() is { } c) { c.isTrigger = true; c.enabled = true; }
        _moveAnim = WalkIds.Contains(id) ? "Walk" : "Run";
        AIInit(id);
        SetAppearStart();
        isRunning = false;
    }

    /// <summary>Reuse from the pool, as a member of a formation.</summary>
    public void ResetAIWithArray(int order, Endless.Array formation)
    {
        Join(order, formation);
        Reuse();
    }

    /// <summary>Reuse from the pool, as a member of array idx of a wave.</summary>
    public void ResetAIWithSequence(int order, int idx, Sequence wave)
    {
        JoinWave(order, idx, wave);
        Reuse();
    }

    /// <summary>
    /// Relies on the group having been joined already, as InitDB reads array and isSequence. The
    /// move animation and appearStart are kept from the first use, which works because a pool holds
    /// a single enemy id.
    /// </summary>
    private void Reuse()
    {
        if (GetComponent<Collider>() is { } c) c.enabled = true;
        gameObject.SetActive(true);
        HPbar?.SetActive(false);
        InitDB();
        database!.SetData(RESET, true);
        gameObject.layer = 16;
        isRunning = false;
    }

    private void Join(int order, Endless.Array formation)
    {
        Clean(order);
        array = formation;
        route = formation.GetRoute(0, order);
    }

    private void JoinWave(int order, int idx, Sequence wave)
    {
        Clean(order);
        isSequence = true;
        sequenceId = idx;
        sequence = wave;
        route = wave.GetRoute(idx, order);
    }

    /// <summary>
    /// Wipes what the previous life left behind, so a pooled enemy cannot keep an old group, lap or
    /// time-out flag. It leaves route alone; both callers assign that straight afterwards.
    /// </summary>
    private void Clean(int order)
    {
        orderId = order;
        array = null;
        sequence = null;
        sequenceId = 0;
        isSequence = false;
        isDisappear = false;
        mul = 0;
        arrayRouteIdx = 0;
        moveLineIdx = 0;
        moveLength = 0;
        lastHitParticleCreateTime = 0;
        focusBulletList.Clear();
    }

    protected override void Init()
    {
        base.Init();
        BuildTree();
    }

    /// <summary>Death, time-out, frozen, move, tried in that order at every tick.</summary>
    protected virtual void BuildTree()
    {
        var root = _root!;
        // HP is a whole number, so "less than 0.1" holds at 0 and fails at 1.
        var die = new BTParallel(ParallelFunction.And, new BTPreconditionInt(GameDefine.HP, 0.1f, IntFunction.LessThan));
        die.AddChild(new PersonAction(() => LeaveGroup(false), null, null, BTResult.Running));
        die.AddChild(new PlayAnimation(gameObject, GameDefine.DEATH_ANIMATION, 0, false, null));
        die.AddChild(new PersonDeath(this));
        root.AddChild(die);
        var timeout = new BTParallel(ParallelFunction.And, new CheckEndlessEnemyDuration(DieTimeKey));
        timeout.AddChild(new PersonAction(() => LeaveGroup(true), null, null, BTResult.Running));
        timeout.AddChild(new PersonDeath(this));
        root.AddChild(timeout);
        var frozen = new BTParallel(ParallelFunction.Or, new ChceckEndlessFrozen(gameObject, FrozenKey));
        frozen.AddChild(new PlayAnimation(gameObject, GameDefine.IDLE_ANIMATION, 0, true, null));
        root.AddChild(frozen);
        root.AddChild(new EndlessEnemyMove(gameObject, _moveAnim));
    }

    /// <summary>
    /// Stores the reason for leaving, which OnDeath needs later to choose between pool and corpse.
    /// The array and sequence references stay set, so OnDeath can still report to the group.
    /// </summary>
    protected virtual void LeaveGroup(bool timedOut)
    {
        isDisappear = timedOut;
        if (sequence != null) sequence.Remove(sequenceId, this);
        else array?.Remove(this);
    }

    /// <summary>
    /// Sets how far below its spot the enemy starts, taken from its scaled height. An agent of
    /// height 2, base offset 0 and scale 1.5 gives 3 units down; without an agent it is 1.8.
    /// </summary>
    protected void SetAppearStart()
    {
        var agent = GetComponent<NavMeshAgent>();
        float h = agent != null ? (agent.height + agent.baseOffset) * transform.localScale.Y : 1.8f;
        appearStart = new Vector3(0, -h, 0);
    }

    protected override void InitDB()
    {
        base.InitDB();
        // Config HP below 1 is raised to 1, so a new enemy does not meet the death condition
        // before the server's row arrives.
        int hp = (int)Math.Clamp(GetSelfAtb<double>(Define.Endless.Enemy.hp), 1, int.MaxValue);
        database!.SetData(hpLimitDataId, hp);
        database.SetData(hpDataId, hp);
        _dieTimeId = database.GetDataId(DieTimeKey);
        _nowPosId = database.GetDataId(NowPosKey);
        _frozenId = database.GetDataId(FrozenKey);
        float duration = array != null && GameLogic.Instance.arrayData is { } data && array.id >= 0 && array.id < data.Count ? data[array.id].duration : 0;
        // A wave enemy gets -1, meaning no deadline, which ShiftDeadlines leaves alone. A
        // formation enemy with duration 30 created at game time 100 gets 130; an id outside the
        // table counts as duration 0.
        database.SetData(_dieTimeId, isSequence ? -1f : duration + GameTimer.gameTime);
        database.SetData(BirthPosKey, transform.position);
        database.SetData(_nowPosId, transform.position);
        database.SetData(_frozenId, 0f);
        isBoss = false;
    }

    /// <summary>Applies a checked enemy row and places the enemy by travelled length; true when a wave enemy's length lies past its route.</summary>
    public bool InitNetData(EndlessEnemyRow row, float len, float liveTime, int uid)
    {
        uniqueId = row.id;
        database!.SetData(hpLimitDataId, Math.Max(1, row.max_hp));
        HP = row.hp;
        if (row.frozen >= 1) Frozen(row.frozen);
        mul = row.mul;
        var tx = transform.Find("tx");
        var e1 = tx?.Find("effect");
        var e2 = tx?.Find("effect2");
        if (e1 != null && e2 != null)
        {
            bool own = uid != 0 && row.uid == uid;
            e1.gameObject.SetActive(!own);
            e2.gameObject.SetActive(own);
        }
        moveLineIdx = 0;
        moveLength = len;
        if (isSequence)
        {
            // Returns before any position is written, so the caller must deal with an enemy whose
            // wave route is already used up.
            if (!route!.Walk(ref moveLineIdx, ref moveLength)) return true;
        }
        else WalkLaps();
        var p = route!.GetPos(moveLineIdx, moveLength);
        database.SetData(_nowPosId, p);
        // Time already lived counts against the duration: with duration 30, liveTime 12 and game
        // time 100, the deadline is 118.
        if (array != null && GameLogic.Instance.arrayData is { } data && array.id < data.Count)
            database.SetData(_dieTimeId, data[array.id].duration + GameTimer.gameTime - liveTime);
        transform.position = p;
        transform.eulerAngles = route.lineAry[moveLineIdx].GetEulerAngles(moveLength);
        return false;
    }

    // Laps are capped so a huge length cannot build laps without end.
    private const int MaxLapsPerWalk = 256;

    private void WalkLaps()
    {
        for (int laps = 0; !route!.Walk(ref moveLineIdx, ref moveLength); laps++)
        {
            if (array == null || laps >= MaxLapsPerWalk)
            {
                moveLineIdx = route.count - 1;
                moveLength = route.lineAry[moveLineIdx].length;
                return;
            }
            arrayRouteIdx++;
            moveLineIdx = 0;
            try { route = array.GetRoute(arrayRouteIdx, orderId); }
            catch (ArgumentException e)
            {
                // A lap that cannot be built ends the walk here: the enemy times out where it stands.
                Debug.LogError("EndlessEnemyAI " + uniqueId + ": " + e.Message);
                // GetRoute threw before the assignment, so route is still the previous lap and its
                // last line is a valid place to stop.
                moveLineIdx = route.count - 1;
                moveLength = route.lineAry[moveLineIdx].length;
                // The small minimum keeps the deadline above zero even at game time 0, so
                // ShiftDeadlines still treats it as set.
                database?.SetData(_dieTimeId, Math.Max(GameTimer.gameTime, 0.0001f));
                return;
            }
        }
    }

    /// <summary>
    /// Advances by len; a missing route or a non-finite length is ignored before it can spoil
    /// moveLength. Without a next lap, running off the route sets the deadline to now and keeps the
    /// last stored position.
    /// </summary>
    public void Move(float len, bool hasNext)
    {
        if (route == null || !float.IsFinite(len)) return;
        moveLength += len;
        if (moveLineIdx >= route.count) return;
        if (!hasNext)
        {
            if (!route.Walk(ref moveLineIdx, ref moveLength)) { database!.SetData(_dieTimeId, GameTimer.gameTime); return; }
        }
        else WalkLaps();
        database!.SetData(_nowPosId, route.GetPos(moveLineIdx, moveLength));
    }

    /// <summary>
    /// Any positive deadline counts as frozen; the 0 written by InitDB means free to move.
    /// </summary>
    public bool IsCannotMove() => FrozenUntil > 0;

    /// <summary>
    /// A new freeze replaces the old deadline instead of adding to it. The ice object is kept
    /// between freezes and lives, and is fetched again only when it is missing or destroyed.
    /// </summary>
    public void Frozen(float time)
    {
        database!.SetData(_frozenId, GameTimer.gameTime + time);
        if (frozenParticle == null || frozenParticle.IsDestroyed)
        {
            var parent = transform.Find("tx") ?? transform;
            frozenParticle = PoolManager.Get("Prefabs/Particle/common/buff/iceArmor", transform.position, parent, false);
            if (frozenParticle != null) frozenParticle.name = "frozen";
        }
        else frozenParticle.SetActive(true);
        // The ice lasts as long as the freeze: its particles live for the freeze's seconds and play again.
        if (frozenParticle?.GetComponent<ParticleEmitter>() is { } ps)
        {
            ps.startLifetime = time;
            ps.duration = time;
            ps.Play();
        }
    }

    /// <summary>Starts the rise out of the ground; the enemy runs when it is up.</summary>
    public void Appear()
    {
        // The enemy must already stand at its final place, because that position becomes the
        // target of the rise.
        if (ParticleController.Instance.Check("EnemyAppear", false))
            PoolManager.Get("Prefabs/Particle/common/" + GetEnemyAppearAniName(), transform.position, GameLogic.Instance.bulletGroup?.transform, true);
        isAppear = true;
        _appearSpot = transform.position;
        _appearClock = 0;
        transform.position = _appearSpot + appearStart;
    }

    protected override void Update()
    {
        if (isAppear)
        {
            _appearClock += Time.deltaTime;
            // Stays 0 during the delay, then climbs to 1: at clock 0.35 it is (0.35 - 0.2) / 0.3 =
            // 0.5, half the depth still to rise. The whole rise takes 0.5 seconds.
            float t = Math.Clamp((_appearClock - AppearDelay) / AppearDuration, 0f, 1f);
            transform.position = _appearSpot + appearStart * (1f - t);
            if (t >= 1f)
            {
                isAppear = false;
                isRunning = true;
                OnApperAniEnd();
            }
            // Skips base.Update for the whole rise, including the frame that ends it.
            return;
        }
        base.Update();
    }

    public virtual void OnApperAniEnd() { }

    public virtual string GetEnemyAppearAniName() => "enemy_appear";

    public override void OnDeath()
    {
        ClearFocusBullets();
        if (GetComponent<Collider>() is { } c) c.enabled = false;
        HPbar?.SetActive(false);
        // The report must precede Recovery, which clears the sequence, array and sequenceId it
        // passes on.
        if (sequence != null) GameLogic.Instance.EnemyDeath(sequence, this, sequenceId, isDisappear);
        else if (array != null) GameLogic.Instance.EnemyDeath(array, this, isDisappear);
        var parent = GameLogic.Instance.bulletGroup?.transform;
        if (isDisappear)
        {
            if (ParticleController.Instance.Check("EnemyDisappear", false)) PoolManager.Get("Prefabs/Particle/enemy/disappear", transform.position, parent, true);
            Recovery();
        }
        else
        {
            if (ParticleController.Instance.Check("EnemyDie", false)) PoolManager.Get("Prefabs/Particle/enemy/die", transform.position, parent, true);
            Corpse.AIToCorpse(this);
        }
    }

    protected void ClearFocusBullets()
    {
        // Loops over a copy, so a ClearFocus that changes focusBulletList cannot break the
        // enumeration.
        foreach (var b in focusBulletList.ToArray())
            if (b != null && !b.IsDestroyed) b.ClearFocus();
        focusBulletList.Clear();
    }

    /// <summary>
    /// Group references are dropped before the hand-over, so if the manager has no pool and calls
    /// Delete instead, no group is touched. personId must stay intact, as it selects the pool.
    /// </summary>
    public override void Recovery()
    {
        orderId = 0;
        array = null;
        sequence = null;
        sequenceId = 0;
        route = null;
        frozenParticle?.SetActive(false);
        gameObject.SetActive(false);
        EndlessEnemyManager.RecoveryEnemy(this);
    }

    /// <summary>
    /// Destroys the enemy for good. When Remove returns true, the whole wave or formation is also
    /// taken off the battle's list.
    /// </summary>
    public override void Delete()
    {
        ClearFocusBullets();
        if (sequence != null && sequence.Remove(sequenceId, this)) GameLogic.Instance.sequenceList?.Remove(sequence);
        else if (array != null && array.Remove(this)) GameLogic.Instance.arrayList?.Remove(array);
        array = null;
        sequence = null;
        DestroyUI();
        if (!gameObject.IsDestroyed) GameObject.Destroy(gameObject);
    }

    public override string GetHPBarName()
    {
        int type;
        // A type cell that is not a number counts as type 1, which has no HP bar.
        try { type = (int)GetSelfAtb<double>(Define.Endless.Enemy.type); } catch (InvalidCastException) { type = 1; }
        HPBarName = type == 1 ? "" : EnemyHPBar;
        return HPBarName;
    }

    // The server's HP only marks the enemy; the death runs from the frame check, after any rise.
    public override void OnHpChange() { }

    /// <summary>
    /// Moves stored times by delta so remaining times stay the same when the clock jumps. Deadlines
    /// of 0 or -1 mean "none" and are skipped; shifting them could turn them into real ones.
    /// </summary>
    public virtual void ShiftDeadlines(float delta)
    {
        if (database == null) return;
        if (DieTime > 0) database.SetData(_dieTimeId, DieTime + delta);
        if (FrozenUntil > 0) database.SetData(_frozenId, FrozenUntil + delta);
        lastHitParticleCreateTime += delta;
    }
}
