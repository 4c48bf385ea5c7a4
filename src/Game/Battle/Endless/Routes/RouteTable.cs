using System.Globalization;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// The checked "route" and "line" rows of the endless config. A route whose line list is empty, malformed or
/// names a missing line or a line of no known kind is refused here, with an error, so it is never chosen.
/// </summary>
public sealed class RouteTable
{
    public const int MaxLinesPerRoute = 32;

    private readonly Dictionary<int, int[]> _routes = new();
    private readonly Dictionary<int, (int type, bool on)> _routeKinds = new();
    private readonly Dictionary<int, LineRow> _lines = new();

    /// <summary>The table of the running battle (set at endless set-up).</summary>
    public static RouteTable Current { get; set; } = new();

    public void AddLine(int id, LineRow row)
    {
        if (!LineRow.IsKnownType(row.type)) { Debug.LogError("endless line " + id + ": no segment of type " + row.type + "; refused"); return; }
        if (!float.IsFinite(row.minLength) || row.minLength < 0) { Debug.LogError("endless line " + id + ": bad minLength " + row.minLength + "; refused"); return; }
        _lines[id] = row;
    }

    /// <summary>Adds a route from its "lineAry" text; false (with an error) when the text or a line is bad.</summary>
    public bool AddRoute(int id, string? lineAry, int type = 0, bool on = true)
    {
        var ids = ParseIds(lineAry);
        string? fault = ids == null ? "lineAry \"" + lineAry + "\" is not a list of line ids"
            : ids.Length > MaxLinesPerRoute ? "more than " + MaxLinesPerRoute + " lines"
            : ids.FirstOrDefault(l => !_lines.ContainsKey(l)) is int missing && missing != 0 ? "line " + missing + " is missing or refused"
            : null;
        if (fault != null)
        {
            Debug.LogError("endless route " + id + ": " + fault + "; refused");
            return false;
        }
        _routes[id] = ids!;
        _routeKinds[id] = (type, on);
        return true;
    }

    public bool HasRoute(int id) => _routes.ContainsKey(id);
    public int[]? LineIds(int routeId) => _routes.TryGetValue(routeId, out var l) ? l : null;
    public bool TryLine(int id, out LineRow row) => _lines.TryGetValue(id, out row);
    public IEnumerable<int> RouteIds => _routes.Keys.OrderBy(k => k);

    /// <summary>Usable routes of that type (switched on), in key order.</summary>
    public IEnumerable<int> RoutesOfType(int type) =>
        _routeKinds.Where(kv => kv.Value.type == type && kv.Value.on).Select(kv => kv.Key).OrderBy(k => k);

    private static int[]? ParseIds(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(',');
        var ids = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out ids[i]) || ids[i] <= 0) return null;
        return ids;
    }

    /// <summary>Reads the "line" and "route" rows of the endless config file.</summary>
    public static RouteTable Load()
    {
        var t = new RouteTable();
        using (var lines = GameDefine.GetConfigTable(GameDefine.defineEndless, Define.Endless.Line.defineName))
            if (lines != null)
                foreach (var (key, value) in lines.Pairs())
                    using (var row = value as LuaTable)
                    {
                        if (row == null || key is not double k) continue;
                        t.AddLine((int)k, new LineRow((int)Num(row, "type"), (int)Num(row, "angle"), (int)Num(row, "toMid") == 1, (float)Num(row, "minLength")));
                    }
        using (var routes = GameDefine.GetConfigTable(GameDefine.defineEndless, Define.Endless.Route.defineName))
            if (routes != null)
                foreach (var (key, value) in routes.Pairs())
                    using (var row = value as LuaTable)
                    {
                        if (row == null || key is not double k) continue;
                        string? ary = row["lineAry"] switch { string s => s, double d => d.ToString(CultureInfo.InvariantCulture), _ => null };
                        t.AddRoute((int)k, ary, (int)Num(row, "type"), Num(row, "switch") == 1);
                    }
        return t;
    }

    private static double Num(LuaTable row, string column) => row[column] is double d && double.IsFinite(d) ? d : 0;
}
