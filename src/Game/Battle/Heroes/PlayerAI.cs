/*
 * Builds a hero and keeps it up to date through a battle: start values in the database, guards and
 * behaviour tree, star and level changes to HP, and the bar and star row on screen. Init leads to
 * InitHero, which reads the skill row, creates the guards and then assembles the tree from virtual
 * methods. The database is the shared state that guards, actions and HP code work on. OnDeath goes
 * through Delete and Recovery, which take the hero out of the squad and release what it holds
 * before the game is told.
 */
using System.Globalization;
using System.Numerics;
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// A squad hero of the gate and survival battles: attributes from its "character" row, the scripts and the
/// science effects; an HP bar and, after a star-up, a star row; and a behaviour tree of race arrival, death,
/// skill, follow, attack, joystick and idle, whose hooks the hero classes fill in.
/// </summary>
[LuaExpose("APP")]
public class PlayerAI : PersonAI
{
    public const string SPDSkillIncrease = "SPDSkillIncrease";
    public const string HPBar = "playerHPBar";
    public const string StarRowName = "listStar";
    public const int StarRows = 3;

    public string faceDV = "faceDV";
    public string faceAngle = "faceAngle";
    public float followRange = 2f;
    public Vector3 headPos;
    public Transform? starList;
    public Vector3 starListOffest;
    public LuaTable? skillLuaTable;
    public BTPreconditionInt? checkHP;
    public CheckUseJoyStick? checkUseJoyStick;
    public CheckInAttackRange<PersonAI>? checkInAttackRange;
    public CheckDUR? checkSkillDUR;
    public CheckCD? checkAttackCD;
    public CheckCD? checkSkillCD;
    public CheckNeedFollow? checkNeedFollow;

    // The skill row, read once at the build.
    protected float _skillCD;
    protected float _skillDUR;
    protected string _skillTypeList = "";
    protected string _skillValueList = "";
    /// <summary>
    /// Set by GetUseSkill, which the tree calls only in game mode 1; in other modes it stays null.
    /// </summary>
    protected PlayerUseSkill? _skillAction;
    /// <summary>
    /// Makes OnDeath report the hero a single time, however often it is called.
    /// </summary>
    private bool _deathReported;
    /// <summary>
    /// Lets the clean-up in Recovery run once, although Delete calls Recovery and other callers may
    /// do so too.
    /// </summary>
    private bool _removed;

    public PlayerAI()
    {
        HPBarName = HPBar;
        tableName = "character";
    }

    /// <summary>The hero's effects folder: "Prefabs/Particle/hero/" and the id.</summary>
    public string HeroFolder => GameDefine.HeroParticleResPath + personId;

    protected override void Init()
    {
        base.Init();
        InitHero();
    }

    /// <summary>The hero's own build after the unit base's: skill row, guards and tree.</summary>
    protected virtual void InitHero()
    {
        // Must come first: the duration and cooldown guards below take _skillDUR and _skillCD by
        // value. The guards in turn must exist before CreateBTTreeNode, which passes them to its
        // nodes.
        ReadSkillRow();
        var logic = GameLogic.Instance;
        checkHP = new BTPreconditionInt(GameDefine.HP, 0.1f, IntFunction.LessThan);
        checkUseJoyStick = new CheckUseJoyStick(GameDefine.IsUseJoyStick, true);
        checkInAttackRange = new CheckInAttackRange<PersonAI>(transform, logic.enemyList, "", faceDV, faceAngle);
        checkAttackCD = new CheckCD(GetSelfAtbWithSci(GameDefine.ASPD), PlayerSkill.ASPDSkillIncrease);
        checkSkillDUR = new CheckDUR(_skillDUR);
        checkSkillCD = new CheckSkillCD(_skillCD, "");
        checkNeedFollow = new CheckNeedFollow(gameObject, followRange);
        if (EnemyCreate.isBirthSelectPoint)
        {
            // Added to the root before the other branches, so arrival within 2 units of end_pos is
            // placed ahead of death, skill and attack.
            var arrive = new BTParallel(ParallelFunction.Or, new CheckPos(PlayerCreate.end_pos, transform, 2f));
            arrive.AddChild(new PersonAction(() => GameLogic.Instance.GameWin(false), null, null, BTResult.Running));
            _root!.AddChild(arrive);
        }
        CreateBTTreeNode();
    }

