using System.Numerics;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// Starts the server's sequence and releases it on the battle clock: the waves already due at once (each placed
/// by the time since it was due), the rest one wave interval apart, and each wave's arrays at their delays.
/// A sequence table is checked whole first; a bad one is refused and the running schedule stays.
/// </summary>
public static class SequenceCreate
{
    public const int MaxWaves = 200;
    public const float MaxLiveSec = 24 * 3600;

    public static int sequenceId = -1;
    public static SequenceData? sequenceData;
    public static float startTime;
    /// <summary>The checked enemy rows of every wave, wave 1 first; null when no sequence runs.</summary>
    public static List<EndlessEnemyRow[]>? sequenceNetData;
    public static int waveIdx;
    public static float nextWaveCreateTime;
    public static int waveCount;
    public static List<SequenceRefreshData> sequenceRefreshDataList = new();
    public static float sumWeight;

    /// <summary>Back to no sequence (a new battle).</summary>
    public static void Clear()
    {
        sequenceId = -1;
        sequenceData = null;
        sequenceNetData = null;
        waveIdx = 0;
        waveCount = 0;
        nextWaveCreateTime = 0;
        startTime = 0;
        sequenceRefreshDataList = new();
    }

    public static void CreateWithTable(LuaTable? data)
    {
        if (data == null)
        {
            DropSchedule();
            Clear();
            return;
        }
        string? fault = Check(data, out int index, out float liveSec, out var waves, out var boss);
        if (fault != null)
        {
            Debug.LogError("EndlessLuaCallHelper.CreateSequence: " + fault + "; sequence refused");
            return;
        }
        DropSchedule();
        Clear();
        float now = GameTimer.gameTime;
        sequenceId = index;
        startTime = MathF.Floor(now) - MathF.Truncate(liveSec);
        sequenceNetData = waves;
        SetBoss(CreateBoss(boss));
        var logic = GameLogic.Instance;
        if (logic.sequenceData == null || sequenceId >= logic.sequenceData.Count) return;
        sequenceData = logic.sequenceData[sequenceId];
        for (waveIdx = 1; ; waveIdx++)
        {
            if (waveIdx > waves.Count) { waveIdx = waves.Count; break; }
            float start = sequenceData.waveInterval * (waveIdx - 1) + startTime;
            if (now < start)
            {
                nextWaveCreateTime = start;
                waveCount = waves.Count - waveIdx + 1;
                break;
            }
            CreateSequence(start, now);
        }
        if (waveCount == 0 && sequenceRefreshDataList.Count == 0) sequenceNetData = null;
    }

    // Arrays still to come of a replaced sequence are dropped; the server counted them, so say so.
    private static void DropSchedule()
    {
        int pending = 0;
        foreach (var plan in sequenceRefreshDataList)
            foreach (var s in plan.refreshState) if (!s) pending++;
        if (pending > 0 || waveCount > 0)
            Debug.LogWarning("SequenceCreate: a new sequence replaces one with " + waveCount + " waves and " + pending + " arrays still to come; they are dropped");
    }

    /// <summary>The whole table checked: row index, live time, every wave's rows, the boss.</summary>
    private static string? Check(LuaTable data, out int index, out float liveSec, out List<EndlessEnemyRow[]> waves, out EndlessBossRow boss)
    {
        index = -1; liveSec = 0; waves = new(); boss = default;
        var logic = GameLogic.Instance;
        int rows = logic.sequenceData?.Count ?? 0;
        if (!EndlessArgs.Int(data["sequence_id"], 1, rows, out int sid)) return "sequence_id " + EndlessArgs.Show(data["sequence_id"]) + " outside 1.." + rows;
        index = sid - 1;
        var row = logic.sequenceData![index];
        if (row.routeAry.Length == 0) return "sequence row " + sid + " cannot be played";
        if (!EndlessArgs.Float(data["live_sec"] ?? 0.0, 0, MaxLiveSec, out liveSec)) return "live_sec " + EndlessArgs.Show(data["live_sec"]);
        using (var b = data["boss"] as LuaTable)
        {
            string? bf = EndlessBossRow.Read(b, out boss);
            if (bf != null) return "boss: " + bf;
        }
        using var list = data["waves"] as LuaTable;
        if (list == null) return "no wave list";
        int n = list.Length;
        if (n > MaxWaves) return n + " waves, more than " + MaxWaves;
        for (int w = 1; w <= n; w++)
        {
            using var wave = list[w] as LuaTable;
            using var rowsT = wave?["data"] as LuaTable;
            if (rowsT == null) return "wave " + w + " has no data";
            if (rowsT.Length < row.slotCount) return "wave " + w + " has " + rowsT.Length + " enemy rows for " + row.slotCount + " slots";
            var parsed = new EndlessEnemyRow[row.slotCount];
            for (int k = 1; k <= row.slotCount; k++)
            {
                using var er = rowsT[k] as LuaTable;
                string? ef = EndlessArgs.EnemyRow(er, out parsed[k - 1]);
                if (ef != null) return "wave " + w + " row " + k + ": " + ef;
            }
            waves.Add(parsed);
        }
        return null;
    }

