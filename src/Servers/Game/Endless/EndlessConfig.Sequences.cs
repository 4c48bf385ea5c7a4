using LuaBinding;

namespace Servers.Game.Endless;

public sealed partial class EndlessConfig
{
    /// <summary>A usable sequence row: its 1-based position, arrays (rows of "array"), weight, wave interval and wave count.</summary>
    public sealed record SequenceRow(int Index, int[] Aids, double Weight, double WaveTime, int WaveCount);

    public List<SequenceRow> Sequences { get; } = new();
    /// <summary>The slot enemy ids of every array row, by its 1-based position.</summary>
    public Dictionary<int, int[]> ArraySlots { get; } = new();
    /// <summary>The enemy that comes as the boss: the first enemy row of type 2, 0 without one.</summary>
    public int BossEid { get; private set; }

    private void LoadSequences(LuaTable root, int mapId)
    {
        using (var arrays = root["array"] as LuaTable)
            for (int i = 1; arrays != null && i <= arrays.Length; i++)
                using (var row = arrays[i] as LuaTable)
                    if (row != null && LuaCells.Ints(row["eid"]) is { Length: > 0 } eids && eids.All(EnemyHp.ContainsKey)) ArraySlots[i] = eids;
        using (var enemies = root["enemy"] as LuaTable)
            if (enemies != null)
                foreach (var (k, v) in enemies.Pairs().OrderBy(p => p.Key is double d ? d : double.MaxValue))
                    using (var row = v as LuaTable)
                        if (BossEid == 0 && row != null && k is double id && row["type"] is double t && t == 2 && EnemyHp.ContainsKey((int)id)) BossEid = (int)id;
        using var seqs = root["sequence"] as LuaTable;
        for (int i = 1; seqs != null && i <= seqs.Length; i++)
            using (var row = seqs[i] as LuaTable)
            {
                if (row == null || row["switch"] is not double on || on != 1) continue;
                var aids = LuaCells.Ints(row["aid"]);
                var maps = LuaCells.Ints(row["mapId"]);
                if (aids == null || maps == null || !maps.Contains(mapId) || aids.Any(a => !ArraySlots.ContainsKey(a))) continue;
                if (row["waveTime"] is not double wt || !(wt > 0) || row["weight"] is not double w || !(w > 0)) continue;
                int waves = row["waveCount"] is double wc && wc is >= 1 and <= 100 ? (int)wc : 3;
                Sequences.Add(new SequenceRow(i, aids, w, wt, waves));
            }
    }

    /// <summary>Enemy rows a wave of that row carries (the slot counts of its arrays summed).</summary>
    public int SlotCount(SequenceRow row) => row.Aids.Sum(a => ArraySlots[a].Length);
}