    private void ReadSkillRow()
    {
        object? id = GetSelfAtb<object>("skillId");
        // The id may come from the table as a number or as text: 12.0 and "12" both give 12, and
        // anything else gives 0.
        int skillId = id is double d ? (int)d : id is string s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        skillLuaTable?.Dispose();
        skillLuaTable = GameDefine.GetConfigTable(GameDefine.defineGame, "skill", skillId);
        if (skillLuaTable == null)
        {
            Debug.LogError("PlayerAI: hero " + personId + " has no skill row " + skillId + "; it never uses a skill");
            // A quarter of the largest float stays finite when a clock time is added to it. The
            // early return leaves the duration at 0 and both lists empty.
            _skillCD = float.MaxValue / 4;
            return;
        }
        _skillCD = (float)(skillLuaTable.Get("CD") is double cd ? cd : 0);
        _skillDUR = (float)(skillLuaTable.Get("DUR") is double dur ? dur : 0);
        _skillTypeList = skillLuaTable.Get("typeList") as string ?? "";
        _skillValueList = skillLuaTable.Get("valueList") as string ?? "";
    }

    protected override void InitDB()
    {
        var db = database!;
        int h, a;
        // Mode 2 takes HP from the level and has no base attack, so attack there comes from the
        // science sums alone. Otherwise both values come from the scripts, and a missing table
        // counts as 0 for each.
        if (GameLogic.Instance.gameMode == 2)
        {
            h = GameCallLua.GetPlayerHpByLevel(personId);
            a = 0;
        }
        else
        {
            using var t = GameCallLua.GetPlayerSumAddition(personId, GameLogic.Instance.sciLv);
            if (t == null) Debug.LogError("PlayerAI: no attribute sums from the scripts for hero " + personId);
            h = Whole(t?.Get("hp"));
            a = Whole(t?.Get("atk"));
        }
        ScienceManager.Instance.GetAtbWithCharacterAtbType(personId, GameDefine.HP, true, out int fH, out float pH);
        ScienceManager.Instance.GetAtbWithCharacterAtbType(personId, GameDefine.ATK, true, out int fA, out float pA);
        // Fixed sums are added before the percentage, and the result is rounded down: 101 HP with
        // no fixed bonus and 0.25 gives 126.25, stored as 126.
        int hp = (int)MathF.Floor((1f + pH) * (h + fH));
        int atk = (int)MathF.Floor((1f + pA) * (a + fA));
        hpDataId = db.GetDataId(GameDefine.HP);
        hpLimitDataId = db.GetDataId(GameDefine.HPLimit);
        db.SetData(hpDataId, hp);
        // Limit and HP start out equal, so the hero enters at full health.
        db.SetData(hpLimitDataId, hp);
        db.SetData(GameDefine.ATK, atk);
        db.SetData(GameDefine.ATKType, (ATKType)(int)GetSelfAtb<double>(GameDefine.ATKType));
        db.SetData(GameDefine.StarLv, 0);
        db.SetData(GameDefine.IsUseSkill, false);
        db.SetData(GameDefine.IsInvincible, false);
        db.SetData(GameDefine.SPD, GetSelfAtbWithSci(GameDefine.SPD));
        db.SetData(GameDefine.ATKRange, GetSelfAtbWithSci(GameDefine.ATKRange));
        db.SetData(SPDSkillIncrease, 0f);
    }

    /// <summary>
    /// Turns a script value into an int by cutting the fraction: 12.9 gives 12 and -12.9 gives -12.
    /// Null, other types, NaN and infinity give 0, and values beyond the int range stop at its
    /// ends.
    /// </summary>
    private static int Whole(object? v) => v is double d && double.IsFinite(d) ? (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue) : 0;

    /// <summary>A "character" column with the hero's science sums applied: (v + fixed) × (1 + percent).</summary>
    public float GetSelfAtbWithSci(string type)
    {
        double v = GetSelfAtb<double>(type);
        ScienceManager.Instance.GetAtbWithCharacterAtbType(personId, type, true, out int f, out float p);
        // For example, a column value of 10 with a fixed 2 and a percentage of 0.5 gives 18. A
        // fractional result is kept, unlike HP and attack in InitDB.
        return (float)((v + f) * (1 + p));
    }

