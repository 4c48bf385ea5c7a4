/*
 * Computes and applies damage. The CountDmg overloads turn a base value into the amount for one
 * target, and CauseDmg then applies invincibility, criticals and shields before it lowers HP. The
 * critical values are static, shared by every attacker, and have to be set by Init before a
 * battle's first hit. As a tree action, the class reads its target from the blackboard under an id
 * resolved in Activate; the penetrating variant reads a whole list there instead.
 */
using BT;
using Engine;

namespace APP;

/// <summary>
/// The damage rules every hit goes through, and the action with which a bullet or a melee attacker deals one
/// hit to the target named on its blackboard.
/// </summary>
public class PersonCauseDmg : BTAction
{
    public const int ATBTypeCri = 5;
    public const int ATBTypeCriDmg = 6;

    /// <summary>Critical chance in percent and critical multiplier of the current battle.</summary>
    public static float cri;
    public static float criDmg = 1f;

    internal static void ResetStatics()
    {
        cri = 0;
        criDmg = 1f;
    }

    protected string _dataName;
    protected int _dataId;
    protected GameObject? _target;
    protected AttackData? _atkData;
    protected string _targetTag;
    protected CheckCD? _precondition;
    protected float _dmg;
    protected ATKType _atkType;
    /// <summary>
    /// This flag and _noAtkType are set only by their constructors and pick the damage formula in
    /// Execute.
    /// </summary>
    protected bool _hasAtkData;
    protected bool _noAtkType;
    protected int _selfId;

    public PersonCauseDmg(int id, string dataName, float dmg, ATKType atkType, string targetTag, CheckCD? precondition) : base(precondition)
    {
        _selfId = id;
        _dataName = dataName;
        _dmg = dmg;
        _atkType = atkType;
        _targetTag = targetTag ?? "";
        _precondition = precondition;
    }

    public PersonCauseDmg(int id, string dataName, AttackData atkData, string targetTag, CheckCD? precondition)
        : this(id, dataName, 0f, default, targetTag, precondition)
    {
        _atkData = atkData;
        _hasAtkData = true;
    }

    /// <summary>
    /// The empty tag accepts a target with any tag, and the flag leaves out the type coefficient.
    /// </summary>
    public PersonCauseDmg(int id, string dataName, float dmg, CheckCD? precondition)
        : this(id, dataName, dmg, default, "", precondition)
    {
        _noAtkType = true;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _dataId = database.GetDataId(_dataName);
    }

    protected override BTResult Execute()
    {
        if (!CheckTargetTag()) return BTResult.Ended;
        // Attack data wins; without it the plain damage is used when no type was given or in game
        // mode 2, and the type coefficient applies otherwise. All three still pass through Count,
        // so "def" holds for each.
        float dmg = _hasAtkData ? CountDmg(database!, _atkData!, _target!)
            : _noAtkType || GameLogic.Instance.gameMode == 2 ? CountDmg(_dmg, _target!)
            : CountDmg(_dmg, _atkType, _target!);
        CauseDmg(_target!, dmg, _selfId);
        return BTResult.Ended;
    }

    protected override void Exit()
    {
        _precondition?.ResetCD(1f);
    }

    /// <summary>
    /// Also stores the target it finds, which Execute relies on after a true result.
    /// </summary>
    public virtual bool CheckTargetTag()
    {
        _target = database!.GetData<GameObject>(_dataId);
        if (_target == null || _target.IsDestroyed) return false;
        return _targetTag.Length == 0 || _target.tag == _targetTag;
    }

