using System.Globalization;
using System.Numerics;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// The enemy spawner of the gate and survival modes: where enemies may appear, the gate's spawn order from its
/// "staff" (bosses last), the race formation at the birth points, spawn points on the navigation mesh around the
/// hero, and single enemies taken from the pools and registered with the driver.
/// </summary>
public static class EnemyCreate
{
    /// <summary>Width budgets of the race rows, by birth-point index.</summary>
    public static readonly float[] RaceRowBudget = { 6f, 6f, 6f, 4.5f };
    public const int SpawnTries = 30;
    public const float RingMin = 40f, RingMax = 50f;

    public static List<EnemyCreateDataWithBirthPos>? enemyCreateDataWithBirthPos;
    public static int enemyAITypeOneCount;
    /// <summary>The gate's planned enemy total (not the driver's live count).</summary>
    public static int enemySum;
    public static bool isBirthSelectPoint;
    /// <summary>Counted enemies killed in this gate; the gate is won when it reaches the planned total.</summary>
    public static int countedDeathCount;

    // ---- the scene ----

    public static void ReadEnemyCreateArea(Scene? scene, bool hasEnemyBirthPoint)
    {
        var map = scene?.GetRootGameObjects().FirstOrDefault(r => r.name == "Map");
        if (map == null)
        {
            Debug.LogWarning("EnemyCreate: the level scene has no \"Map\"; the spawn data stays as it was");
            return;
        }
        if (map.transform.Find("PlayerBirthPoint") is { } birth) PlayerCreate.birth_pos = birth.position;
        if (!hasEnemyBirthPoint)
        {
            enemyCreateDataWithBirthPos = null;
            isBirthSelectPoint = false;
            return;
        }
        if (map.transform.Find("EndPoint") is { } end) PlayerCreate.end_pos = end.position;
        else Debug.LogError("EnemyCreate: the race map has no \"EndPoint\"");
        enemyCreateDataWithBirthPos = new List<EnemyCreateDataWithBirthPos>();
        var list = map.transform.Find("EnemyBirthList");
        if (list == null) Debug.LogError("EnemyCreate: the race map has no \"EnemyBirthList\"");
        for (int i = 0; list != null && i < list.childCount; i++)
            enemyCreateDataWithBirthPos.Add(new EnemyCreateDataWithBirthPos(list.GetChild(i).position));
        isBirthSelectPoint = true;
    }

    // ---- planning ----

    /// <summary>Parses "id:count" (count at least 1); a bad entry is reported and skipped.</summary>
    private static bool Entry(string entry, out int id, out int count)
    {
        count = 0;
        var p = entry.Split(':');
        if (p.Length == 2 && int.TryParse(p[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out id)
            && int.TryParse(p[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out count) && count >= 1 && count <= 10000)
            return true;
        id = 0;
        Debug.LogError("EnemyCreate: staff entry \"" + entry + "\" is not id:count; skipped");
        return false;
    }

    public static void RandomEnemyDataList() => RandomEnemyDataList(GameLogic.Instance.gateData is { } g ? BattleData.Text(g, "staff") : "");

    /// <summary>The gate's spawn order from its staff text into the driver's list; bosses last.</summary>
    public static void RandomEnemyDataList(string staff)
    {
        enemyAITypeOneCount = 0;
        countedDeathCount = 0;
        var logic = GameLogic.Instance;
        var list = logic.enemyDataList ??= new List<int>();
        list.Clear();
        staff ??= "";
        if (isBirthSelectPoint && enemyCreateDataWithBirthPos != null)
        {
            enemySum = 0;
            var groups = staff.Split(';');
            for (int j = 0; j < enemyCreateDataWithBirthPos.Count && j < groups.Length; j++)
                foreach (var e in groups[j].Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (!Entry(e, out int id, out int count)) continue;
                    EnemyManager.LoadPrefab(id);
                    enemyCreateDataWithBirthPos[j].Add(id, count);
                    enemySum += count;
                }
            return;
        }
        var pairs = new List<int[]>();
        int sum = 0;
        foreach (var e in staff.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Entry(e, out int id, out int count)) continue;
            EnemyManager.LoadPrefab(id);
            pairs.Add(new[] { id, count });
            sum += count;
        }
        var bosses = new List<int>();
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            if (EnemyManager.GetType(pairs[i][0]) != 2) continue;
            bosses.Add(pairs[i][0]);
            if (--pairs[i][1] == 0) pairs.RemoveAt(i);
        }
        var drawn = new List<int>();
        for (int n = sum - bosses.Count; n > 0 && pairs.Count > 0; n--)
        {
            int k = BattleRandom.Range(0, pairs.Count);
            drawn.Add(pairs[k][0]);
            if (--pairs[k][1] == 0) pairs.RemoveAt(k);
        }
        while (drawn.Count > 0)
        {
            int k = BattleRandom.Range(0, drawn.Count);
            list.Add(drawn[k]);
            drawn.RemoveAt(k);
        }
        list.AddRange(bosses);
        enemySum = list.Count;
    }

    // ---- the race formation ----

    /// <summary>The rows of one birth point: a row takes units while (units + 1) × its widest value stays below the budget.</summary>
    public static List<EnemyRaceModeCreateData> RaceRows(IReadOnlyList<int> ids, float budget, Func<int, float> diamOf)
    {
        var rows = new List<EnemyRaceModeCreateData> { new() };
        float a = budget;
        foreach (int id in ids)
        {
            float d = diamOf(id);
            var row = rows[^1];
            if (row.Count == 0)
            {
                a -= d;
                row.Add(id, d);
                continue;
            }
            if (d > row.maxDiam) a = budget - d * (row.Count + 1);
            else a -= row.maxDiam;
            if (a > 0) row.Add(id, d);
            else
            {
                var next = new EnemyRaceModeCreateData();
                rows.Add(next);
                a = budget - d;
                next.Add(id, d);
            }
        }
        return rows;
    }

