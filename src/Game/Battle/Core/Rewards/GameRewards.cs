/*
 * Holds the drop tables of one battle and turns each kill into spawned rewards. In a gate,
 * InitGateReward fills a queue and CreateGateReward takes one entry per call. In survival,
 * InitSurvivalReward sets the limits, LoadSurvivalReward adds each enemy kind and raises the box
 * limit, and CreateSurvivalReward rolls for an extra. Both paths end in CreateReward, which
 * applies limits only when dropMax and getRewardData are set, so gate drops go unlimited.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// Decides every drop of a gate or survival battle: in the gate the scripts' list gives the drop of each kill in
/// kill order; in survival each enemy kind has its fixed drop and at most one random extra, under the run's limits.
/// </summary>
[LuaExpose("APP")]
public class GameRewards
{
    /// <summary>More entries than this in a reward list or text are not read.</summary>
    public const int MaxEntries = 10000;

    public Queue<GameRewardAry> gameRewardQueue = new();
    public Dictionary<int, GameRewardAry> gameRewardDic = new();
    /// <summary>
    /// dropMax and getRewardData run in parallel: the same index means the same id, with the limit
    /// in one and the tally so far in the other.
    /// </summary>
    public GameRewardData[]? dropMax;
    public GameRewardData[]? getRewardData;
    public int maxBoxCount;
    public int getBoxCount;

    /// <summary>
    /// Script numbers are read as doubles. The fraction is cut toward zero and the range clamped,
    /// so 2.9 gives 2, -2.9 gives -2 and 1e12 gives int.MaxValue; anything else gives 0.
    /// </summary>
    private static int Whole(object? v) => v is double d && double.IsFinite(d) ? (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue) : 0;

    /// <summary>Gate: one entry per element of the list, each a list of { id = .., cnt = .. } tables.</summary>
    public static GameRewards InitGateReward(LuaTable? rewardList)
    {
        var r = new GameRewards();
        if (rewardList == null) return r;
        int n = Math.Min(rewardList.Length, MaxEntries);
        for (int i = 1; i <= n; i++)
        {
            var entry = new GameRewardAry();
            if (rewardList[i] is LuaTable drops)
            {
                var list = new List<GameRewardData>();
                for (int j = 1; j <= Math.Min(drops.Length, MaxEntries); j++)
                {
                    if (drops[j] is LuaTable d)
                    {
                        list.Add(new GameRewardData(Whole(d.Get("id")), Whole(d.Get("cnt"))));
                        d.Dispose();
                    }
                    else Debug.LogError("GameRewards: drop " + j + " of kill " + i + " is not a table with id and cnt; skipped");
                }
                drops.Dispose();
                entry.ary = list.ToArray();
            }
            else Debug.LogError("GameRewards: the drops of kill " + i + " are not a list; that kill drops nothing");
            // An empty or unreadable entry is still queued, as inactive; leaving it out would
            // shift the drops of the kills after it.
            entry.isActive = entry.ary.Length > 0;
            r.gameRewardQueue.Enqueue(entry);
        }
        return r;
    }

    /// <summary>Survival: the run's limits from "id:cnt,..."; a bad item is reported and skipped.</summary>
    public static GameRewards InitSurvivalReward(string? dropMax)
    {
        var r = new GameRewards();
        var max = new List<GameRewardData>();
        foreach (var item in (dropMax ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (max.Count >= MaxEntries) break;
            var p = item.Split(':');
            if (p.Length == 2 && int.TryParse(p[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
                && int.TryParse(p[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int cnt))
                max.Add(new GameRewardData(id, cnt));
            else Debug.LogError("GameRewards: drop limit \"" + item + "\" is not id:count; skipped");
        }
        r.dropMax = max.ToArray();
        // Built from the same list in the same order as dropMax, with tallies at 0, so an index
        // found in one fits the other.
        r.getRewardData = max.Select(m => new GameRewardData(m.id, 0)).ToArray();
        return r;
    }

    /// <summary>
    /// May be called repeatedly for one id: the drops are built the first time only, while the box
    /// limit rises by one on each call for a type other than 1.
    /// </summary>
    public void LoadSurvivalReward(int id)
    {
        using var row = GameDefine.GetConfigTable(GameDefine.defineGame, "enemy", id);
        int type = Whole(row?.Get("type"));
        if (!gameRewardDic.ContainsKey(id))
        {
            var entry = new GameRewardAry();
            var fixedDrops = new List<GameRewardData>();
            string expType = row?.Get("expType") switch { string s => s, double d => ((int)d).ToString(CultureInfo.InvariantCulture), _ => "" };
            // The exp type is stored negated, which is how CreateReward knows an exp ball: type 2
            // becomes id -2.
            if (int.TryParse(expType, NumberStyles.Integer, CultureInfo.InvariantCulture, out int e)) fixedDrops.Add(new GameRewardData(-e, 1));
            else Debug.LogError("GameRewards: enemy " + id + " has no whole \"expType\"; it drops no exp");
            if (type != 1) fixedDrops.Add(new GameRewardData(0, 1));
            entry.ary = fixedDrops.ToArray();
            entry.randomAry = ParseRandom(row?.Get("reward") as string ?? "", id);
            gameRewardDic[id] = entry;
        }
        if (type != 1) maxBoxCount++;
    }

    /// <summary>"id:cnt:rate,..." into the random extras; a bad item is reported and skipped.</summary>
    public static GameRewardRandomData[] ParseRandom(string text, int enemyId)
    {
        var list = new List<GameRewardRandomData>();
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (list.Count >= MaxEntries) break;
            var p = item.Split(':');
            // A NaN rate would turn the running sum in PickByRate into NaN, and no later extra
            // could then be picked, so non-finite rates are refused.
            if (p.Length == 3 && int.TryParse(p[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
                && int.TryParse(p[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int cnt)
                && float.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float rate) && float.IsFinite(rate))
                list.Add(new GameRewardRandomData(id, cnt, rate));
            else Debug.LogError("GameRewards: reward \"" + item + "\" of enemy " + enemyId + " is not id:count:rate; skipped");
        }
        return list.ToArray();
    }

    public void CreateGateReward(Vector3 pos)
    {
        // The entry is taken off the queue even when inactive, which keeps the queue in step with
        // the kills.
        if (!gameRewardQueue.TryDequeue(out var entry) || !entry.isActive) return;
        CreateReward(entry.ary, pos);
    }

    public void CreateSurvivalReward(int id, Vector3 pos)
    {
        var drops = RandomReward(id);
        if (drops != null) CreateReward(drops, pos);
    }

    public GameRewardData[]? RandomReward(int id) => RandomReward(id, BattleRandom.Range(1, 101));

    /// <summary>The drop of a kind for a given roll of 1 to 100.</summary>
    public GameRewardData[]? RandomReward(int id, int roll)
    {
        if (!gameRewardDic.TryGetValue(id, out var entry))
        {
            Debug.LogError("GameRewards: enemy " + id + " was never loaded; it drops nothing");
            return null;
        }
        int k = PickByRate(entry.randomAry, roll);
        // Without an extra the stored array itself is returned, so callers must not change it;
        // with one, a longer copy keeps the extra out of the kind's fixed drops.
        if (k == -1) return entry.ary;
        var drops = new GameRewardData[entry.ary.Length + 1];
        entry.ary.CopyTo(drops, 0);
        drops[^1] = entry.randomAry[k];
        return drops;
    }

    /// <summary>The roll covers 1 to 100, so rates that add up to 100 always give their extra.</summary>
    public static int RandomByRate(GameRewardRandomData[] list) => PickByRate(list, BattleRandom.Range(1, 101));

    /// <summary>
    /// Compares the roll with a running sum of the rates. With rates 20 and 30, rolls 1 to 20 give
    /// index 0, 21 to 50 give 1 and 51 to 100 give -1, no extra.
    /// </summary>
    public static int PickByRate(GameRewardRandomData[] list, int roll)
    {
        float sum = 0;
        for (int i = 0; i < list.Length; i++)
        {
            sum += list[i].rate;
            if (roll <= sum) return i;
        }
        return -1;
    }

    public void CreateReward(GameRewardData[] drops, Vector3 pos)
    {
        foreach (var d in drops)
        {
            // Item, coin and diamond ids are checked against their own limit and boxes against
            // maxBoxCount; exp balls pass unchecked.
            if (dropMax != null && getRewardData != null)
            {
                if (d.id > 0)
                {
                    int k = System.Array.FindIndex(dropMax, m => m.id == d.id);
                    if (k != -1)
                    {
                        // The tally is tested before this drop is added, so the last one may pass
                        // the limit: at 90 of 100, a drop of 50 is still made and leaves 140, and
                        // the next is skipped.
                        if (getRewardData[k].cnt >= dropMax[k].cnt) continue;
                        getRewardData[k].cnt += d.cnt;
                    }
                }
                else if (d.id == 0 && getBoxCount >= maxBoxCount) continue;
            }
            var at = pos;
            if (drops.Length > 1)
            {
                // Several drops are scattered so they don't overlap at one point. The offset is 2
                // to 4 long in space, but its height is discarded, so a drop can land nearer than
                // 2.
                var o = BattleRandom.InsideUnitSphere() + 3f * BattleRandom.OnUnitSphere();
                at = new Vector3(pos.X + o.X, 0f, pos.Z + o.Z);
            }
            switch (d.id)
            {
                case 1: CoinPileCretae.Create(d.cnt, at); break;
                case 2: DiamnodPileCretae.Create(d.cnt, at); break;
                // The id is negated back into the ball type, so -2 makes a type 2 ball worth 10;
                // cnt plays no part here.
                case < 0: ExpCretae.Create(-d.id, at); break;
                case 0:
                    ChestCreate.Create(at);
                    getBoxCount++;
                    break;
                default: ChestCreate.Create(d.id, at); break;
            }
        }
    }
}
