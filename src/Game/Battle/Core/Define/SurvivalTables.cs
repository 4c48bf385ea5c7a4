// Table and column names of the "survival" config file, one class per table.
namespace APP.Define.Survival;

/// <summary>
/// Covers the endless Equip columns except mul and adds many more, such as level, cri and
/// shieldCount. Those extra keys have no constant in the endless class, so code meant for both
/// tables must stay within the shared ones.
/// </summary>
public static class Equip
{
    public const string defineName = "equip";
    public const string id = "id";
    public const string name = "name";
    public const string attackMode = "attackMode";
    public const string detail = "detail";
    public const string level = "level";
    public const string levelMax = "levelMax";
    public const string upgradeTips = "upgradeTips";
    public const string bulletCount = "bulletCount";
    /// <summary>
    /// The four gf columns stand beside the plain ones and do not replace them: gfAtk, gfHp and
    /// gfASpd are separate keys from atk, hp and aSpd, and a row can carry both.
    /// </summary>
    public const string gfCount = "gfCount";
    public const string gfAtk = "gfAtk";
    public const string gfHp = "gfHp";
    public const string gfASpd = "gfASpd";
    public const string shootTarget = "shootTarget";
    public const string cd = "cd";
    public const string atk = "atk";
    public const string dot = "dot";
    public const string atkRange = "atkRange";
    public const string atkArea = "atkArea";
    public const string aSpd = "aSpd";
    public const string penetrating = "penetrating";
    public const string duration = "duration";
    public const string repel = "repel";
    public const string reboundCount = "reboundCount";
    public const string bulletSpd = "bulletSpd";
    public const string spd = "spd";
    public const string pickArea = "pickArea";
    public const string lucky = "lucky";
    public const string exp = "exp";
    public const string coin = "coin";
    public const string hp = "hp";
    public const string regeneration = "regeneration";
    public const string def = "def";
    public const string shieldCount = "shieldCount";
    public const string cri = "cri";
    public const string criDmg = "criDmg";
    public const string debuff = "debuff";
    public const string type = "type";
    public const string sid = "sid";
    public const string icon = "icon";
    /// <summary>
    /// Capitalised because class is a C# keyword; the column is "class".
    /// </summary>
    public const string Class = "class";
}

/// <summary>
/// Has both id and eid, so a lookup by eid must compare that column and not assume that it equals
/// the row's id. The unlockType and unlockValue strings are the same as in Map below.
/// </summary>
public static class EquipUnlock
{
    public const string defineName = "equipUnlock";
    public const string id = "id";
    public const string eid = "eid";
    public const string unlockType = "unlockType";
    public const string unlockValue = "unlockValue";
}

public static class Exp
{
    public const string defineName = "exp";
    public const string id = "id";
    /// <summary>
    /// Equals defineName, since table and column are both called "exp". Swapping the two constants
    /// therefore still works today, but would break as soon as either name changed.
    /// </summary>
    public const string exp = "exp";
}

/// <summary>
/// Not the endless Map, although both name a table "map": only id and name are common to them. Most
/// other columns here match those of the game config's Gate.
/// </summary>
public static class Map
{
    public const string defineName = "map";
    public const string id = "id";
    public const string name = "name";
    public const string time = "time";
    public const string airdrop = "airdrop";
    public const string staff = "staff";
    public const string ATKBuff = "ATKBuff";
    public const string HPBuff = "HPBuff";
    public const string batchCount = "batchCount";
    public const string max = "max";
    public const string reward = "reward";
    public const string levelImg = "levelImg";
    public const string levelMap = "levelMap";
    public const string unlockType = "unlockType";
    public const string unlockValue = "unlockValue";
    public const string dropMax = "dropMax";
}

public static class Synthesis
{
    public const string defineName = "synthesis";
    public const string id = "id";
    public const string formula = "formula";
    /// <summary>
    /// A column separate from id, as in EquipUnlock, so the two keys must not be exchanged.
    /// </summary>
    public const string eid = "eid";
    public const string consume = "consume";
    public const string randomAgain = "randomAgain";
    public const string type = "type";
}
