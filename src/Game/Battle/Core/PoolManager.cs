using System.Numerics;
using Engine;

namespace APP;

/// <summary>An object that takes part in pooling.</summary>
public interface IPoolItem
{
    /// <summary>Being taken back: hide or park it.</summary>
    void Recovery();
    /// <summary>Being handed out again: restore the starting state.</summary>
    void ResetSelf();
    /// <summary>Not pooled: destroy it.</summary>
    void Delete();
    GameObject GetSelfGameObject();
    /// <summary>Remember the resource path of the pool to give itself back to.</summary>
    void SetPoolItemName(string name);
}

/// <summary>The pooled objects of one resource path: last returned, first reused.</summary>
public class Pool
{
    public Stack<IPoolItem>? pool;
    public int count;
    public Template? res;
    public bool usePool;
    // Items now in the stack, so an object given back twice is stored once.
    private readonly HashSet<IPoolItem> _stored = new(ReferenceEqualityComparer.Instance);

    public Pool(string path, bool usePool)
    {
        res = Resources.Load(path);
        count = 0;
        this.usePool = usePool;
        if (usePool) pool = new Stack<IPoolItem>();
    }

    /// <summary>Pushes a returned object; false when it is already stored.</summary>
    internal bool Push(IPoolItem item)
    {
        if (!_stored.Add(item)) return false;
        item.Recovery();
        pool!.Push(item);
        count++;
        return true;
    }

    /// <summary>Pops the most recently returned object that still exists, or none.</summary>
    internal IPoolItem? Pop()
    {
        while (count > 0)
        {
            count--;
            var item = pool!.Pop();
            _stored.Remove(item);
            if (IsAlive(item)) return item;
        }
        return null;
    }

    internal void Clear()
    {
        usePool = false;
        while (pool != null && pool.Count > 0)
        {
            var item = pool.Pop();
            if (IsAlive(item)) GameObject.Destroy(item.GetSelfGameObject());
        }
        _stored.Clear();
        count = 0;
        pool = null;
        res = null;
    }

    private static bool IsAlive(IPoolItem item)
    {
        if (item is Engine.Object { IsDestroyed: true } or Engine.Object { IsDestroyPending: true }) return false;
        var go = item.GetSelfGameObject();
        return go is { IsDestroyed: false, IsDestroyPending: false };
    }
}

/// <summary>Static pools keyed by resource path, from a battle's set-up (Init) to its exit (Clear).</summary>
public static class PoolManager
{
    private static Dictionary<string, Pool?>? poolDic = new(StringComparer.Ordinal);

    public static void Init() => poolDic = new Dictionary<string, Pool?>(StringComparer.Ordinal);

    public static GameObject? Get(string path, Vector3 position, Transform? parent, bool usePool)
    {
        var pool = FindOrMake(path, usePool, out bool made);
        if (pool == null) return Create(Resources.Load(path), position, parent, path);
        if (!made && pool.count > 0)
        {
            var item = pool.Pop();
            if (item != null)
            {
                var go = item.GetSelfGameObject();
                go.transform.SetParent(parent, true);
                go.transform.position = position;
                item.ResetSelf();
                return go;
            }
        }
        return Create(pool.res, position, parent, path);
    }

    public static Template? GetRes(string path) => FindOrMake(path, true, out _)?.res ?? Resources.Load(path);

    public static void Recovery(string path, IPoolItem item)
    {
        if (poolDic != null && poolDic.TryGetValue(path, out var pool) && pool is { usePool: true })
        {
            if (!pool.Push(item)) Debug.LogWarning("PoolManager: " + path + " was given back twice; stored once");
            return;
        }
        item.Delete();
    }

    public static void Clear()
    {
        if (poolDic == null) return;
        foreach (var pool in poolDic.Values) pool?.Clear();
        poolDic = null;
    }

    public static void Clear(string path)
    {
        if (poolDic == null || !poolDic.TryGetValue(path, out var pool) || pool == null) return;
        pool.Clear();
        poolDic[path] = null;
    }

    public static GameObject? Create(Template? template, Vector3 position, Transform? parent) => Create(template, position, parent, null);

    // Copies are built afresh from the template's file, so each one learns its pool's path here.
    private static GameObject? Create(Template? template, Vector3 position, Transform? parent, string? path)
    {
        if (template == null)
        {
            Debug.LogError("PoolManager: no template" + (path == null ? "" : " at " + path));
            return null;
        }
        var go = Engine.Object.Instantiate(template, position, Quaternion.Identity, parent);
        if (go != null && path != null) go.GetComponent<IPoolItem>()?.SetPoolItemName(path);
        return go;
    }

    // The pool of the path, made (and stored) when absent or emptied; none while no map exists.
    private static Pool? FindOrMake(string path, bool usePool, out bool made)
    {
        made = false;
        if (poolDic == null)
        {
            Debug.LogWarning("PoolManager: used outside a battle; " + path + " is not pooled");
            return null;
        }
        if (poolDic.TryGetValue(path, out var pool) && pool != null) return pool;
        made = true;
        return poolDic[path] = new Pool(path, usePool);
    }

    internal static void Reset() => Init();
}
