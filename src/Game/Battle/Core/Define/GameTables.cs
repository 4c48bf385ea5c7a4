// Table and column names of the "game" config file, one class per table.
namespace APP.Define.Game;

/// <summary>
/// These are compile-time constants, so their values are copied into the assemblies that use them.
/// After a string is changed, those assemblies must be rebuilt or they go on asking for the old
/// column.
/// </summary>
public static class Achievement
{
    public const string defineName = "achievement";
    public const string id = "id";
    public const string detail = "detail";
    public const string modeType = "modeType";
    public const string characterType = "characterType";
    public const string completeType = "completeType";
    public const string completeValue = "completeValue";
    public const string reward = "reward";
    public const string point = "point";
    public const string type = "type";
    public const string icon = "icon";
}

/// <summary>
/// Stat columns are upper case in this table (HP, ATK, SPD, ASPD), unlike the lower or mixed case
/// in the endless and survival equip tables. Copying a key across, such as "aSpd" for "ASPD", gives
/// a different string.
/// </summary>
public static class Character
{
    public const string defineName = "character";
    public const string id = "id";
    public const string name = "name";
    public const string HP = "HP";
    public const string ATK = "ATK";
    public const string ATKType = "ATKType";
    public const string resFace = "resFace";
    public const string resModel = "resModel";
    public const string startQuality = "startQuality";
    public const string skillId = "skillId";
    /// <summary>
    /// A separate column beside skillId, not a list, so code that needs both values has to read
    /// both keys.
    /// </summary>
    public const string skillId2 = "skillId2";
    public const string ATKRange = "ATKRange";
    public const string blastRange = "blastRange";
    public const string SPD = "SPD";
    public const string ASPD = "ASPD";
    public const string bulletType = "bulletType";
    public const string bulletCount = "bulletCount";
    public const string startWeapon = "startWeapon";
    public const string starUpHPBuff = "starUpHPBuff";
    public const string starUpATKBuff = "starUpATKBuff";
    /// <summary>
    /// Ends in upper case, as in the enemy table of this config; the endless and survival equip
    /// tables spell theirs "bulletSpd".
    /// </summary>
    public const string bulletSPD = "bulletSPD";
    public const string repelDistance = "repelDistance";
    /// <summary>
    /// Capitalised because class is a reserved word in C#; the key itself is "class".
    /// </summary>
    public const string Class = "class";
}

/// <summary>
/// Keeps id, level and hid as three separate columns, so a level number or a hid must not be taken
/// for a row's id.
/// </summary>
public static class CharacterLevel
{
    public const string defineName = "characterLevel";
    public const string id = "id";
    public const string level = "level";
    public const string hid = "hid";
    public const string HPUp = "HPUp";
    public const string ATKUp = "ATKUp";
    public const string coinConsume = "coinConsume";
    public const string chipConsume = "chipConsume";
}

/// <summary>
/// Has the same table name as the endless Enemy class. The strings id, name, type, model and reward
/// match in both, but mul exists only there, and columns such as ATK, ai and skillId only here.
/// Qualify the class where both namespaces are imported.
/// </summary>
public static class Enemy
{
    public const string defineName = "enemy";
    public const string id = "id";
    public const string name = "name";
    public const string type = "type";
    public const string ATK = "ATK";
    public const string SPD = "SPD";
    public const string HP = "HP";
    public const string ASPD = "ASPD";
    public const string model = "model";
    public const string expType = "expType";
    public const string expPR = "expPR";
    public const string ATKType = "ATKType";
    public const string resName = "resName";
    public const string ai = "ai";
    public const string bulletSPD = "bulletSPD";
    public const string reward = "reward";
    public const string survivalId = "survivalId";
    public const string skillId = "skillId";
}

/// <summary>
/// Shares eight columns besides id with the survival Map class, from time and airdrop to levelImg
/// and levelMap. A rename in one config does not reach the other class, so check both.
/// </summary>
public static class Gate
{
    public const string defineName = "gate";
    public const string id = "id";
    public const string type = "type";
    public const string dif = "dif";
    public const string chapter = "chapter";
    public const string time = "time";
    public const string airdrop = "airdrop";
    /// <summary>
    /// The three task columns differ only in their number. A key built as "task" + n matches these
    /// constants for n from 1 to 3: n = 2 gives "task2", while 0 or 4 gives a name that is not
    /// listed here.
    /// </summary>
    public const string task1 = "task1";
    public const string task2 = "task2";
    public const string task3 = "task3";
    public const string staff = "staff";
    public const string ATKBuff = "ATKBuff";
    public const string HPBuff = "HPBuff";
    public const string reward = "reward";
    public const string levelImg = "levelImg";
    public const string levelMap = "levelMap";
}