    /// <summary>Places of the rows around the birth point: rows along +z, units of a row along +x.</summary>
    public static List<(int id, Vector3 pos)> RacePlaces(Vector3 at, List<EnemyRaceModeCreateData> rows)
    {
        var places = new List<(int, Vector3)>();
        float h = rows.Count * 0.5f - 0.5f;
        for (int k = 0; k < rows.Count; k++)
        {
            var row = rows[k];
            float step = row.maxDiam + 0.1f;
            var rowPos = at + Vector3.UnitZ * ((k - h) * step);
            float g = row.Count * 0.5f - 0.5f;
            for (int l = 0; l < row.Count; l++) places.Add((row.enemyData[l], rowPos + Vector3.UnitX * ((l - g) * step)));
        }
        return places;
    }

    public static void CreateAll()
    {
        if (enemyCreateDataWithBirthPos == null) return;
        for (int i = 0; i < enemyCreateDataWithBirthPos.Count; i++)
        {
            var point = enemyCreateDataWithBirthPos[i];
            // A fifth or later birth point takes the narrowest budget.
            float w = RaceRowBudget[Math.Min(i, RaceRowBudget.Length - 1)];
            var rows = RaceRows(point.enemyData, w, EnemyManager.GetDiam);
            foreach (var (id, pos) in RacePlaces(point.birthPos, rows)) Create(id, pos, 1, true);
        }
    }

    // ---- single enemies ----

    /// <summary>
    /// One enemy at a random spawn point. When the search misses, no enemy is made at the world origin: the
    /// enemy waits for a later step (none is returned).
    /// </summary>
    public static EnemyAI? CreateOne(int id, int wave, bool AddEnemySum)
    {
        bool found = id == 32 ? RandomBoxPoint(out var pos) : NewCanCreatePos(out pos);
        if (!found)
        {
            Debug.LogWarning("EnemyCreate: no spawn point found for enemy " + id + "; it is made at a later step");
            return null;
        }
        return Create(id, pos, wave, AddEnemySum);
    }

    public static EnemyAI? Create(int id, Vector3 pos, int wave, bool AddEnemySum)
    {
        var logic = GameLogic.Instance;
        var e = EnemyManager.GetEnemy(id, wave, pos);
        if (e == null) return null;
        if (logic.gameMode == 2) e.database!.SetData(GameDefine.SurvivalWave, wave);
        SetEnemyAITypeOneCount(id, true);
        logic.enemyList.Add(e);
        if (AddEnemySum)
        {
            logic.enemySum++;
            e.isIncludedEnemySum = true;
        }
        else e.isIncludedEnemySum = false;
        e.isRunning = true;
        return e;
    }

    public static EnemyAI? ReviveRaceModeEnemy(int id, Vector3 pos) => Create(id, pos, 1, true);

    public static void SetEnemyAITypeOneCount(int id, bool isAdd)
    {
        if (EnemyManager.GetAIType(id) != "1") return;
        enemyAITypeOneCount += isAdd ? 1 : -1;
    }

    public static bool HaveEnemyAITypeOne() => enemyAITypeOneCount > 0;

    // ---- spawn points ----

    public static bool NewCanCreatePos(out Vector3 pos)
    {
        var hero = GameLogic.Instance.Player;
        var centre = hero != null && !hero.IsDestroyed ? hero.transform.position : PlayerCreate.birth_pos;
        return RandomPoint(centre, RingMin, RingMax, out pos);
    }

    public static bool RandomPoint(Vector3 centre, float minR, float maxR, out Vector3 pos)
    {
        for (int i = 0; i < SpawnTries; i++)
        {
            var c = centre + RandomRingInPlaneYArea(maxR - minR, minR);
            if (NavMesh.SamplePosition(c, out var hit, 1f, NavMesh.AllAreas))
            {
                pos = new Vector3(hit.position.X, 0f, hit.position.Z);
                return true;
            }
        }
        pos = Vector3.Zero;
        return false;
    }

    /// <summary>A point of the ground plane between minR and minR + width from the centre.</summary>
    public static Vector3 RandomRingInPlaneYArea(float width, float minR)
    {
        var s = BattleRandom.InsideUnitSphere() * width;
        var p = new Vector3(s.X, 0f, s.Z);
        if (minR == 0f) return p;
        float len = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        if (len == 0f) return new Vector3(minR, 0f, minR);
        return p + p / len * minR;
    }

    public static bool RandomBoxPoint(out Vector3 pos)
    {
        var b = PlayerCreate.birth_pos;
        for (int i = 0; i < SpawnTries; i++)
        {
            var c = new Vector3(BattleRandom.Range(-8f, 8f), b.Y, b.Z + BattleRandom.Range(-20f, 20f));
            if (NavMesh.SamplePosition(c, out var hit, 1f, NavMesh.AllAreas))
            {
                pos = new Vector3(hit.position.X, 0f, hit.position.Z);
                return true;
            }
        }
        pos = Vector3.Zero;
        return false;
    }

    public static void CreateGuideEnemyOne()
    {
        var hero = GameLogic.Instance.Player;
        if (hero == null) return;
        if (RandomPoint(hero.transform.position, 11f, 15f, out var p)) Create(1, p, 1, true);
    }

    public static void CreateGuideEnemyFive()
    {
        var hero = GameLogic.Instance.Player;
        if (hero == null) return;
        for (int i = 0; i < 5; i++)
            if (RandomPoint(hero.transform.position, 21f, 25f, out var p)) Create(1, p, 1, true);
    }
}
