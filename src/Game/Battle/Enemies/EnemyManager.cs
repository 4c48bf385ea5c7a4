using System.Numerics;
using Engine;

namespace APP;

/// <summary>
/// The enemy templates of a gate or survival battle by id, each with its pool. Pooling is off in the gate
/// mode; in survival ids that no later wave needs are unloaded.
/// </summary>
public static class EnemyManager
{
    /// <summary>Never unloaded: the survival plan registers it with every enemy 28.</summary>
    public const int KeptId = 26;

    public static Dictionary<int, EnemyPrefab?>? enemyPrefabDic;
    public static bool usePool;

    public static void Init(int gameMode)
    {
        enemyPrefabDic = new Dictionary<int, EnemyPrefab?>();
        usePool = gameMode != 1;
        // The outflankers' lane count starts over with every battle.
        EnemyCreate.enemyAITypeOneCount = 0;
    }

    public static void Clear()
    {
        if (enemyPrefabDic != null)
            foreach (var p in enemyPrefabDic.Values) p?.Clear();
        enemyPrefabDic = null;
    }

    /// <summary>Whether an enemy id has a live entry (listed by the battle or loaded since).</summary>
    public static bool IsRegistered(int id) => Live(id, out _);

    private static bool Live(int id, out EnemyPrefab entry)
    {
        entry = null!;
        if (enemyPrefabDic == null || !enemyPrefabDic.TryGetValue(id, out var e) || e?.pool == null) return false;
        entry = e;
        return true;
    }

    public static void LoadPrefab(int id)
    {
        enemyPrefabDic ??= new Dictionary<int, EnemyPrefab?>();
        if (!Live(id, out _)) Load(id);
    }

    public static void LoadPrefab(int id, int wave)
    {
        LoadPrefab(id);
        var e = enemyPrefabDic![id]!;
        if (e.maxWave < wave) e.maxWave = wave;
    }

    public static void Load(int id)
    {
        enemyPrefabDic ??= new Dictionary<int, EnemyPrefab?>();
        enemyPrefabDic[id] = new EnemyPrefab(id);
    }

    /// <summary>A unit of the id at the point; an id without a live entry is registered first (and reported).</summary>
    public static EnemyAI? GetEnemy(int id, int wave, Vector3 pos)
    {
        if (usePool && wave > 1) ClearUnusedPrefab(wave);
        if (!Live(id, out var entry))
        {
            Debug.LogWarning("EnemyManager: enemy " + id + " was not registered; loading it now");
            LoadPrefab(id);
            if (!Live(id, out entry)) return null;
        }
        return entry.pool!.Get(pos);
    }

    public static void RecoveryEnemy(EnemyAI unit)
    {
        if (usePool && Live(unit.personId, out var entry)) entry.pool!.Recovery(unit);
        else unit.Delete();
    }

    public static void ClearUnusedPrefab(int wave)
    {
        if (enemyPrefabDic == null) return;
        List<int>? drop = null;
        foreach (var (id, e) in enemyPrefabDic)
            if (e?.pool != null && e.maxWave < wave && id != KeptId) (drop ??= new List<int>()).Add(id);
        if (drop == null) return;
        foreach (int id in drop)
        {
            enemyPrefabDic[id]!.Clear();
            enemyPrefabDic[id] = null;
        }
    }

    public static float GetDiam(int id) => Live(id, out var e) ? e.pool!.GetDiam() : 0.5f;

    public static float GetRad(int id) => Live(id, out var e) ? e.pool!.GetRad() : 0.5f;

    /// <summary>The config "type" of a registered id (0 when unknown).</summary>
    public static int GetType(int id) => Live(id, out var e) ? e.pool!.type : 0;

    /// <summary>The config "ai" of a registered id ("" when unknown).</summary>
    public static string GetAIType(int id)
    {
        if (Live(id, out var e)) return e.pool!.aiType;
        using var row = GameDefine.GetConfigTable(GameDefine.defineGame, "enemy", id);
        return row?.Get("ai") as string ?? "";
    }
}
