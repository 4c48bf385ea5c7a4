using LuaBinding;

namespace APP;

/// <summary>The science effects of the current battle; built at each gate and survival set-up.</summary>
public class ScienceManager
{
    private static ScienceManager? _instance;
    public static ScienceManager Instance => _instance ??= new ScienceManager();

    public int initCount;

    /// <summary>Builds the battle's science effects (after the event bus is open).</summary>
    public bool busOpenAtInit;

    public void Init()
    {
        initCount++;
        busOpenAtInit = !GameEvent.isEnd;
    }

    public void GetAtbWithSciAtbType(int id, string atb, bool isPlayer, out int fixedValue, out float percents)
    {
        fixedValue = 0;
        percents = 0;
    }

    /// <summary>The science sums for a hero attribute named by its "character" column.</summary>
    public void GetAtbWithCharacterAtbType(int id, string atb, bool isPlayer, out int fixedValue, out float percents)
    {
        fixedValue = 0;
        percents = 0;
    }
}

/// <summary>The weapon and prop slots of a survival run.</summary>
[LuaExpose("APP")]
public static class SurvivalEquipManager
{
    public static LuaTable? unlock;

    public static void InitManager(LuaTable? unlockTable) => unlock = unlockTable;
}

/// <summary>The survival revive prop.</summary>
public class Pacemaker
{
    public int uses;
}

/// <summary>The spawn plan of one survival wave.</summary>
public class SurvivalEnemyCreateData
{
    public int GetCreateID() => 0;
    public void DecAlive(int id) { }
}
