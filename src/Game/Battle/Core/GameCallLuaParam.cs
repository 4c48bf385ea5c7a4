using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// The fields through which the scripts answer the bridge's queries and hand over the config tables: a chunk
/// assigns a field and the compiled code reads it as soon as the chunk returns.
/// </summary>
[LuaExpose("APP")]
public class GameCallLuaParam
{
    public static LuaTable? configTable;
    public static LuaTable? paramTable;
    public static double paramDouble;
    public static bool paramBool;
    /// <summary>An image asset of the scripts (opaque to the battle).</summary>
    public static object? paramSprite;
    public static GameObject? paramObj;

    /// <summary>The scripts' table of all config tables, fetched from them once when no live table is held.</summary>
    public static LuaTable? ConfigTable
    {
        get
        {
            if (configTable is not { IsAlive: true }) GameCallLua.GetConfigTable();
            return configTable;
        }
    }

    internal static void ResetStatics()
    {
        configTable = null;
        paramTable = null;
        paramDouble = 0;
        paramBool = false;
        paramSprite = null;
        paramObj = null;
    }
}
