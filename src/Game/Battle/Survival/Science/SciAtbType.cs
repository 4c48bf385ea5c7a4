/*
 * Gives stats one shared set of text codes, so that science rows, survival additions and hero
 * stats can be matched. ScienceManager translates a caller's stat name through one of the two From
 * methods and compares the code with the one stored in each addition. The comparison is on exact
 * text, so "07" would not match "7".
 */
namespace APP;

/// <summary>The science attribute codes, and the survival attribute and hero stat names that map to them.</summary>
public static class SciAtbType
{
    /// <summary>
    /// Marks a name without a code; ScienceManager answers it with zeros before looking at its
    /// additions.
    /// </summary>
    public const string none = "0";
    public const string bulletCount = "1";
    public const string summonCount = "2";
    public const string summonAtk = "3";
    public const string summonHp = "4";
    public const string summonASpd = "5";
    public const string cd = "6";
    public const string atk = "7";
    public const string dot = "8";
    public const string atkRange = "9";
    public const string atkArea = "10";
    public const string aSpd = "11";
    public const string penetrating = "12";
    public const string duration = "13";
    public const string repel = "14";
    public const string reboundCount = "15";
    public const string bulletSpd = "16";
    /// <summary>
    /// LowAtbListener.SpdCode repeats this value as the stat it raises; keep the two equal.
    /// </summary>
    public const string spd = "17";
    public const string pickArea = "18";
    public const string exp = "19";
    public const string coin = "20";
    /// <summary>
    /// LowAtbListener.HpCode repeats this value as the stat it listens to, so a change here must be
    /// made there too.
    /// </summary>
    public const string hp = "21";
    public const string regeneration = "22";
    public const string def = "23";
    public const string shieldCount = "24";
    public const string cri = "25";
    public const string criDmg = "26";
    public const string debuff = "27";
    /// <summary>
    /// From here to 33 the codes name special effects: survival battles choose their class by code
    /// alone, whatever the kind, and gate battles skip them.
    /// </summary>
    public const string drainHp = "28";
    public const string regenerationAtk = "29";
    /// <summary>
    /// ExtendedClip asks for this amount and multiplies it by the fixed bullet count bonus: amount
    /// 5 with 3 bullets adds 15.
    /// </summary>
    public const string extraBulletCountAtkAdd = "30";
    public const string shieldDodge = "31";
    public const string shieldAtkAdd = "32";
    /// <summary>
    /// The end of the range that CreateGateScience skips by number; a new special code above 33
    /// needs that check widened as well as a case in CreateSurvivalScience.
    /// </summary>
    public const string atkRangeSlowSpd = "33";

    /// <summary>
    /// Covers codes 1 to 26. The codes from 27 up have no survival name, so a query by name cannot
    /// reach them.
    /// </summary>
    private static readonly Dictionary<string, string> survival = new()
    {
        [SurvivalAtbType.bulletCount] = bulletCount, [SurvivalAtbType.gfCount] = summonCount,
        [SurvivalAtbType.gfAtk] = summonAtk, [SurvivalAtbType.gfHp] = summonHp, [SurvivalAtbType.gfASpd] = summonASpd,
        [SurvivalAtbType.cd] = cd, [SurvivalAtbType.atk] = atk, [SurvivalAtbType.dot] = dot,
        [SurvivalAtbType.atkRange] = atkRange, [SurvivalAtbType.atkArea] = atkArea, [SurvivalAtbType.aSpd] = aSpd,
        [SurvivalAtbType.penetrating] = penetrating, [SurvivalAtbType.duration] = duration,
        [SurvivalAtbType.repel] = repel, [SurvivalAtbType.reboundCount] = reboundCount,
        [SurvivalAtbType.bulletSpd] = bulletSpd, [SurvivalAtbType.spd] = spd, [SurvivalAtbType.pickArea] = pickArea,
        [SurvivalAtbType.exp] = exp, [SurvivalAtbType.coin] = coin, [SurvivalAtbType.hp] = hp,
        [SurvivalAtbType.regeneration] = regeneration, [SurvivalAtbType.def] = def,
        [SurvivalAtbType.shieldCount] = shieldCount, [SurvivalAtbType.cri] = cri, [SurvivalAtbType.criDmg] = criDmg,
    };

    /// <summary>The code of a survival attribute name; "0" for the names without one.</summary>
    public static string FromSurvivalAtb(string name) => survival.TryGetValue(name, out var c) ? c : none;

    /// <summary>The code of a hero stat name; hero 4 fights with drones, so its attack and interval take the summon codes.</summary>
    public static string FromCharacterAtb(int id, string name) => name switch
    {
        "ASPD" => id == 4 ? summonASpd : aSpd,
        "ATK" => id == 4 ? summonAtk : atk,
        "ATKRange" => atkRange,
        "bulletCount" => bulletCount,
        "HP" => hp,
        "repelDistance" => repel,
        "SPD" => spd,
        "bulletSPD" => bulletSpd,
        _ => none,
    };
}