    // ---- the tree ----

    public virtual void CreateBTTreeNode()
    {
        // The order of the AddChild calls sets the order of the branches under the root: death,
        // skill, follow, attack, joystick, idle. A subclass that overrides one of the Get methods
        // changes its branch without moving it.
        var root = _root!;
        bool gate = GameLogic.Instance.gameMode == 1;
        var die = new BTParallel(ParallelFunction.And, checkHP);
        die.AddChild(Loop(GameDefine.DEATH_ANIMATION, 0));
        die.AddChild(new PersonDeath(this));
        root.AddChild(die);
        if (gate)
        {
            GetUseSkill();
            GetUsingSkill();
        }
        var follow = new BTParallel(ParallelFunction.Or, checkNeedFollow);
        follow.AddChild(new PlayerDoNav(transform));
        follow.AddChild(Loop(GameDefine.RUN_ANIMATION, 0));
        follow.AddChild(Loop(GameDefine.NONE_ANIMATION, 1));
        root.AddChild(follow);
        GetAttackBTTreeNode();
        // The attack branch added before this one carries its own joystick run under
        // checkInAttackRange, so this branch covers steering outside an attack.
        var joy = new BTParallel(ParallelFunction.Or, checkUseJoyStick);
        joy.AddChild(new PlayerFaceTo(transform, GameDefine.JoyStickAngle, true, BTResult.Ended));
        joy.AddChild(JoystickRun());
        joy.AddChild(Loop(GameDefine.FAST_ANIMATION, 0));
        joy.AddChild(Loop(GameDefine.NONE_ANIMATION, 1));
        root.AddChild(joy);
        // Idle has no guard and would accept at any time, so it has to be added last.
        var idle = new BTParallel(ParallelFunction.Or);
        idle.AddChild(Loop(GameDefine.IDLE_ANIMATION, 0));
        idle.AddChild(Loop(GameDefine.NONE_ANIMATION, 1));
        root.AddChild(idle);
    }

    protected PlayAnimation Loop(string state, int layer) => new(gameObject, state, layer, true, null);

    protected PlayerDoRun JoystickRun() => new(transform, GameDefine.JoyStickDV, navMeshAgent, true);

    public virtual void GetAttackBTTreeNode()
    {
        bool gate = GameLogic.Instance.gameMode == 1;
        // This one node is added under both run and stand below, so turning, attack animation and
        // shooting share the same state whether the hero moves or not.
        var f = new BTParallelFlexible();
        f.AddChild(gate ? new PlayerFaceTo(transform, faceAngle, false, BTResult.Ended) : new PlayerSurvivalFaceTo(transform, BTResult.Ended));
        f.AddChild(Loop(GameDefine.ATTACK_ANIMATION, 1));
        // Only mode 1 adds a shooting action; in other modes the branch turns and animates.
        if (gate) f.AddChild(GetShootAction());
        var s = new BTPrioritySelector(checkInAttackRange);
        // The guarded run goes in before the unguarded stand, which serves when the joystick is
        // not in use.
        var run = new BTParallel(ParallelFunction.Or, checkUseJoyStick);
        run.AddChild(JoystickRun());
        run.AddChild(Loop(GameDefine.RUN_ANIMATION, 0));
        run.AddChild(f);
        s.AddChild(run);
        var stand = new BTParallel(ParallelFunction.Or);
        stand.AddChild(Loop(GameDefine.IDLE_ANIMATION, 0));
        stand.AddChild(f);
        s.AddChild(stand);
        _root!.AddChild(s);
    }

    public virtual void GetUseSkill()
    {
        var node = new BTParallel(ParallelFunction.Or, checkSkillCD);
        // Kept in the field as well as in the tree, so that Recovery can force the skill closed.
        _skillAction = GetSkillAction();
        node.AddChild(_skillAction);
        var steer = new BTPrioritySelector();
        var run = new BTParallel(ParallelFunction.Or, checkUseJoyStick);
        run.AddChild(JoystickRun());
        steer.AddChild(run);
        // Has no hooks and just answers Running, which gives the selector a child to run while the
        // joystick is idle.
        var wait = new BTParallel(ParallelFunction.Or);
        wait.AddChild(new PersonAction(null, null, null, BTResult.Running));
        steer.AddChild(wait);
        node.AddChild(steer);
        _root!.AddChild(node);
    }

