/*
 * Holds small supporting types of the endless battle: shared flags and switches, unit kinds,
 * parsed table rows, and items and skills made by id. Units, items and rewards that sit in a
 * GameLogic list remove themselves from it, and a missing list is tolerated. Row classes read
 * loosely typed Lua values and fall back to a default instead of throwing.
 */
using LuaBinding;

namespace APP;

/// <summary>The tutorial of the endless mode.</summary>
public static class GameGuide
{
    public static bool isGuide { get; set; }
}

/// <summary>The particle switches of an endless battle.</summary>
public class ParticleController
{
    private static ParticleController? _instance;
    public static ParticleController Instance => _instance ??= new ParticleController();
    public bool fight = true, item = true, enemy = true;

    public void Init(LuaTable? switches)
    {
        // Without a table the switches keep their present values.
        if (switches == null) return;
        // A missing or non-boolean value counts as on: fight = false turns fight off, while item =
        // 1 leaves item on.
        fight = switches["fight"] as bool? ?? true;
        item = switches["item"] as bool? ?? true;
        enemy = switches["enemy"] as bool? ?? true;
    }
}

/// <summary>The registry of endless enemy templates and pools.</summary>
public static class EndlessEnemyManager
{
    public static bool isOpen;
    public static void Init() => isOpen = true;
    public static void Clear() => isOpen = false;
}

public class EndlessEnemyAI : BattleUnit
{
    /// <summary>
    /// Does nothing, so a leaving enemy stays in its formation's or wave's enemyList.
    /// </summary>
    protected override void LeaveList(GameLogic logic) { }
}

/// <summary>
/// Inherits the empty LeaveList, which does not clear GameLogic.endlessBoss; code needing a live
/// boss has to test IsDestroyed.
/// </summary>
public class EndlessBossAI : EndlessEnemyAI { }

public class EndlessPlayerAI : BattleUnit
{
    /// <summary>
    /// Changes the list, so it must not run inside a foreach over endlessPlayerList.
    /// </summary>
    protected override void LeaveList(GameLogic logic) => logic.endlessPlayerList?.Remove(this);
}

public class EndlessBulletAI : BattleUnit
{
    protected override void LeaveList(GameLogic logic) => logic.endlessBulletList?.Remove(this);
}

/// <summary>A server-sent wave of endless enemies.</summary>
public class Sequence
{
    /// <summary>
    /// Starts as an empty array, so loops over it need no null check.
    /// </summary>
    public List<EndlessEnemyAI>[] enemyList = System.Array.Empty<List<EndlessEnemyAI>>();
    public void Delete() { }
}

/// <summary>A parsed row of endless/array.</summary>
public class EndlessArrayData
{
    public bool isUse;
    /// <summary>
    /// Any id that is present marks the row as used, whatever its value.
    /// </summary>
    public EndlessArrayData(LuaTable row) => isUse = row["id"] != null;
}

/// <summary>A parsed row of endless/sequence.</summary>
public class SequenceData
{
    public bool isUse;
    public float weight;
    public SequenceData(LuaTable row)
    {
        // Only the number 1 switches a row on; true or the string "1" leaves it off.
        isUse = row["switch"] is double s && s == 1;
        // A missing or non-numeric weight becomes 0.
        weight = row["weight"] is double w ? (float)w : 0f;
    }
}

public static class SequenceCreate
{
    public static float sumWeight;
    public static void CreateWithTable(LuaTable? sequences) { }
}

public static class ArrayCreate
{
    public static void CreateWithTable(LuaTable? arraies, int uid) { }
}

public static class EndlessPlayerCreate
{
    public static void CreateWithTable(LuaTable? players) { }
}

public static class EndlessItemBallCretae
{
    public static void Create(LuaTable? items) { }
}

public class EndlessSkill
{
    public int id;
    /// <summary>
    /// Ids outside 1 to 4 give null, so Create(5) must be handled by the caller.
    /// </summary>
    public static EndlessSkill? Create(int id) => id is >= 1 and <= 4 ? new EndlessSkill { id = id } : null;
}

public class EndlessItem
{
    public int id;
    /// <summary>
    /// Same range as the skills: 1 to 4 make an item, 0 or 5 give null.
    /// </summary>
    public static EndlessItem? Create(int id) => id is >= 1 and <= 4 ? new EndlessItem { id = id } : null;
    public void Delete() => GameLogic.Instance.endlessItemList?.Remove(this);
}

public class EndlessReward
{
    public void Delete() => GameLogic.Instance.endlessRewardList?.Remove(this);
}

