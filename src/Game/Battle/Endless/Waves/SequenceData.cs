/*
 * Turns one Lua config row into the arrays, routes, speeds and delays that Sequence and
 * SequenceCreate play. The constructor reads the simple cells itself, then Parse checks the rest
 * and builds the routes with Text, Clean, Point and Floats. arrayList, spdList, refreshInterval,
 * pointList and routeAry are parallel: index k means the same array in each. A row refused by a
 * cell check keeps an empty routeAry, and SequenceCreate.Check turns such a row away.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// A row of endless/sequence: its arrays, each array's fixed route and speed, the wave interval and each
/// array's delay. A row that cannot be read whole is logged and left unusable.
/// </summary>
public class SequenceData
{
    public int id;
    public int[] arrayList = System.Array.Empty<int>();
    /// <summary>
    /// True only when the row parsed, its switch is 1 and its mapId list holds the map.
    /// SequenceCreate.Check goes by routeAry instead.
    /// </summary>
    public bool isUse;
    public float weight;
    /// <summary>
    /// One row per array: index 0 is the start point where CreateArray places enemies, index s + 1
    /// the end of segment s.
    /// </summary>
    public Vector3[][] pointList = System.Array.Empty<Vector3[]>();
    public EnemyRoute[] routeAry = System.Array.Empty<EnemyRoute>();
    public float[] spdList = System.Array.Empty<float>();
    public float waveInterval;
    public float[] refreshInterval = System.Array.Empty<float>();
    /// <summary>Enemy rows a wave of this row must carry: the slot counts of its arrays summed.</summary>
    public int slotCount;

    /// <summary>
    /// A negative mapId means the current map, and null arrays fall back to GameLogic's loaded
    /// ones, so those must be loaded before rows are built that way.
    /// </summary>
    public SequenceData(LuaTable row, int mapId = -1, IReadOnlyList<EndlessArrayData>? arrays = null, RouteTable? routes = null)
    {
        id = row["id"] is double d ? (int)d : 0;
        weight = row["weight"] is double w && double.IsFinite(w) ? (float)w : 0f;
        bool on = row["switch"] is double s && s == 1;
        bool onMap = LuaCells.Ints(row["mapId"])?.Contains(mapId < 0 ? GameLogic.Instance.mapId : mapId) ?? false;
        // Parse signals a bad cell by throwing; the listed exceptions are logged here, so one bad
        // row does not stop its caller.
        try
        {
            Parse(row, arrays ?? GameLogic.Instance.arrayData ?? new List<EndlessArrayData>(), routes);
            isUse = on && onMap;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException)
        {
            Debug.LogError("SequenceData: row " + id + " refused: " + e.Message);
            isUse = false;
        }
    }

    private void Parse(LuaTable row, IReadOnlyList<EndlessArrayData> arrays, RouteTable? routes)
    {
        arrayList = LuaCells.Ints(row["aid"]) ?? throw new ArgumentException("aid is not a list of array rows");
        int a = arrayList.Length;
        if (a == 0) throw new ArgumentException("no arrays");
        // Array ids are 1-based, hence the k - 1 when arrays is indexed below.
        foreach (var k in arrayList)
            if (k < 1 || k > arrays.Count) throw new ArgumentException("array row " + k + " does not exist");
        spdList = Floats(row["spd"]) ?? throw new ArgumentException("spd is not a list of speeds");
        if (spdList.Length != a) throw new ArgumentException(a + " arrays but " + spdList.Length + " speeds");
        string ri = Text(row["refreshInterval"]);
        // An empty cell leaves zeros: every array is due as its wave starts.
        refreshInterval = new float[a];
        if (ri.Length > 0)
        {
            var r = Floats(ri) ?? throw new ArgumentException("refreshInterval is not a list of delays");
            if (r.Length != a) throw new ArgumentException(a + " arrays but " + r.Length + " delays");
            for (int i = 0; i < a; i++) if (r[i] < 0) throw new ArgumentException("a negative delay");
            refreshInterval = r;
        }
        // The interval must be above zero, or successive waves would all fall due at the same
        // moment.
        if (row["waveTime"] is not double wt || !double.IsFinite(wt) || wt <= 0) throw new ArgumentException("waveTime is not a positive number");
        waveInterval = (float)wt;
        var starts = Clean(Text(row["startPos"])).Split(':');
        if (starts.Length != a) throw new ArgumentException(a + " arrays but " + starts.Length + " start points");
        // Segments are split by semicolons, each a line id followed by one point per array. With
        // two arrays, "5:(1,2):(3,4)" gives line id 5, array 0 the point (1, 0, 2) and array 1 the
        // point (3, 0, 4).
        var segs = Clean(Text(row["route"])).Split(';', StringSplitOptions.RemoveEmptyEntries);
        int sCount = segs.Length;
        if (sCount == 0) throw new ArgumentException("no route segments");
        var lineIds = new int[sCount];
        pointList = new Vector3[a][];
        for (int k = 0; k < a; k++) { pointList[k] = new Vector3[sCount + 1]; pointList[k][0] = Point(starts[k]); }
        for (int s = 0; s < sCount; s++)
        {
            var parts = segs[s].Split(':');
            if (parts.Length != a + 1) throw new ArgumentException("segment " + (s + 1) + " has " + (parts.Length - 1) + " points for " + a + " arrays");
            lineIds[s] = int.Parse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            for (int k = 0; k < a; k++) pointList[k][s + 1] = Point(parts[k + 1]);
        }
        int[][]? midState = null;
        Vector3[][]? midPos = null;
        string ms = Clean(Text(row["midState"]));
        // Empty or "0" means no mid states, and midPos is then not read at all.
        if (ms.Length > 0 && ms != "0")
        {
            midState = new int[a][];
            for (int k = 0; k < a; k++) midState[k] = new int[sCount];
            foreach (var entry in ms.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = entry.Split(':');
                int seg = int.Parse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
                // Entries name their segment from 1 and may skip some; a skipped segment keeps
                // state 0, and a repeated one overwrites the earlier entry.
                if (seg < 1 || seg > sCount || parts.Length != a + 1) throw new ArgumentException("midState entry \"" + entry + "\"");
                for (int k = 0; k < a; k++) midState[k][seg - 1] = int.Parse(parts[k + 1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            }
            string mp = Clean(Text(row["midPos"]));
            if (mp.Length > 0 && mp != "0")
            {
                midPos = new Vector3[a][];
                for (int k = 0; k < a; k++) midPos[k] = new Vector3[sCount];
                foreach (var entry in mp.Split(';', StringSplitOptions.RemoveEmptyEntries))
                {
                    var parts = entry.Split(':');
                    int seg = int.Parse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
                    if (seg < 1 || seg > sCount || parts.Length != a + 1) throw new ArgumentException("midPos entry \"" + entry + "\"");
                    for (int k = 0; k < a; k++) midPos[k][seg - 1] = Point(parts[k + 1]);
                }
            }
        }
        // Set only after the cells are parsed, since a non-empty routeAry is what marks the row as
        // playable.
        routeAry = new EnemyRoute[a];
        for (int k = 0; k < a; k++) routeAry[k] = new EnemyRoute(lineIds, pointList[k], midState?[k], midPos?[k], routes);
        slotCount = 0;
        // Arrays of 3 and 5 slots give 8; CreateArray then reads the second array's enemies from
        // row offset 3, so rows must follow arrayList's order.
        foreach (var k in arrayList) slotCount += arrays[k - 1].count;
    }

    /// <summary>
    /// A list with a single entry may arrive as a Lua number, so doubles become text too, with a
    /// point as decimal mark whatever the system culture. Other types, nil included, give an empty
    /// string.
    /// </summary>
    private static string Text(object? cell) => cell switch
    {
        string s => s,
        double d => d.ToString(CultureInfo.InvariantCulture),
        _ => "",
    };

    private static string Clean(string s) => s.Replace("(", "").Replace(")", "").Trim();

    /// <summary>
    /// Reads "x,z" onto the ground plane with y 0; Clean must have removed the brackets first, or
    /// the number parse throws.
    /// </summary>
    private static Vector3 Point(string text)
    {
        var xy = text.Split(',');
        if (xy.Length != 2) throw new FormatException("point \"" + text + "\" is not x,z");
        float x = float.Parse(xy[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);
        float z = float.Parse(xy[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite(x) || !float.IsFinite(z)) throw new FormatException("point \"" + text + "\" is not finite");
        return new Vector3(x, 0, z);
    }


    /// <summary>
    /// Null when the cell is empty or any entry is blank, unreadable, negative or not finite, so
    /// the caller never gets a partly read list: "1,,2" gives null, "1, 2.5" gives two values.
    /// </summary>
    private static float[]? Floats(object? cell)
    {
        string text = Text(cell);
        if (text.Length == 0) return null;
        var parts = text.Split(',');
        var r = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out r[i]) || !float.IsFinite(r[i]) || r[i] < 0) return null;
        return r;
    }
}
