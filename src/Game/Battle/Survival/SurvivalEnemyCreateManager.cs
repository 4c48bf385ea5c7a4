/*
 * Turns the text cells of the current level row into one spawn plan per wave and four lists of
 * per-wave numbers, all stored on GameLogic. Waves are separated by ";" and the enemies inside a
 * wave by ",". Each enemy goes by its config type into the refilled loop list or the once list of
 * its plan, and its assets are loaded on the way.
 */
using System.Globalization;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>Reads the survival level row into the driver's per-wave plans and lists, and preloads the enemies.</summary>
public static class SurvivalEnemyCreateManager
{
    /// <summary>Enemy 28 brings enemy 26 with it.</summary>
    public const int SummonerId = 28;
    /// <summary>
    /// Only preloaded beside the summoner; the summoner's entry does not put it into a plan.
    /// </summary>
    public const int SummonedId = 26;

    /// <summary>
    /// A staff text "1:20,2:5;3:8" gives two plans: wave 0 with enemies 1 and 2, wave 1 with enemy
    /// 3. Existing lists are appended to, so they must be empty on entry for an index to equal its
    /// wave number.
    /// </summary>
    public static void CreateSurvivalEnemyDataList()
    {
        var logic = GameLogic.Instance;
        var row = logic.gateData;
        var plans = logic.survivalEnemyDataList ??= new();
        var hp = logic.survivalEnemyHPAdditionList ??= new();
        var atk = logic.survivalEnemyATKAdditionList ??= new();
        var batch = logic.survivalEnemyBatchList ??= new();
        var max = logic.survivalEnemyMaxList ??= new();
        // Checked after the lists are created, so readers find empty lists instead of null.
        if (row == null)
        {
            Debug.LogError("SurvivalEnemyCreateManager: no level row; the run has no waves");
            return;
        }
        string staff = Cell(row, "staff");
        // Splitting an empty text would give one empty part and so a wave without enemies; the
        // empty array gives no waves.
        var waves = staff.Length == 0 ? System.Array.Empty<string>() : staff.Split(';');
        for (int w = 0; w < waves.Length; w++)
        {
            var plan = new SurvivalEnemyCreateData { wave = w };
            // Added before its entries are read, so a wave with only bad entries still keeps its
            // index.
            plans.Add(plan);
            foreach (var entry in waves[w].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var pair = entry.Split(':');
                if (pair.Length != 2 || !int.TryParse(pair[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
                    || !int.TryParse(pair[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int count))
                {
                    Debug.LogError("SurvivalEnemyCreateManager: staff entry \"" + entry + "\" of wave " + w + " is not id:count; skipped");
                    continue;
                }
                Preload(id, w);
                if (id == SummonerId) Preload(SummonedId, w);
                if (IsNormal(id))
                {
                    // Both lists grow together because GetCreateID reads them with the same index;
                    // the alive count starts at 0.
                    plan.loopList.Add(new SurvivalEnemyCreateData.EnemyData(id, count));
                    plan.aliveList.Add(new SurvivalEnemyCreateData.EnemyData(id, 0));
                }
                else for (int i = 0; i < count; i++) plan.onceList.Add(id);
            }
        }
        ReadList(row, "HPBuff", hp, waves.Length, s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture));
        ReadList(row, "ATKBuff", atk, waves.Length, s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture));
        ReadList(row, "batchCount", batch, waves.Length, s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));
        ReadList(row, "max", max, waves.Length, s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));
    }

    /// <summary>Whether the enemy's config "type" is 1 (a normal enemy, held by the wave's maximum).</summary>
    public static bool IsNormal(int id)
    {
        // Lua numbers arrive as double. A missing row or a type that is not a number gives false,
        // which puts the enemy into the once list.
        using var enemy = GameDefine.GetConfigTable(GameDefine.defineGame, "enemy", id);
        return enemy?.Get("type") is double t && (int)t == 1;
    }

    // The enemy's model and its drops, loaded once per entry of each wave (the chest limit counts entries).
    private static void Preload(int id, int wave)
    {
        EnemyManager.LoadPrefab(id, wave);
        GameLogic.Instance.gameRewards?.LoadSurvivalReward(id);
    }

    /// <summary>A cell as text: texts as they are, a number in its invariant form, nothing as empty.</summary>
    internal static string Cell(LuaTable row, string key) => row[key] switch
    {
        string s => s,
        double d => d.ToString(CultureInfo.InvariantCulture),
        null => "",
        var other => other.ToString() ?? "",
    };

    /// <summary>
    /// Appends the parts that parse and logs the rest. An empty cell is not split, as its single
    /// empty part would be reported as a bad number.
    /// </summary>
    private static void ReadList<T>(LuaTable row, string key, List<T> into, int waves, Func<string, T> parse)
    {
        string text = Cell(row, key);
        if (text.Length > 0)
            foreach (var part in text.Split(';'))
            {
                try { into.Add(parse(part.Trim())); }
                catch (FormatException) { Debug.LogError("SurvivalEnemyCreateManager: \"" + key + "\" part \"" + part + "\" is not a number; skipped"); }
            }
        // A short list is reported but not padded here.
        if (waves > 0 && into.Count < waves)
            Debug.LogError("SurvivalEnemyCreateManager: \"" + key + "\" has " + into.Count + " parts for " + waves + " waves; later waves use the last part");
    }
}
