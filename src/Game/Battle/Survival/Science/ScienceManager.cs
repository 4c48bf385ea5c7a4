/*
 * Builds the battle's science effects and answers queries about them. Init picks the owned rows,
 * CreateScience splits each into entries, and the gate or survival method turns an entry into an
 * object in one of three lists or into a level number. Afterwards additions are summed by the
 * GetAtb methods, extra attributes by EvaluteExtraAtb, and equipment events are fired by
 * EvaluteEquipEvent. Init must run before the queries, since a new manager has empty lists and
 * answers zero.
 */
using System.Globalization;
using APP.Sci;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// The science effects of the current gate or survival battle, built at each such battle's start from the
/// player's owned sciences and the science table; answers the heroes', weapons' and props' queries.
/// </summary>
public class ScienceManager
{
    private static ScienceManager? _instance;
    public static ScienceManager Instance => _instance ??= new ScienceManager();

    public List<ScienceAddition> sciAdditionList = new();
    public List<EquipEventSci> equipEventList = new();
    public List<ExtraAtbSci> extraAtbList = new();
    /// <summary>
    /// Set by a gate entry of kind extraLevel; a later such entry replaces the number instead of
    /// adding to it.
    /// </summary>
    public int extraLevel;

    /// <summary>Forgets the manager; the next access makes an empty one.</summary>
    public static void Clear() => _instance = null;

    /// <summary>
    /// Starts from fresh lists, so effects of the previous battle do not add up with the new ones.
    /// The game mode must be set by now, as CreateScience reads it.
    /// </summary>
    public void Init()
    {
        extraLevel = 0;
        sciAdditionList = new();
        equipEventList = new();
        extraAtbList = new();
        // The bridge clears the answer field before it asks, so a failed script call reads as "nothing owned".
        using var owned = GameCallLua.GetScienceTable();
        if (owned == null) return;
        // Holds one row per science line, the one with the highest level, so that the levels of a
        // line do not stack.
        var chosen = new List<(int line, int level, int row)>();
        for (int k = 1; k <= owned.Length; k++)
        {
            // The index is also the row id in the science table, and a row counts as owned when
            // its value is the number 1.
            if (owned[k] is not double v || v != 1) continue;
            using var row = GameDefine.GetConfigTable(GameDefine.defineGame, "science", k);
            if (row == null) continue;
            int line = (int)Number(row, "type");
            int level = (int)Number(row, "scienceLevel");
            int at = chosen.FindIndex(c => c.line == line);
            if (at < 0) chosen.Add((line, level, k));
            else if (level > chosen[at].level) chosen[at] = (line, level, k);
        }
        foreach (var (_, _, k) in chosen)
        {
            using var row = GameDefine.GetConfigTable(GameDefine.defineGame, "science", k);
            if (row != null) CreateScience(row, k);
        }
    }

    /// <summary>
    /// The three columns are parallel lists. In survival, codes "7,11", kinds "4,2" and values
    /// "1:5,3:2:10" give a fixed 5 on code 7 for the player side, and 10 percent on code 11 for
    /// equipment of class "3".
    /// </summary>
    private void CreateScience(LuaTable row, int key)
    {
        bool gate = GameLogic.Instance.gameMode == 1;
        string kinds = Text(row, gate ? "gateType" : "survivalType");
        if (kinds.Length == 0 || kinds == "0") return;
        // The comma separates entries, which is why a low-HP value uses ";" between its halves.
        var codes = Text(row, "atbType").Split(',');
        var kindList = kinds.Split(',');
        var values = Text(row, gate ? "gateValue" : "survivalValue").Split(',');
        // With unequal lengths there is no telling which value belongs to which code, so the whole
        // row is dropped.
        if (codes.Length != kindList.Length || codes.Length != values.Length)
        {
            Debug.LogError("error:line " + (row["id"] is double id ? id.ToString(CultureInfo.InvariantCulture) : key.ToString(CultureInfo.InvariantCulture)));
            return;
        }
        for (int i = 0; i < codes.Length; i++)
        {
            // Caught per entry: a malformed one is logged and the rest of the row still loads.
            // Constructors throw before Add runs, so no half-built effect enters a list.
            try
            {
                if (gate) CreateGateScience(codes[i], kindList[i], values[i]);
                else CreateSurvivalScience(codes[i], kindList[i], values[i]);
            }
            catch (FormatException e)
            {
                Debug.LogError("ScienceManager: science row " + key + " entry " + (i + 1) + ": " + e.Message + "; skipped");
            }
        }
    }

