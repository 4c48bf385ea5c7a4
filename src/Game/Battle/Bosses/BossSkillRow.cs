/*
 * Copies a skill's numbers out of its Lua row, so the skills do not need the table afterwards. The
 * constructor pairs "typeList" with "valueList" by position, and Value looks a number up by its
 * code. Missing or unusable entries read as 0.
 */
using System.Globalization;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>A boss skill row read once: "CD", "DUR", "preparationTime" and the code/value pairs of its two lists.</summary>
public sealed class BossSkillRow
{
    public const string DmgIncrease = "2";
    public const string AreaLength = "20";
    public const string AreaWidth = "21";
    public const string HitInterval = "22";
    public const string SpdIncrease = "23";
    public const string SummonId = "24";
    public const string SummonCount = "25";

    public float CD, DUR, PreparationTime;
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);

    public BossSkillRow(LuaTable? row, int id)
    {
        // Without a row each number stays 0.
        if (row == null) return;
        CD = Number(row.Get("CD"));
        DUR = Number(row.Get("DUR"));
        PreparationTime = Number(row.Get("preparationTime"));
        var types = (row.Get("typeList") as string ?? "").Split(',');
        var values = (row.Get("valueList") as string ?? "").Split(',');
        // Types "2,22" with values "0.5,1" give a damage increase of 0.5 and a hit interval of 1.
        // An empty code is skipped together with its value, so later pairs stay aligned.
        for (int i = 0; i < types.Length; i++)
        {
            string code = types[i].Trim();
            if (code.Length == 0) continue;
            // A missing, unreadable or infinite value is logged and not stored. A code listed
            // twice keeps its last usable number.
            if (i < values.Length && float.TryParse(values[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v))
                _values[code] = v;
            else Debug.LogError("BossSkill: skill " + id + " has no number for code " + code + "; it keeps 0");
        }
    }

    /// <summary>The value paired with a code, 0 without one.</summary>
    public float Value(string code) => _values.TryGetValue(code, out float v) ? v : 0f;

    /// <summary>
    /// Takes finite Lua numbers only; a number written as text counts as 0.
    /// </summary>
    private static float Number(object? v) => v is double d && double.IsFinite(d) ? (float)d : 0f;
}