    /// <summary>
    /// Called right after GetUseSkill in mode 1; it adds nothing here and is there for subclasses
    /// to add a branch.
    /// </summary>
    public virtual void GetUsingSkill() { }

    public virtual BTNode GetShootAction()
    {
        // The bullet speed, science sums included, is worked out once, when the tree is built.
        var shot = new ShootBulletData(this, GameDefine.EnemyTag, GetSelfAtbWithSci("bulletSPD"), faceDV, HeroFolder + "/bullet",
            HeroFolder + "/launch", HeroFolder + "/hit", BulletType.Normal, 0);
        return new PlayerShoot(shot, Attack(), "", checkAttackCD, 0);
    }

    public virtual PlayerUseSkill GetSkillAction() =>
        new(gameObject, _skillTypeList, _skillValueList, new List<string> { GameDefine.SKILL_ANIMATION, "Skill01 0" }, GameDefine.SkillAnimationLayer,
            checkSkillCD!, checkSkillDUR!, HeroFolder + "/skill", null, null);

    protected AttackData Attack() => new(this, GameDefine.ATK, GameDefine.ATKType, GameDefine.StarLv);

    /// <summary>The skill action of the tree (none in survival).</summary>
    public PlayerUseSkill? SkillAction => _skillAction;

    // ---- the scripts' cooldown reads ----

    public virtual float GetSkillCDPrecent() => checkSkillCD?.GetCDPrecent() ?? 0f;

    public virtual int GetSkillCD() => checkSkillCD?.GetCD() ?? 0;

    // ---- stars and HP ----

    /// <summary>The HP limit of the star level: that level's multiplier (plus the HP skill) times the hero's sums.</summary>
    public void CountHP()
    {
        var db = database!;
        int s = db.GetData<int>(GameDefine.StarLv);
        // Below star 1 the limit set by InitDB stands.
        if (s < 1) return;
        // The row is claimed on the first star-up. If none was free, starList is still null and
        // the next star-up tries again.
        if (starList == null) TakeStarRow();
        float b = StarEntry(GetSelfAtb<string>("starUpHPBuff"), s, "starUpHPBuff");
        float k = db.ContainsData(PlayerSkill.HPSkillIncrease) ? db.GetData<float>(PlayerSkill.HPSkillIncrease) : 0f;
        int old = LimitHp;
        ScienceManager.Instance.GetAtbWithSciAtbType(personId, SciAtbType.hp, true, out int f, out float p);
        using var t = GameCallLua.GetPlayerSumAddition(personId, GameLogic.Instance.sciLv);
        int h = Whole(t?.Get("hp"));
        // The skill bonus adds to the star multiplier rather than multiplying it: star 1.5 and
        // skill 0.5 give 2, and with 100 HP, a fixed 20 and a percentage of 0.25 the limit is 2 ×
        // 1.25 × 120 = 300.
        float product = (b + k) * ((1f + p) * (f + h));
        int limit = (int)Math.Clamp(MathF.Truncate(product), int.MinValue, int.MaxValue);
        db.SetData(hpLimitDataId, limit);
        // HP grows by as much as the limit, so the damage taken stays the same: 40 of 100 becomes
        // 90 of 150. A lower limit leaves HP as it is.
        if (limit > old) HP += limit - old;
        RefreshHPbar();
    }