    /// <summary>Reads the equipped badges into the critical values; every battle set-up calls it, so no battle inherits another's.</summary>
    public static void Init()
    {
        // Reset before anything can return early: with cri at 0, CauseDmg doesn't roll at all.
        cri = 0f;
        criDmg = 1f;
        LuaBinding.LuaTable? badges;
        try
        {
            badges = GameCallLua.ReadEquipBadge();
        }
        catch (Exception e)
        {
            Debug.LogError("PersonCauseDmg: no badges read, no critical hits this battle: " + e.Message);
            return;
        }
        if (badges == null) return;
        // Disposes the Lua table on every way out of the method from here on.
        using var owned = badges;
        int n = badges.Length;
        // Lua arrays start at 1, so the last index is n itself.
        for (int i = 1; i <= n; i++)
        {
            // An entry that is not a number becomes 0 and is skipped like an empty slot.
            int id = badges.Get(i) is double d ? (int)d : 0;
            if (id == 0) continue;
            try
            {
                int type = (int)GameDefine.GetConfigTableData<double>(GameDefine.defineGame, "item", id, "ATBType");
                if (type != ATBTypeCri && type != ATBTypeCriDmg) continue;
                double value = GameDefine.GetConfigTableData<double>(GameDefine.defineGame, "item", id, "ATBValue");
                // Assigned, not summed: of several badges of one type, the last one counts. A
                // chance is kept in percent, while a damage value of 50 becomes the multiplier
                // 1.5.
                if (type == ATBTypeCri) cri = (float)value;
                else criDmg = (float)(value / 100 + 1);
            }
            catch (InvalidCastException e)
            {
                // Caught inside the loop, so a badge with an unreadable cell costs only itself and
                // the others still count.
                Debug.LogError("PersonCauseDmg: badge " + id + " skipped: " + e.Message);
            }
        }
    }

    public static float CountDmg(float dmg, ATKType atkType, GameObject target) =>
        Count(dmg * AttackData.GetATKTypeCoefficient(atkType, TargetType(target)), target);

    public static float CountDmg(float dmg, ATKType atkType, PersonAI target) => CountDmg(dmg, atkType, target.gameObject);

    public static float CountDmg(Database db, AttackData atkData, GameObject target) =>
        Count(atkData.GetATKTypeCoefficient(TargetType(target)) * atkData.Dmg, target);

    public static float CountDmg(Database db, AttackData atkData, PersonAI target) => CountDmg(db, atkData, target.gameObject);

    public static float CountDmg(float dmg, GameObject target) => Count(dmg, target);

    public static void CauseDmg(GameObject target, float dmg, int sourceId)
    {
        var unit = target != null && !target.IsDestroyed ? target.GetComponent<PersonAI>() : null;
        if (unit != null) CauseDmg(unit, dmg, sourceId);
    }

    public static void CauseDmg(PersonAI target, float dmg, int sourceId)
    {
        if (target == null || target.IsDestroyed || target.database == null) return;
        var db = target.database;
        if (IsInvincible(db)) return;
        // Written as a negated test so that NaN, which fails every comparison, also becomes 0.
        if (!(dmg > 0f)) dmg = 0f;
        bool isCri = false;
        if (target.gameObject.tag == GameDefine.EnemyTag && cri > 0f)
        {
            int r = BattleRandom.Range(0, 100);
            // With cri at 30, a roll of 29 is critical and a roll of 30 is not.
            if (cri > r)
            {
                isCri = true;
                dmg *= criDmg;
            }
        }
        // Comes before the flash, the number and the HP change, so a shielded hit leaves none of
        // them.
        if (ShieldTakes(target, db, dmg)) return;
        target.ChangeHitMat(true);
        // In a wider type and clamped: a huge hit must not wrap into a heal.
        int whole = ToInt(dmg);
        // A hit of 0.7 rounds down to 0: the unit still flashes, but CreateDmgText shows no number
        // and the HP stays.
        DmgText.CreateDmgText(whole, target.gameObject, isCri);
        target.HP = (int)Math.Max(int.MinValue, (long)target.HP - whole);
        db.SetData(GameDefine.SourceOfHurtID, sourceId);
        target.RefreshUI();
    }

    internal static bool IsInvincible(Database db) => db.ContainsData(GameDefine.IsInvincible) && db.GetData<bool>(GameDefine.IsInvincible);

    /// <summary>Rounded down, clamped to 0..int.MaxValue (NaN counts as 0).</summary>
    internal static int ToInt(float dmg)
    {
        // 12.9 gives 12, and 3 billion gives int.MaxValue. The double holds that limit exactly,
        // which a float can't.
        double d = Math.Floor((double)dmg);
        if (!(d > 0)) return 0;
        return d >= int.MaxValue ? int.MaxValue : (int)d;
    }

