/*
 * Parses one formation row and decides whether the current map can use it. The constructor reads
 * the enemy ids, matches one offset to each, checks speed and duration and loads the prefabs. It
 * then works out the formation's half extents from offsets and enemy radii, and collects the
 * routes of the listed types. A fault is logged and leaves isUse false, so callers must check
 * isUse before relying on the other fields.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>A parsed row of endless/array: slots, offsets, half extents, speed, lifetime and route choices.</summary>
public class EndlessArrayData
{
    public int id;
    public float spd;
    public int[] idAry = System.Array.Empty<int>();
    public int count;
    public Vector3[] posAry = System.Array.Empty<Vector3>();
    public float xHalf, zHalf;
    public float duration;
    public List<int> rid = new();
    /// <summary>
    /// True only for a row without a fault that has at least one route and lists the map.
    /// </summary>
    public bool isUse;

    public EndlessArrayData() { }

    /// <summary>Reads the row; a row that cannot be read is kept unusable, with an error.</summary>
    public EndlessArrayData(LuaTable row) : this(row, GameLogic.Instance.mapId, RouteTable.Current) { }

    public EndlessArrayData(LuaTable row, int mapId, RouteTable routes)
    {
        id = row["id"] is double d ? (int)d : 0;
        // An unreadable speed or duration becomes 0, which the range checks below refuse.
        spd = row["spd"] is double s && double.IsFinite(s) ? (float)s : 0f;
        duration = row["duration"] is double du && double.IsFinite(du) ? (float)du : 0f;
        string? fault = null;
        var eids = LuaCells.Ints(row["eid"]);
        if (eids == null || eids.Length == 0) fault = "eid \"" + Text(row["eid"]) + "\" is not a list of enemy ids";
        else
        {
            idAry = eids;
            count = eids.Length;
            // A null result becomes an empty array, so bad text and a wrong number of offsets end
            // in the same fault.
            posAry = Offsets(Text(row["distance"]), count) ?? System.Array.Empty<Vector3>();
            if (posAry.Length != count) fault = "distance \"" + Text(row["distance"]) + "\" does not give one offset per slot";
            else if (spd <= 0 || spd > 100) fault = "spd " + spd;
            else if (duration <= 0 || duration > 3600) fault = "duration " + duration;
            else
                foreach (int e in idAry)
                    if (!EndlessEnemyManager.LoadPrefab(e)) { fault = "enemy " + e + " cannot be loaded"; break; }
        }
        if (fault != null)
        {
            Debug.LogError("EndlessArrayData: array row " + id + ": " + fault + "; not used");
            return;
        }
        // The extremes start inverted, so the first slot always replaces them; count is at least 1
        // here.
        float minX = float.MaxValue, maxX = -float.MaxValue, minZ = float.MaxValue, maxZ = -float.MaxValue;
        for (int k = 0; k < count; k++)
        {
            float r = EndlessEnemyManager.GetRad(idAry[k]);
            maxX = Math.Max(maxX, posAry[k].X + r); minX = Math.Min(minX, posAry[k].X - r);
            maxZ = Math.Max(maxZ, posAry[k].Z + r); minZ = Math.Min(minZ, posAry[k].Z - r);
        }
        // Half of the full width, not the reach from the origin: slots at x 0 and 3 with radius
        // 0.5 span -0.5 to 3.5 and give 2.
        xHalf = (maxX - minX) / 2f;
        zHalf = (maxZ - minZ) / 2f;
        // A missing or unreadable rType gives no routes, which leaves the row unused without an
        // error.
        foreach (int type in LuaCells.Ints(row["rType"]) ?? System.Array.Empty<int>())
            rid.AddRange(routes.RoutesOfType(type));
        var maps = LuaCells.Ints(row["mapId"]) ?? System.Array.Empty<int>();
        isUse = rid.Count > 0 && maps.Contains(mapId);
    }

    /// <summary>
    /// A cell holding the number 0 becomes "0", so a formation of one can give its offset as a
    /// plain number.
    /// </summary>
    private static string? Text(object? cell) => cell switch
    {
        string s => s,
        double d => d.ToString(CultureInfo.InvariantCulture),
        _ => null,
    };


    /// <summary>"(0);(1.5,0);(-1.5,0)": "0" is no offset, "x,z" an offset.</summary>
    internal static Vector3[]? Offsets(string? text, int count)
    {
        // Brackets are only decoration and are stripped before the split. One bad entry, a count
        // that differs from the slots, or a coordinate beyond 26 either way refuses the whole text
        // with null.
        if (text == null) return null;
        var entries = text.Replace("(", "").Replace(")", "").Split(';');
        if (entries.Length != count) return null;
        var r = new Vector3[count];
        for (int k = 0; k < count; k++)
        {
            var e = entries[k].Trim();
            // The array starts zeroed, so skipping the entry leaves the slot at the origin.
            if (e == "0") continue;
            var xz = e.Split(',');
            if (xz.Length != 2
                || !float.TryParse(xz[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(xz[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float z)
                || !float.IsFinite(x) || !float.IsFinite(z) || Math.Abs(x) > 26 || Math.Abs(z) > 26) return null;
            r[k] = new Vector3(x, 0, z);
        }
        return r;
    }
}
