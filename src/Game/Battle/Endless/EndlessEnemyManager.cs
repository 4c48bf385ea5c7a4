using System.Numerics;
using Engine;

namespace APP;

/// <summary>
/// The registry of endless enemy templates: one last-in-first-out pool per enemy id, its template
/// "Prefabs/Enemy/" + "model" and its collision radius. An id is registered on demand when its config row
/// has a model that loads; otherwise it is refused with an error.
/// </summary>
public static class EndlessEnemyManager
{
    public static bool isOpen;
    private static readonly Dictionary<int, EndlessEnemyPool> _pools = new();

    public static void Init()
    {
        Clear();
        isOpen = true;
    }

    public static void Clear()
    {
        foreach (var pool in _pools.Values) pool.Clear();
        _pools.Clear();
        isOpen = false;
    }

    /// <summary>Registers the id's template; false (with an error) when its row or model is missing.</summary>
    public static bool LoadPrefab(int id) => Pool(id) != null;

    public static bool IsKnown(int id) => Pool(id) != null;

    public static float GetRad(int id) => Pool(id)?.rad ?? 0.5f;

    internal static EndlessEnemyPool? Pool(int id)
    {
        if (_pools.TryGetValue(id, out var pool)) return pool;
        if (id <= 0) return null;
        string? model;
        try { model = GameDefine.GetConfigTableData<string>(GameDefine.defineEndless, Define.Endless.Enemy.defineName, id, Define.Endless.Enemy.model); }
        catch (InvalidCastException e) { Debug.LogError("EndlessEnemyManager: enemy " + id + ": " + e.Message); return null; }
        if (string.IsNullOrEmpty(model) || !EndlessIds.IsSafe(model))
        {
            Debug.LogError("EndlessEnemyManager: enemy " + id + " has no usable model");
            return null;
        }
        var template = Resources.Load(GameDefine.EnemyResPath + model);
        if (template == null)
        {
            Debug.LogError("EndlessEnemyManager: enemy " + id + ": no template \"" + GameDefine.EnemyResPath + model + "\"");
            return null;
        }
        pool = new EndlessEnemyPool(id, template);
        _pools[id] = pool;
        return pool;
    }

    /// <summary>A formation member, new or from its pool, placed at pos.</summary>
    public static EndlessEnemyAI? GetEnemy(int id, Vector3 pos, int orderId, Endless.Array array)
    {
        var pool = Pool(id);
        if (pool == null) return null;
        var reused = pool.Pop();
        if (reused != null)
        {
            reused.transform.position = pos;
            reused.ResetAIWithArray(orderId, array);
            return reused;
        }
        var go = pool.Instantiate(pos);
        if (go == null) return null;
        var ai = go.AddComponent<EndlessEnemyAI>();
        ai.AIInit(id, orderId, array);
        return ai;
    }

    /// <summary>A member of array idx of a wave, new or from its pool, placed at pos.</summary>
    public static EndlessEnemyAI? GetWaveEnemy(int id, Vector3 pos, int orderId, int idx, Sequence wave)
    {
        var pool = Pool(id);
        if (pool == null) return null;
        var reused = pool.Pop();
        if (reused != null)
        {
            reused.transform.position = pos;
            reused.ResetAIWithSequence(orderId, idx, wave);
            return reused;
        }
        var go = pool.Instantiate(pos);
        if (go == null) return null;
        var ai = go.AddComponent<EndlessEnemyAI>();
        ai.AIInit(id, orderId, idx, wave);
        return ai;
    }

    /// <summary>A boss is always a new object (bosses are not pooled).</summary>
    public static EndlessBossAI? GetBoss(int id, Vector3 pos)
    {
        var pool = Pool(id);
        var go = pool?.Instantiate(pos);
        if (go == null) return null;
        var boss = go.AddComponent<EndlessBossAI>();
        boss.BossAIInit(id);
        return boss;
    }

    /// <summary>Back to its pool; deleted when its id has none.</summary>
    public static void RecoveryEnemy(EndlessEnemyAI enemy)
    {
        if (_pools.TryGetValue(enemy.personId, out var pool)) pool.Push(enemy);
        else enemy.Delete();
    }

    public static int PooledCount(int id) => _pools.TryGetValue(id, out var p) ? p.Count : 0;
}