    private void CreateGateScience(string code, string kind, string value)
    {
        if (int.TryParse(code, NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) && c >= 28 && c <= 33) return;
        switch (kind)
        {
            case SciGateType.single: sciAdditionList.Add(new SingleAddition(code, kind, value, true)); break;
            case SciGateType.all: sciAdditionList.Add(new AllAddition(code, kind, value)); break;
            // This kind stores a number and creates no addition; its code is not used.
            case SciGateType.extraLevel: extraLevel = IntOf(value); break;
        }
    }

    private void CreateSurvivalScience(string code, string kind, string value)
    {
        // Special codes return here before the kind is looked at, so their kind column has no
        // effect.
        switch (code)
        {
            case SciAtbType.drainHp: extraAtbList.Add(new DrainHp(code, kind, value)); return;
            case SciAtbType.extraBulletCountAtkAdd: extraAtbList.Add(new ExtraAtkByBulletCounts(code, kind, value)); return;
            case SciAtbType.shieldDodge: extraAtbList.Add(new ShieldDodge(code, kind, value)); return;
            case SciAtbType.shieldAtkAdd: extraAtbList.Add(new ShieldExtraAtk(code, kind, value)); return;
            case SciAtbType.regenerationAtk: equipEventList.Add(new RegenerationAtk(code, kind, value)); return;
            case SciAtbType.atkRangeSlowSpd: equipEventList.Add(new APP.Sci.Decelerate(code, kind, value)); return;
        }
        switch (kind)
        {
            case SciSurivalType.lowAtb: equipEventList.Add(new LowAtbListener(code, kind, value)); break;
            case SciSurivalType.single: sciAdditionList.Add(new SingleAddition(code, kind, value, false)); break;
            case SciSurivalType.Class: sciAdditionList.Add(new ClassWeaponAddition(code, kind, value)); break;
            // The level goes to GameLogic, not to this manager's lists.
            case SciSurivalType.upgrade: GameLogic.Instance.sciLv = IntOf(value); break;
            case SciSurivalType.baseAtb: sciAdditionList.Add(new AllAddition(code, kind, value)); break;
        }
    }

    /// <summary>
    /// Sums the matching additions into two separate totals, leaving the caller to combine them: a
    /// fixed 5 and two of 10 percent give 5 and 0.2.
    /// </summary>
    public void GetAtbWithSciAtbType(int id, string atb, bool isPlayer, out int fixedValue, out float percents)
    {
        fixedValue = 0;
        percents = 0;
        if (atb == SciAtbType.none) return;
        foreach (var a in sciAdditionList) a.Evalute(id, atb, isPlayer, ref fixedValue, ref percents);
    }

    /// <summary>
    /// A name without a code becomes "0" and yields zeros.
    /// </summary>
    public void GetAtbWithSurvivalAtbType(int id, string type, bool isPlayer, out int fixedValue, out float percents) =>
        GetAtbWithSciAtbType(id, SciAtbType.FromSurvivalAtb(type), isPlayer, out fixedValue, out percents);

    /// <summary>
    /// The id matters twice: it picks the code, since hero 4 uses summon codes for ATK and ASPD,
    /// and it is then tested by each addition.
    /// </summary>
    public void GetAtbWithCharacterAtbType(int id, string type, bool isPlayer, out int fixedValue, out float percents) =>
        GetAtbWithSciAtbType(id, SciAtbType.FromCharacterAtb(id, type), isPlayer, out fixedValue, out percents);

    /// <summary>
    /// Entries for the same code and line add up; 0 means that none matched, and ExtendedClip skips
    /// its bonus on it.
    /// </summary>
    public float EvaluteExtraAtb(string atbType, int id)
    {
        float sum = 0;
        foreach (var e in extraAtbList) sum += e.Evalute(atbType, id);
        return sum;
    }

    /// <summary>
    /// Prop calls this from its constructor with the id of its line's first level; Prop.ChangeID
    /// does not, so a level-up fires no event.
    /// </summary>
    public void EvaluteEquipEvent(int id)
    {
        // Loops over a copy, so an effect that changes the list while acting does not break the
        // loop.
        foreach (var e in equipEventList.ToArray()) e.Evalute(id);
    }

    /// <summary>
    /// A cell may hold text or a number: a single code 7 stored as a number becomes "7" and still
    /// matches the constants.
    /// </summary>
    private static string Text(LuaTable row, string column) => row[column] switch
    {
        string s => s,
        double d => d.ToString(CultureInfo.InvariantCulture),
        _ => "",
    };

    private static double Number(LuaTable row, string column) => row[column] is double d ? d : 0;

    /// <summary>
    /// Cuts toward zero, so "2.9" gives 2. The exception ends in CreateScience, which logs and
    /// skips the entry.
    /// </summary>
    private static int IntOf(string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d)
            ? (int)d
            : throw new FormatException("\"" + value + "\" is not a number");
}
