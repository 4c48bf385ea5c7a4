using System.Globalization;
using LuaBinding;

namespace Servers.Game.Endless;

public sealed partial class EndlessConfig
{
    /// <summary>The energy one bullet costs, by weapon and overload level ("mul" of the equip rows).</summary>
    public Dictionary<int, double[]> EquipMul { get; } = new();
    /// <summary>The attack of the poison ring (item 1) and the boomerangs (item 2).</summary>
    public int PoisonAtk { get; private set; } = 10;
    public int DartAtk { get; private set; } = 10;
    /// <summary>How long the poison ring and the boomerangs run, in seconds ("duration" of items 1 and 2).</summary>
    public double PoisonSeconds { get; private set; } = 6;
    public double DartSeconds { get; private set; } = 6;
    /// <summary>How much a bullet of the superpower costs over a plain one ("fold_factor" of skill 4).</summary>
    public double FoldFactor { get; private set; } = 2;
    public const int ItemKinds = 4;

    /// <summary>The energy of one bullet of the weapon at that overload level; 1 for what the config does not know.</summary>
    public double EnergyOnce(int equipId, int level) =>
        EquipMul.TryGetValue(equipId, out var mul) && level >= 1 && level <= mul.Length ? mul[level - 1] : 1;

    public int OverloadLevels(int equipId) => EquipMul.TryGetValue(equipId, out var mul) ? mul.Length : 0;

    private void LoadItems(LuaTable root)
    {
        using (var equips = root["equip"] as LuaTable)
            if (equips != null)
                foreach (var (k, v) in equips.Pairs())
                    using (var row = v as LuaTable)
                        if (row != null && k is double id && Doubles(row["mul"]) is { Length: > 0 } mul) EquipMul[(int)id] = mul;
        using (var items = root["item"] as LuaTable)
        {
            using (var poison = items?[1] as LuaTable)
            {
                if (poison?["atk"] is double a && a is >= 0 and < 1e9) PoisonAtk = (int)a;
                if (poison?["duration"] is double d && d is > 0 and <= 600) PoisonSeconds = d;
            }
            using (var dart = items?[2] as LuaTable)
            {
                if (dart?["atk"] is double a && a is >= 0 and < 1e9) DartAtk = (int)a;
                if (dart?["duration"] is double d && d is > 0 and <= 600) DartSeconds = d;
            }
        }
        using (var skills = root["skill"] as LuaTable)
        using (var super = skills?[4] as LuaTable)
            if (super?["fold_factor"] is double f && f is >= 0 and <= 100) FoldFactor = Math.Truncate(f);
    }

    private static double[]? Doubles(object? cell)
    {
        string? text = LuaCells.Text(cell);
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(',');
        var r = new double[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!double.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out r[i]) || !double.IsFinite(r[i]) || r[i] < 0) return null;
        return r;
    }
}