    /// <summary>
    /// A target without a Database component gets the default type.
    /// </summary>
    private static ATKType TargetType(GameObject target) =>
        target.GetComponent<Database>() is { } db ? db.GetData<ATKType>(GameDefine.ATKType) : default;

    /// <summary>The survival hero's "def" addition lowers what it takes (100 or more: nothing); 0 elsewhere.</summary>
    private static float Count(float factoredDmg, GameObject target)
    {
        float def = IsSurvivalHero(target) && SurvivalAtbManager.survivalAtbDic != null
            ? SurvivalAtbManager.GetAddition(SurvivalAtbType.def).CountAtb(0f)
            : 0f;
        // A "def" of 25 turns 40 into 30. At 120 the factor is -0.2, and CauseDmg raises the
        // negative result to 0.
        return (def / -100f + 1f) * factoredDmg;
    }

    private static bool IsSurvivalHero(GameObject target)
    {
        var logic = GameLogic.Instance;
        // Compared by identity, not by tag, so summoned units get neither "def" nor the shield.
        return logic.gameMode == 2 && logic.Player is { } hero && ReferenceEquals(hero.gameObject, target);
    }

    /// <summary>
    /// A charged shield takes the survival hero's hit and loses a charge. A count left without a shield
    /// equipped takes nothing: the hit lands.
    /// </summary>
    private static bool ShieldTakes(PersonAI target, Database db, float dmg)
    {
        // A hit of 0 returns here and costs no charge.
        if (!(dmg > 0f) || !IsSurvivalHero(target.gameObject) || !db.ContainsData(GameDefine.ShieldCount)) return false;
        int count = db.GetData<int>(GameDefine.ShieldCount);
        if (count == 0 || SurvivalEquipManager.FindWeapon(SurvivalEquipManager.ShieldMinId, SurvivalEquipManager.ShieldMaxId) is not Shield shield) return false;
        // DecShield is handed the count that remains, not the number to take away.
        shield.DecShield(count - 1);
        return true;
    }
}

/// <summary>A penetrating bullet's hit on every listed target at once, each with the hit effect.</summary>
public class PenetratingCauseDmg : PersonCauseDmg
{
    protected List<GameObject>? _targetList;
    protected PersonAI _owner;
    protected string _hitParticleName;

    public PenetratingCauseDmg(PersonAI owner, string hitParticleName, string dataName, float dmg, ATKType atkType, string targetTag, CheckCD? precondition)
        : base(owner.personId, dataName, dmg, atkType, targetTag, precondition)
    {
        _owner = owner;
        _hitParticleName = hitParticleName;
    }

    protected override BTResult Execute()
    {
        _targetList = database!.GetData<List<GameObject>>(_dataId);
        if (_targetList == null) return BTResult.Ended;
        // Each entry is checked on its own: a missing or invincible one is passed over without
        // effect or damage, and the rest are still hit.
        foreach (var obj in _targetList)
        {
            // Entries written earlier may be gone by now.
            if (obj == null || obj.IsDestroyed || !CheckInvincible(obj)) continue;
            ShotFactory.Current.CreateHitParticle(obj.transform.position, _hitParticleName);
            // Uses the type coefficient in every game mode, unlike the base action, which drops it
            // in mode 2.
            CauseDmg(obj, CountDmg(_dmg, _atkType, obj), _owner.personId);
        }
        return BTResult.Ended;
    }

    public override bool CheckTargetTag()
    {
        _targetList = database!.GetData<List<GameObject>>(_dataId);
        if (_targetList == null) return false;
        // One missing or differently tagged entry fails the whole list, while an empty list
        // passes.
        return _targetTag.Length == 0 || _targetList.TrueForAll(o => o != null && o.tag == _targetTag);
    }

    /// <summary>
    /// An object without a Database counts as open to hits.
    /// </summary>
    public bool CheckInvincible(GameObject obj) => obj.GetComponent<Database>() is not { } db || !IsInvincible(db);
}
