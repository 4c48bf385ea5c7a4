/*
 * Turns formation tables received from Lua into live formations held in GameLogic's arrayList.
 * CreateWithTable walks a list and hands each table to Create, which has Check parse it into a
 * Formation before anything is built. Create then fixes the start point and first route, makes an
 * enemy for each row still alive, advanced by the time already lived, and registers the formation
 * last. The formation rows in GameLogic.arrayData must be loaded beforehand, or each table is
 * refused.
 */
using System.Numerics;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// Builds live formations from the server's formation tables. Every table is checked whole first: a bad row
/// index, route, enemy list, id or number refuses that formation with an error and nothing of it is built.
/// </summary>
public static class ArrayCreate
{
    /// <summary>
    /// Item balls are clamped to this half size. Endless.Array takes its own arenaHalf default of
    /// 26.25 for formation bounds, so changing one does not change the other.
    /// </summary>
    public static readonly Vector3 navMeshSizeHalf = new(26.25f, 0, 26.25f);
    public const int MaxFormationsPerCall = 64;

    /// <summary>Formations built; refused ones are logged and skipped.</summary>
    public static int CreateWithTable(LuaTable? arraies, int uid)
    {
        if (arraies == null) return 0;
        int n = arraies.Length, built = 0;
        // An oversized list is refused whole, not cut to the limit.
        if (n > MaxFormationsPerCall)
        {
            Debug.LogError("ArrayCreate: " + n + " formations in one list; refused");
            return 0;
        }
        // Lua lists count from 1. A refused formation does not stop the ones after it.
        for (int k = 1; k <= n; k++)
        {
            using var data = arraies[k] as LuaTable;
            if (data == null) { Debug.LogError("ArrayCreate: formation " + k + " is not a table; refused"); continue; }
            if (Create(data, uid) != null) built++;
        }
        return built;
    }

    public static Endless.Array? Create(LuaTable? data, int uid)
    {
        if (data == null) return null;
        var logic = GameLogic.Instance;
        var records = logic.arrayData;
        // A null fault also guarantees that records is not null and that the row index, route and
        // enemy rows are usable below.
        string? fault = Check(data, records, out var f);
        if (fault != null)
        {
            Debug.LogError("EndlessLuaCallHelper.CreateArray: " + fault + "; formation refused");
            return null;
        }
        var record = records![f.arrayIndex];
        var array = new Endless.Array(f.arrayIndex);
        Vector3 start;
        // A special formation gives its start as a position, trimmed to the bounds. Otherwise x
        // and y are fractions of the bounds: with xMax 20, x 0.5 starts at 10 and x 3 is clamped
        // to 1 and starts at 20.
        if (f.special)
        {
            start = array.Trim(new Vector3(f.x, 0, f.y));
            array.isSpecial = true;
        }
        else start = new Vector3(array.xMax * Math.Clamp(f.x, -1f, 1f), 0, array.zMax * Math.Clamp(f.y, -1f, 1f));
        // The formation needs this first route, because GetRoute builds each later lap from a copy
        // of the last one.
        try { array.AddRoute(new EnemyRoute(f.routeId, start, array)); }
        catch (ArgumentException e)
        {
            Debug.LogError("EndlessLuaCallHelper.CreateArray: " + e.Message + "; formation refused");
            return null;
        }
        if (f.liveSec >= record.duration)
        {
            Debug.LogWarning("ArrayCreate: formation of row " + (f.arrayIndex + 1) + " has lived " + f.liveSec + " s of " + record.duration + "; nothing to show");
            return null;
        }
        for (int k = 0; k < f.rows.Length; k++)
        {
            var row = f.rows[k];
            // Skipping a dead row leaves k counting slots, so the survivors keep their own offsets
            // and order ids.
            if (row.hp <= 0) continue;
            // Clamped to the time lived so that the distance below is never negative. At speed 2,
            // 20 s lived with 5 s frozen gives 30; 50 s frozen is cut to 20 and gives 0.
            int frozenSec = Math.Clamp(row.frozen_sec, 0, f.liveSec);
            var pos = start + record.posAry[k];
            float length = record.spd * (f.liveSec - frozenSec);
            var member = Create(row, pos, k, array, length, f.liveSec, uid);
            if (member != null) array.Add(member);
        }
        // A formation with no one alive would only sit in the list.
        if (array.enemyList.Count == 0) return null;
        logic.arrayList ??= new();
        logic.arrayList.Add(array);
        // Sent after the formation is added, so that the total includes it.
        GameCallLua.RefreshEnemySum(EnemyCount(logic));
        return array;
    }

