/*
 * Turns loosely typed Lua values into checked C# ones. Int and Float report success and hand out
 * the number, or 0 on failure. EnemyRow runs a whole row through Int and returns null when it is
 * good, otherwise a text naming the first bad field, with Show quoting the value.
 */
using System.Globalization;
using LuaBinding;

namespace APP;

/// <summary>Checks of the values the server sends: finite numbers in range and safe ids.</summary>
public static class EndlessArgs
{
    /// <summary>
    /// The fraction is cut off before the range check: 5.9 passes a maximum of 5 as 5, and 0.9
    /// fails a minimum of 1. Numbers held as text are refused.
    /// </summary>
    public static bool Int(object? v, long min, long max, out int value)
    {
        value = 0;
        if (v is not double d || !double.IsFinite(d)) return false;
        d = Math.Truncate(d);
        if (d < min || d > max || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
    }

    /// <summary>
    /// Checks the range on the double, before the narrowing to float.
    /// </summary>
    public static bool Float(object? v, float min, float max, out float value)
    {
        value = 0;
        if (v is not double d || !double.IsFinite(d) || d < min || d > max) return false;
        value = (float)d;
        return true;
    }

    public static string Show(object? v) => v switch
    {
        null => "nil",
        double d => d.ToString("G", CultureInfo.InvariantCulture),
        string s => LuaLiteral.String(s.Length > 40 ? s[..40] + "..." : s),
        _ => v.GetType().Name,
    };

    /// <summary>An enemy row: a safe id, a known enemy, HP within its limit, freeze and reward numbers in range.</summary>
    public static string? EnemyRow(LuaTable? row, out EndlessEnemyRow r)
    {
        // The row stays at its default until every field has passed, so callers must look at the
        // returned text first.
        r = default;
        if (row == null) return "not a table";
        if (row["id"] is not string id || !EndlessIds.IsSafe(id)) return "id " + Show(row["id"]) + " is not a safe id";
        if (!Int(row["eid"], 1, 100000, out int eid) || !EndlessEnemyManager.IsKnown(eid)) return "eid " + Show(row["eid"]) + " is not a known enemy";
        if (!Int(row["max_hp"], 1, 1_000_000_000, out int maxHp)) return "max_hp " + Show(row["max_hp"]);
        // max_hp is read first because it is the upper limit here; an HP below zero is accepted.
        if (!Int(row["hp"], -1_000_000_000, maxHp, out int hp)) return "hp " + Show(row["hp"]) + " outside 0.." + maxHp;
        // From here on a missing field counts as 0, while one of the wrong type still refuses the
        // row.
        if (!Int(row["frozen"] ?? 0.0, 0, 600, out int frozen)) return "frozen " + Show(row["frozen"]);
        if (!Int(row["frozen_sec"] ?? 0.0, 0, 1_000_000, out int frozenSec)) return "frozen_sec " + Show(row["frozen_sec"]);
        if (!Int(row["mul"] ?? 0.0, int.MinValue, int.MaxValue, out int mul)) return "mul " + Show(row["mul"]);
        if (!Int(row["uid"] ?? 0.0, int.MinValue, int.MaxValue, out int uid)) return "uid " + Show(row["uid"]);
        r = new EndlessEnemyRow(id, eid, hp, maxHp, frozen, frozenSec, mul, uid);
        return null;
    }
}