public static class Item
{
    public const string defineName = "item";
    public const string id = "id";
    public const string name = "name";
    public const string level = "level";
    /// <summary>
    /// Same keyword case as in Character: the identifier is capitalised and the column is "class".
    /// </summary>
    public const string Class = "class";
    public const string type = "type";
    public const string hid = "hid";
    public const string explain = "explain";
    /// <summary>
    /// The science table spells its similar column "atbType". Under an ordinal comparison "ATBType"
    /// and "atbType" are different keys, so use the constant of the table being read.
    /// </summary>
    public const string ATBType = "ATBType";
    public const string ATBValue = "ATBValue";
    public const string recoverType = "recoverType";
    public const string recoverValue = "recoverValue";
    public const string boxDetail = "boxDetail";
    public const string img = "img";
    public const string time = "time";
}

public static class Science
{
    public const string defineName = "science";
    public const string id = "id";
    public const string name = "name";
    public const string detail = "detail";
    public const string type = "type";
    public const string scienceLevel = "scienceLevel";
    public const string userLevel = "userLevel";
    public const string frontId = "frontId";
    public const string consume = "consume";
    /// <summary>
    /// Stands without a value column next to it, whereas gate and survival below have both a type
    /// and a value. Code that builds "atbValue" by analogy finds no such constant in this class.
    /// </summary>
    public const string atbType = "atbType";
    public const string gateType = "gateType";
    public const string gateValue = "gateValue";
    public const string survivalType = "survivalType";
    public const string survivalValue = "survivalValue";
}

public static class Shop
{
    public const string defineName = "shop";
    public const string id = "id";
    public const string goodsType = "goodsType";
    public const string goodsDetail = "goodsDetail";
    public const string giftDetail = "giftDetail";
    public const string currencyType = "currencyType";
    public const string currencyValue = "currencyValue";
    public const string effectiveTime = "effectiveTime";
    public const string dailyCount = "dailyCount";
    public const string unlockLevel = "unlockLevel";
    public const string img = "img";
}

/// <summary>
/// The endless config also has a "skill" table, but the keys differ: the cooldown is "CD" here and
/// "cd" there, and this table has DUR where that one has duration.
/// </summary>
public static class Skill
{
    public const string defineName = "skill";
    public const string id = "id";
    public const string name = "name";
    public const string describe = "describe";
    public const string DUR = "DUR";
    public const string CD = "CD";
    public const string typeList = "typeList";
    public const string valueList = "valueList";
    public const string levelId = "levelId";
    public const string levelMax = "levelMax";
    public const string preparationTime = "preparationTime";
}

/// <summary>
/// A table of its own, not part of "skill": level, skillType and skillValue are read from here,
/// while levelId and levelMax are columns of Skill.
/// </summary>
public static class SkillLevel
{
    public const string defineName = "skillLevel";
    public const string id = "id";
    public const string level = "level";
    public const string skillType = "skillType";
    public const string skillValue = "skillValue";
}

/// <summary>
/// Shares its simple name with System.Threading.Tasks.Task. A file that imports both namespaces has
/// to qualify Task or give one of them an alias.
/// </summary>
public static class Task
{
    public const string defineName = "task";
    public const string id = "id";
    public const string name = "name";
    /// <summary>
    /// The spelling is part of the key, and it also differs from "deatil" in the endless array
    /// table, so neither constant can stand in for the other.
    /// </summary>
    public const string taskDeatail = "taskDeatail";
    public const string completeType = "completeType";
    public const string completeValue = "completeValue";
    public const string type = "type";
    public const string useCurrency = "useCurrency";
    public const string activeReward = "activeReward";
    public const string rewardType = "rewardType";
    public const string rewardValue = "rewardValue";
    public const string group = "group";
}

public static class UserExp
{
    /// <summary>
    /// The one table name in these config classes that is not simply the class name with a small
    /// first letter. Deriving it from UserExp would give "userExp", which does not equal "userEXP",
    /// so take the name from this constant.
    /// </summary>
    public const string defineName = "userEXP";
    public const string id = "id";
    public const string level = "level";
    public const string EXP = "EXP";
}
