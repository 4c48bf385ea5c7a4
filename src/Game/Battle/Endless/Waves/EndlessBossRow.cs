using LuaBinding;

namespace APP;

/// <summary>A checked boss table: a safe id, a known enemy, an HP number (capped at the config HP on use).</summary>
public readonly record struct EndlessBossRow(string id, int eid, int hp)
{
    public static string? Read(LuaTable? t, out EndlessBossRow row)
    {
        row = default;
        if (t == null) return "not a table";
        if (t["id"] is not string id || !EndlessIds.IsSafe(id)) return "id " + EndlessArgs.Show(t["id"]) + " is not a safe id";
        if (!EndlessArgs.Int(t["eid"], 1, 100000, out int eid) || !EndlessEnemyManager.IsKnown(eid)) return "eid " + EndlessArgs.Show(t["eid"]) + " is not a known enemy";
        if (!EndlessArgs.Int(t["hp"], -1_000_000_000, 1_000_000_000, out int hp)) return "hp " + EndlessArgs.Show(t["hp"]);
        row = new EndlessBossRow(id, eid, hp);
        return null;
    }
}