    /// <summary>
    /// The server's data is applied before Appear. Null means the manager gave no enemy, and the
    /// caller leaves that slot empty.
    /// </summary>
    public static EndlessEnemyAI? Create(EndlessEnemyRow data, Vector3 pos, int orderId, Endless.Array array, float length, int liveTime, int uid)
    {
        var e = EndlessEnemyManager.GetEnemy(data.eid, pos, orderId, array);
        if (e == null) return null;
        e.InitNetData(data, length, liveTime, uid);
        e.Appear();
        return e;
    }

    /// <summary>Live formation and wave enemies, for the debug count.</summary>
    public static int EnemyCount(GameLogic logic)
    {
        int n = 0;
        if (logic.arrayList != null) foreach (var a in logic.arrayList) n += a.enemyList.Count;
        if (logic.sequenceList != null) foreach (var s in logic.sequenceList) foreach (var l in s.enemyList) n += l.Count;
        return n;
    }

    /// <summary>
    /// Checked values of one table, with arrayIndex counted from 0. They may be used only when
    /// Check returned null, since a refusal can leave them partly filled.
    /// </summary>
    private struct Formation
    {
        public int arrayIndex, routeId, liveSec;
        public bool special;
        public float x, y;
        public EndlessEnemyRow[] rows;
    }

    /// <summary>
    /// Returns null when the table is good, else the reason for refusal as log text.
    /// </summary>
    private static string? Check(LuaTable data, List<EndlessArrayData>? records, out Formation f)
    {
        f = default;
        if (records == null) return "no formation rows (the battle is not set up)";
        if (!EndlessArgs.Int(data["array_id"], 1, records.Count, out int arrayId)) return "array_id " + EndlessArgs.Show(data["array_id"]) + " is not a row 1.." + records.Count;
        var record = records[arrayId - 1];
        if (record.count == 0) return "array row " + arrayId + " is not usable";
        // From Lua's count to the list's: array_id 3 is records[2].
        f.arrayIndex = arrayId - 1;
        if (!EndlessArgs.Int(data["route_id"], 1, int.MaxValue, out f.routeId) || !record.rid.Contains(f.routeId))
            return "route_id " + EndlessArgs.Show(data["route_id"]) + " is not a route of array row " + arrayId;
        // Only the number 1 marks a special formation; a missing value or a boolean does not.
        f.special = data["is_special"] is double sp && sp == 1;
        // The wider limit is for fractions, which Create clamps to -1..1 afterwards.
        float limit = f.special ? 100f : 1000f;
        if (!EndlessArgs.Float(data["x"], -limit, limit, out f.x) || !EndlessArgs.Float(data["y"], -limit, limit, out f.y))
            return "start x " + EndlessArgs.Show(data["x"]) + ", y " + EndlessArgs.Show(data["y"]);
        if (!EndlessArgs.Int(data["live_sec"] ?? 0.0, 0, 1_000_000, out f.liveSec)) return "live_sec " + EndlessArgs.Show(data["live_sec"]);
        using var enemies = data["enemies"] as LuaTable;
        if (enemies == null) return "no enemies list";
        // The counts must match because row k takes slot k's offset in posAry.
        if (enemies.Length != record.count) return "enemies has " + enemies.Length + " rows for " + record.count + " slots";
        f.rows = new EndlessEnemyRow[record.count];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int k = 0; k < record.count; k++)
        {
            using var row = enemies[k + 1] as LuaTable;
            string? bad = EndlessArgs.EnemyRow(row, out f.rows[k]);
            if (bad != null) return "enemy " + (k + 1) + ": " + bad;
            // The set catches an id repeated within this table, and FindEnemy one already in play.
            // Rows of dead enemies are checked too, so a single bad row refuses the formation.
            if (!seen.Add(f.rows[k].id) || EndlessLuaCallHelper.FindEnemy(f.rows[k].id) != null) return "enemy id \"" + f.rows[k].id + "\" is already on the field";
        }
        return null;
    }
}
