/*
 * Runs the Lua config once and copies the rows the server needs into plain C# collections. Load
 * reads route ids and enemy HP first, because formation rows are checked against both, and then
 * has LoadSequences and LoadItems fill the rest of the same object. The Lua state and its tables
 * are disposed when Load returns, so only copied values may be kept.
 */
using LuaBinding;

namespace Servers.Game.Endless;

/// <summary>The parts of the endless config the server plays by: formation rows, route types, enemy HP, weapon attack.</summary>
public sealed partial class EndlessConfig
{
    public const string FileName = "endless.lua";

    /// <summary>
    /// ArrayId is the row's 1-based position in "array"; Routes holds route ids, already resolved
    /// from the row's route types.
    /// </summary>
    public sealed record Row(int ArrayId, int[] Eids, int Duration, int[] Routes);

    public List<Row> Rows { get; } = new();
    public Dictionary<int, int> EnemyHp { get; } = new();
    public Dictionary<int, int> EquipAtk { get; } = new();
    public int FreezeSeconds { get; private set; } = 3;

    /// <summary>The config file beside the server, or the one given; rows that cannot be read are left out.</summary>
    public static EndlessConfig Load(string? path = null, int mapId = 1)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, FileName);
        var c = new EndlessConfig();
        using var lua = new LuaState();
        var r = lua.DoStringResults(File.ReadAllText(path), "@" + FileName);
        using var root = r.Length > 0 ? r[0] as LuaTable : null;
        if (root == null) throw new InvalidDataException(path + " returns no table");
        // Switched-on route ids by type: routes 1 and 4 of type 2 give 2 -> [1, 4].
        var routeTypes = new Dictionary<int, List<int>>();
        using (var routes = root["route"] as LuaTable)
            if (routes != null)
                foreach (var (k, v) in routes.Pairs())
                    using (var row = v as LuaTable)
                        if (row != null && k is double id && row["switch"] is double on && on == 1 && row["type"] is double t)
                        {
                            if (!routeTypes.TryGetValue((int)t, out var list)) routeTypes[(int)t] = list = new();
                            list.Add((int)id);
                        }
        // An enemy with HP below 1 stays unknown, which also drops the formation rows that name
        // it.
        using (var enemies = root["enemy"] as LuaTable)
            if (enemies != null)
                foreach (var (k, v) in enemies.Pairs())
                    using (var row = v as LuaTable)
                        if (row != null && k is double id && row["hp"] is double hp && hp >= 1) c.EnemyHp[(int)id] = (int)hp;
        using (var equips = root["equip"] as LuaTable)
            if (equips != null)
                foreach (var (k, v) in equips.Pairs())
                    using (var row = v as LuaTable)
                        if (row != null && k is double id && row["atk"] is double atk) c.EquipAtk[(int)id] = Math.Max(0, (int)atk);
        // Item 3 sets the freeze time, cut to whole seconds (2.9 becomes 2); a value outside 0 to
        // 600 leaves the default.
        using (var items = root["item"] as LuaTable)
        using (var freeze = items?[3] as LuaTable)
            if (freeze?["duration"] is double d && d is >= 0 and <= 600) c.FreezeSeconds = (int)d;
        using (var arrays = root["array"] as LuaTable)
            for (int i = 1; arrays != null && i <= arrays.Length; i++)
                using (var row = arrays[i] as LuaTable)
                {
                    if (row == null) continue;
                    var eids = LuaCells.Ints(row["eid"]);
                    var maps = LuaCells.Ints(row["mapId"]);
                    var types = LuaCells.Ints(row["rType"]);
                    if (eids == null || maps == null || types == null || !maps.Contains(mapId) || row["duration"] is not double dur) continue;
                    var rids = types.SelectMany(t => routeTypes.TryGetValue(t, out var l) ? l : new List<int>()).ToArray();
                    // A formation needs at least one route and a known HP for each of its enemies,
                    // so later lookups in EnemyHp by these ids succeed.
                    if (rids.Length == 0 || eids.Any(e => !c.EnemyHp.ContainsKey(e))) continue;
                    c.Rows.Add(new Row(i, eids, (int)dur, rids));
                }
        // Must come after the enemy loop: LoadSequences tests its enemy ids against EnemyHp.
        c.LoadSequences(root, mapId);
        c.LoadItems(root);
        return c;
    }
}