    /// <summary>Entry s − 1 of a ":" list; a list shorter than the level gives its last entry, a broken one 1 (both logged).</summary>
    public float StarEntry(string? text, int s, string column)
    {
        var parts = (text ?? "").Split(':');
        // With "1.2:1.5:2", star 2 reads index 1 and gives 1.5, while star 5 is held to index 2
        // and gives 2. Empty text splits into one empty part, which fails to parse and ends in the
        // fallback of 1.
        int i = Math.Min(s, parts.Length) - 1;
        if (s > parts.Length) Debug.LogError("PlayerAI: " + column + " \"" + text + "\" has no star " + s + "; its last entry is used");
        if (i >= 0 && float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return v;
        Debug.LogError("PlayerAI: " + column + " \"" + text + "\" entry " + (i + 1) + " is not a number; 1 is used");
        return 1f;
    }

    // A free row of the three, so rows follow heroes, not squad places; none is shown when all are taken.
    private void TakeStarRow()
    {
        var ui = GameLogic.Instance.gameUIParent;
        if (ui == null) return;
        for (int i = 0; i < StarRows; i++)
        {
            var row = ui.transform.Find(StarRowName + i);
            // A row counts as taken while another hero in playerList refers to it, so no separate
            // list of free rows is kept.
            if (row == null || GameLogic.Instance.playerList.Any(h => h != this && h.starList == row)) continue;
            starList = row;
            // The stars are made transparent before the row is shown, which wipes what a former
            // holder lit; OnStarUp then lights as many as the level.
            for (int c = 0; c < row.childCount; c++) SetAlpha(row.GetChild(c), 0f);
            row.gameObject.SetActive(true);
            return;
        }
        Debug.LogWarning("PlayerAI: no free star row for hero " + personId + "; its stars are not shown");
    }

    private void ReleaseStarRow()
    {
        if (starList == null) return;
        if (!starList.IsDestroyed) starList.gameObject.SetActive(false);
        // Clearing the reference is what frees the row for the check in TakeStarRow.
        starList = null;
    }

    public void OnStarUp()
    {
        int s = database!.GetData<int>(GameDefine.StarLv);
        // Has to run before the stars are lit, because it is CountHP that claims the star row.
        CountHP();
        starListOffest = s == 2 ? new Vector3(12.5f, 0, 0) : Vector3.Zero;
        if (s > 0 && starList != null)
            for (int i = 0; i < s && i < starList.childCount; i++) SetAlpha(starList.GetChild(i), 1f);
        PlayerCreate.PlayCreateParticle(transform);
        RefreshStarList();
    }

    private static void SetAlpha(Transform t, float a)
    {
        if (t.gameObject.GetComponent<Engine.UI.Graphic>() is { } g) g.color = new Color(g.color.r, g.color.g, g.color.b, a);
    }

    public override string GetHPBarName()
    {
        var cap = GetComponent<CapsuleCollider>();
        // Asking for the bar's name also sets headPos, the point RefreshHPbar places the bar at. A
        // capsule of height 2 with its centre at 1 and a scale of 1.5 gives 4.5; without a
        // collider, height 2 and centre 0 are used.
        headPos = new Vector3(0, ((cap?.height ?? 2f) + (cap?.center.Y ?? 0f)) * transform.localScale.Y, 0);
        return HPBarName;
    }

    public override string GetTableName() => tableName;

    public override void RefreshUI()
    {
        RefreshHPbar();
        if (starList != null) RefreshStarList();
    }

    public void RefreshHPbar()
    {
        if (HPbar == null || HPbar.IsDestroyed || database == null) return;
        var cam = GameLogic.Instance.gameCamera;
        bool show = cam != null && !cam.IsDestroyed && gameObject.activeInHierarchy;
        Vector3 screen = default;
        if (show)
        {
            screen = cam!.WorldToScreenPoint(transform.position + headPos);
            // A depth of 0 or less means the point is not in front of the camera, where its screen
            // position would be meaningless, so the bar is hidden.
            show = screen.Z > 0f;
        }
        if (HPbar.activeSelf != show) HPbar.SetActive(show);
        if (!show) return;
        UIPlace.AtScreenPoint(HPbar.transform, screen);
        int hp = Math.Max(HP, 0), limit = LimitHp;
        // A limit of 0 or less (a survival level can give it) shows an empty bar rather than a broken one.
        float share = limit > 0 ? Math.Clamp((float)hp / limit, 0f, 1f) : 0f;
        if (HPbar.transform.Find("fill") is { } fill) fill.localScale = new Vector3(share, 1, 1);
        if (HPbar.transform.Find("text")?.gameObject.GetComponent<Engine.UI.Text>() is { } text
            && (hp != _hpShown || !ReferenceEquals(text.text, _hpShownText)))
        {
            // Formatted only when the number changes, not every frame.
            _hpShown = hp;
            _hpShownText = hp.ToString(CultureInfo.InvariantCulture);
            // When the text already reads the same, its own string is adopted, so the reference
            // test passes on the next refresh and nothing is formatted again.
            if (text.text != _hpShownText) text.text = _hpShownText;
            else _hpShownText = text.text;
        }
    }

    /// <summary>
    /// HP is raised to at least 0 before the comparison, so this start value cannot match and the
    /// first refresh writes the text.
    /// </summary>
    private int _hpShown = int.MinValue;
    private string? _hpShownText;

    public void RefreshStarList()
    {
        var cam = GameLogic.Instance.gameCamera;
        if (starList == null || starList.IsDestroyed || cam == null) return;
        // The row is anchored at the hero's own position, not at headPos; the offset is added
        // after projection and so counts in screen units.
        var screen = cam.WorldToScreenPoint(transform.position) + starListOffest;
        UIPlace.AtScreenPoint(starList, screen);
    }

    /// <summary>Shows or hides the marker "Role" of the controlled hero.</summary>
    public void ShowHideRole(bool flag)
    {
        var role = transform.Find("Role");
        if (role != null) role.gameObject.SetActive(flag);
    }

    /// <summary>The survival HP limit of the run's level; HP follows the limit both ways.</summary>
    public void SurvivalUpgradeRefreshHp()
    {
        int old = LimitHp;
        ScienceManager.Instance.GetAtbWithSciAtbType(personId, SciAtbType.hp, true, out int f, out float p);
        int l = GameCallLua.GetPlayerHpByLevel(personId);
        float own = (1f + p) * (f + l);
        // The run's own bonuses come on top of the science sums, and are left out while
        // survivalAtbDic is null.
        if (SurvivalAtbManager.survivalAtbDic != null) own = SurvivalAtbManager.GetAddition(SurvivalAtbType.hp).CountAtb(own);
        int limit = (int)Math.Clamp(Math.Truncate((double)own), int.MinValue, int.MaxValue);
        database!.SetData(hpLimitDataId, Math.Max(limit, 0));
        // Unlike CountHP, this also applies a drop: when the limit goes from 100 to 80, 40 HP
        // becomes 20.
        HP += limit - old;
        RefreshHPbar();
    }

    // ---- life ----

    public override void OnHpChange()
    {
        if (GameLogic.Instance.gameMode == 2) GameEvent.Trigger(GameDefine.EventHpChange);
    }

    public override void OnDeath()
    {
        if (_deathReported) return;
        // Set before the calls below, so a death reported again from inside them returns at once.
        _deathReported = true;
        // Runs before PlayerDeath, so the hero has already left playerList when the game logic
        // hears of the death.
        Delete();
        GameLogic.Instance.PlayerDeath(this);
    }

    public override void Delete()
    {
        isRunning = false;
        Recovery();
        DestroyUI();
        if (!gameObject.IsDestroyed) GameObject.Destroy(gameObject);
    }

    public override void Recovery()
    {
        // Stands ahead of the guard, so a repeated call still takes the hero off the list;
        // removing an absent hero does nothing.
        GameLogic.Instance.playerList.Remove(this);
        if (_removed) return;
        _removed = true;
        // A hero leaving with its skill open takes the skill's effects (team invincibility) with it.
        _skillAction?.ForceClose();
        if (HPbar != null && !HPbar.IsDestroyed) HPbar.SetActive(false);
        ReleaseStarRow();
        if (GetComponent<Rigidbody>() is { } body) body.velocity = Vector3.Zero;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The table is held from ReadSkillRow until here. Clearing the field keeps a disposed
        // table from being used afterwards.
        skillLuaTable?.Dispose();
        skillLuaTable = null;
        base.OnDestroy();
    }

    /// <summary>Every mesh of the model flashes on a hit.</summary>
    protected void AddModelRenderers(Transform model)
    {
        foreach (var r in model.gameObject.GetComponentsInChildren<MeshRenderer>()) meshRenderer.Add(r);
    }

    /// <summary>A child of the model found by name at any depth.</summary>
    protected static Transform? FindDeep(Transform root, string name)
    {
        // Depth-first search: the root itself can match, the first child's whole subtree is
        // searched before the next child, and null means no such name.
        if (root.name == name) return root;
        for (int i = 0; i < root.childCount; i++)
            if (FindDeep(root.GetChild(i), name) is { } t) return t;
        return null;
    }
}
