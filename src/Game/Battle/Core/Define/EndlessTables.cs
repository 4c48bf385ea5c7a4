// Table and column names of the "endless" config file, one class per table.
namespace APP.Define.Endless;

/// <summary>
/// Shares its simple name with System.Array. A file that imports both this namespace and System
/// finds a bare Array ambiguous and has to qualify it or use an alias.
/// </summary>
public static class Array
{
    /// <summary>
    /// Holds the table's name, while the constants below it hold column names. Both are plain
    /// strings, so the compiler does not notice when one is passed where the other is expected.
    /// </summary>
    public const string defineName = "array";
    public const string id = "id";
    /// <summary>
    /// The string is the key and has to match the config column letter for letter, so this spelling
    /// can change only together with the config data.
    /// </summary>
    public const string deatil = "deatil";
    public const string spd = "spd";
    public const string eid = "eid";
    public const string pos = "pos";
    public const string duration = "duration";
    public const string rType = "rType";
    public const string distance = "distance";
    public const string mapId = "mapId";
}

/// <summary>
/// The game config has an "enemy" table too, with its own Enemy class. The health column is "hp"
/// here and "HP" there, so the two sets of constants are not interchangeable under a case-sensitive
/// comparison.
/// </summary>
public static class Enemy
{
    public const string defineName = "enemy";
    public const string id = "id";
    public const string name = "name";
    public const string type = "type";
    public const string mul = "mul";
    public const string hp = "hp";
    public const string model = "model";
    public const string reward = "reward";
}

/// <summary>
/// Survival also has an Equip class for a table named "equip". Apart from mul, the columns listed
/// here appear there under the same strings, so a mix-up of the two namespaces can go unnoticed
/// until mul is read.
/// </summary>
public static class Equip
{
    public const string defineName = "equip";
    public const string id = "id";
    public const string name = "name";
    public const string mul = "mul";
    public const string atk = "atk";
    public const string atkRange = "atkRange";
    public const string aSpd = "aSpd";
    public const string penetrating = "penetrating";
    public const string bulletSpd = "bulletSpd";
    public const string spd = "spd";
    public const string pickArea = "pickArea";
    public const string icon = "icon";
    public const string type = "type";
    public const string bulletCount = "bulletCount";
}

public static class Item
{
    public const string defineName = "item";
    public const string id = "id";
    public const string name = "name";
    public const string cd = "cd";
    public const string unlockType = "unlockType";
    public const string unlockValue = "unlockValue";
    public const string detail = "detail";
    public const string atk = "atk";
    public const string area = "area";
    public const string duration = "duration";
    public const string aSpd = "aSpd";
    public const string summonCount = "summonCount";
    public const string hp = "hp";
    public const string maxCount = "maxCount";
    public const string type = "type";
    public const string spd = "spd";
}

public static class Line
{
    public const string defineName = "line";
    public const string id = "id";
    public const string detail = "detail";
    public const string type = "type";
    public const string angle = "angle";
    public const string toMid = "toMid";
    public const string minLength = "minLength";
}

/// <summary>
/// Shares the table name "map" with the survival config, but only id and name are columns in both
/// classes.
/// </summary>
public static class Map
{
    public const string defineName = "map";
    public const string id = "id";
    public const string name = "name";
    public const string mul = "mul";
    public const string limit = "limit";
}

public static class Route
{
    public const string defineName = "route";
    public const string id = "id";
    public const string detail = "detail";
    public const string lineAry = "lineAry";
    public const string type = "type";
    /// <summary>
    /// Capitalised because switch is a reserved word in C#; the string keeps the lower-case column
    /// name, so nameof(Switch) would not give the key.
    /// </summary>
    public const string Switch = "switch";
}

public static class Sequence
{
    public const string defineName = "sequence";
    public const string id = "id";
    public const string aid = "aid";
    public const string startPos = "startPos";
    public const string route = "route";
    public const string weight = "weight";
    public const string mapId = "mapId";
    public const string spd = "spd";
    public const string waveTime = "waveTime";
    public const string waveCount = "waveCount";
    /// <summary>
    /// Same case as in Route: the identifier avoids the C# keyword and the value is still "switch".
    /// </summary>
    public const string Switch = "switch";
    public const string midState = "midState";
    public const string midPos = "midPos";
    public const string refreshInterval = "refreshInterval";
}

public static class Skill
{
    public const string defineName = "skill";
    public const string id = "id";
    /// <summary>
    /// This column and the next three use underscores in the config while their identifiers are
    /// camel case. Read the constant's value: nameof(atkInterval) gives "atkInterval", which is not
    /// "atk_interval".
    /// </summary>
    public const string atkInterval = "atk_interval";
    public const string foldFactor = "fold_factor";
    public const string vfxWidth = "vfx_width";
    public const string vfxLength = "vfx_length";
    public const string duration = "duration";
    public const string cd = "cd";
}