    /// <summary>Creates wave waveIdx, started at waveStartTime, with every array due by nowTime.</summary>
    public static void CreateSequence(float waveStartTime, float nowTime)
    {
        var sequence = new Sequence(sequenceData!, waveIdx);
        var plan = new SequenceRefreshData(waveIdx, waveStartTime, sequence);
        int n = plan.CheckRefresh(nowTime);
        bool pending = !plan.CheckRefreshEnd();
        // A wave is listed while anything of it is on the field or still to come; a first array with a delay
        // or a late join whose due arrays are dead must not lose the arrays that follow.
        if (n < 1 && !pending) return;
        if (pending) sequenceRefreshDataList.Add(plan);
        GameLogic.Instance.sequenceList?.Add(sequence);
    }

    /// <summary>Releases array arrayIdx of a wave; how many enemies came.</summary>
    public static int CreateArray(int wave, int arrayIdx, float arrayLiveTime, Sequence sequence)
    {
        var logic = GameLogic.Instance;
        var data = sequence.sequenceData!;
        if (sequenceNetData == null || wave < 1 || wave > sequenceNetData.Count || logic.arrayData == null) return 0;
        var record = logic.arrayData[data.arrayList[arrayIdx] - 1];
        int offset = 0;
        for (int i = 0; i < arrayIdx; i++) offset += logic.arrayData[data.arrayList[i] - 1].count;
        var rows = sequenceNetData[wave - 1];
        int made = 0;
        for (int j = 0; j < record.count; j++)
        {
            var row = rows[offset + j];
            if (row.hp <= 0) continue;
            // The catch-up uses the speed the wave walks at, so a late joiner sees what everyone sees.
            float live = Math.Max(0f, arrayLiveTime - Math.Min(row.frozen_sec, arrayLiveTime));
            float len = live * data.spdList[arrayIdx];
            var e = Create(row, data.pointList[arrayIdx][0], sequence, record, j, arrayIdx, len);
            if (e == null) continue;
            sequence.Add(arrayIdx, e);
            made++;
        }
        if (made > 0) GameCallLua.RefreshEnemySum(ArrayCreate.EnemyCount(logic));
        return made;
    }

    public static EndlessEnemyAI? Create(EndlessEnemyRow row, Vector3 pos, Sequence sequence, EndlessArrayData record, int orderId, int idx, float len)
    {
        var e = EndlessEnemyManager.GetWaveEnemy(row.eid, pos, orderId, idx, sequence);
        if (e == null) return null;
        if (e.InitNetData(row, len, 0, 0))
        {
            e.isDisappear = true;
            if (e.GetComponent<Collider>() is { } c) c.enabled = false;
            e.Recovery();
            return null;
        }
        e.Appear();
        return e;
    }

    /// <summary>A new boss at the centre from a checked boss row.</summary>
    public static EndlessBossAI? CreateBoss(EndlessBossRow data)
    {
        var boss = EndlessEnemyManager.GetBoss(data.eid, Vector3.Zero);
        if (boss == null) return null;
        boss.InitNetData(data);
        boss.Appear();
        return boss;
    }

    /// <summary>The battle's boss becomes b; a boss already there is dismissed first (one boss at a time).</summary>
    public static void SetBoss(EndlessBossAI? b)
    {
        var logic = GameLogic.Instance;
        var old = logic.endlessBoss;
        if (old != null && !ReferenceEquals(old, b) && !old.IsDestroyed) old.Delete();
        logic.endlessBoss = b;
    }

    /// <summary>True when the wave has no release plan left in the list.</summary>
    public static bool CheckSequenceRefreshEnd(int waveId)
    {
        foreach (var plan in sequenceRefreshDataList)
        {
            if (plan.waveId == waveId) return false;
            if (plan.waveId > waveId) return true;
        }
        return true;
    }

    /// <summary>The timer step: due waves at their scheduled starts, then due arrays of listed waves.</summary>
    public static void Release(float now)
    {
        if (sequenceNetData == null || sequenceData == null) return;
        var pending = sequenceRefreshDataList.ToArray();
        while (waveCount >= 1 && now >= nextWaveCreateTime)
        {
            // The scheduled start, not now: after a clock jump the waves keep their spacing.
            CreateSequence(nextWaveCreateTime, now);
            waveCount--;
            if (waveCount == 0) break;
            waveIdx++;
            nextWaveCreateTime += sequenceData.waveInterval;
        }
        foreach (var plan in pending)
        {
            if (plan.CheckRefresh(now) < 0 || !plan.CheckRefreshEnd()) continue;
            sequenceRefreshDataList.Remove(plan);
            // A wave whose last arrays came out with nobody alive ends here.
            bool empty = true;
            foreach (var list in plan.sequence.enemyList) if (list.Count > 0) { empty = false; break; }
            if (empty) GameLogic.Instance.sequenceList?.Remove(plan.sequence);
        }
        if (waveCount == 0 && sequenceRefreshDataList.Count == 0) sequenceNetData = null;
    }

    /// <summary>Moves every stored start time with the clock.</summary>
    public static void ShiftDeadlines(float delta)
    {
        startTime += delta;
        nextWaveCreateTime += delta;
        foreach (var plan in sequenceRefreshDataList)
            for (int i = 0; i < plan.refreshTime.Length; i++) plan.refreshTime[i] += delta;
    }
}
