/*
 * Keeps two separate registries: scene object pools found by a caller-given name, and pools of
 * plain objects found by the element type's name. A scene pool is filled with instances of its
 * prefab when it is created; Get pops and activates one, Release deactivates it and pushes it back
 * under the shared root. Typed pools start empty and hold only what callers release into them,
 * running optional callbacks on the way out and in. Create a pool before using it: an unknown
 * scene pool name is logged, while an unregistered type yields the default from Get and makes
 * Release do nothing.
 */
using Engine;

namespace Quellbase;

/// <summary>The framework's named pools of scene objects and typed pools of plain objects.</summary>
public class ObjectPoolManager : Manager
{
    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, object> m_ObjectPools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObjectPool> m_SceneObjectPools = new(StringComparer.Ordinal);

    /// <summary>The object "ObjectPool" under the manager's object that holds every pooled instance.</summary>
    public Transform PoolRootObject
    {
        get
        {
            // The field can outlive the object it points to, so a destroyed root is rebuilt on the
            // next access. Pools created earlier keep the transform they were constructed with.
            if (m_PoolRootObject == null || m_PoolRootObject.IsDestroyed)
            {
                var root = new GameObject("ObjectPool", gameObject.scene);
                root.transform.SetParent(transform, false);
                root.transform.localScale = System.Numerics.Vector3.One;
                root.transform.localPosition = System.Numerics.Vector3.Zero;
                m_PoolRootObject = root.transform;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>Creates a pool and registers it under its name. A pool it replaces has its objects destroyed.</summary>
    public SceneObjectPool CreatePool(string poolName, int initSize, int maxSize, GameObject prefab)
    {
        // Only idle instances are destroyed. One that is still handed out lives on, and a later
        // Release under this name puts it into the new pool, because only names are compared.
        if (m_SceneObjectPools.TryGetValue(poolName, out var old)) old.DestroyAvailable();
        var pool = new SceneObjectPool(poolName, prefab, initSize, maxSize, PoolRootObject);
        m_SceneObjectPools[poolName] = pool;
        return pool;
    }

    public SceneObjectPool? GetPool(string poolName) => m_SceneObjectPools.GetValueOrDefault(poolName);

    public GameObject? Get(string poolName)
    {
        if (!m_SceneObjectPools.TryGetValue(poolName, out var pool))
        {
            Debug.LogError("Invalid pool name specified: " + poolName);
            return null;
        }
        var result = pool.NextAvailableObject();
        if (result == null) Debug.LogWarning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return result;
    }

    public void Release(string poolName, GameObject go)
    {
        // The name that found the pool is passed on, so the pool's own name check can fail only
        // for callers that use SceneObjectPool directly.
        if (m_SceneObjectPools.TryGetValue(poolName, out var pool)) pool.ReturnObjectToPool(poolName, go);
        else Debug.LogWarning("No pool available with name: " + poolName);
    }

    public ObjectPool<T> CreatePool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease);
        // Keyed by the type's simple name, without its namespace. Registering again replaces the
        // earlier pool and drops its elements without running a callback.
        m_ObjectPools[typeof(T).Name] = pool;
        return pool;
    }

    /// <summary>
    /// The cast gives null both when nothing is registered under the name and when the pool there
    /// has another element type.
    /// </summary>
    public ObjectPool<T>? GetPool<T>() => m_ObjectPools.GetValueOrDefault(typeof(T).Name) as ObjectPool<T>;

    public T? Get<T>()
    {
        var pool = GetPool<T>();
        // A missing pool and an empty one look the same to the caller: null for a class, 0 for an
        // int.
        return pool == null ? default : pool.Get();
    }

    public void Release<T>(T obj) => GetPool<T>()?.Release(obj);
}

/// <summary>A fixed set of instances of one template, kept inactive under the pool root.</summary>
public class SceneObjectPool
{
    private readonly int maxSize; // stored only: the pool never grows
    private readonly int poolSize;
    private readonly string poolName;
    private readonly Transform poolRoot;
    private readonly GameObject poolObjectPrefab;
    private readonly Stack<GameObject> availableObjStack = new();

    public SceneObjectPool(string poolName, GameObject poolObjectPrefab, int initCount, int maxSize, Transform pool)
    {
        this.poolName = poolName;
        poolSize = initCount;
        this.maxSize = maxSize;
        poolRoot = pool;
        this.poolObjectPrefab = poolObjectPrefab;
        for (int i = 0; i < initCount; i++) AddObjectToPool(NewObjectInstance());
    }

    public string PoolName => poolName;
    public int MaxSize => maxSize;
    /// <summary>
    /// Stays at the initial count. With 5 created and 2 handed out, PoolSize is still 5 while
    /// AvailableCount is 3.
    /// </summary>
    public int PoolSize => poolSize;
    public int AvailableCount => availableObjStack.Count;

    /// <summary>
    /// Serves both the initial fill and every return. It does not check for duplicates, so an
    /// instance must be returned once per Get; otherwise two callers could receive the same object.
    /// </summary>
    public void AddObjectToPool(GameObject go)
    {
        go.SetActive(false);
        availableObjStack.Push(go);
        go.transform.SetParent(poolRoot, false);
    }

    public GameObject NewObjectInstance() => GameObject.Instantiate(poolObjectPrefab);

    /// <summary>
    /// Hands out the most recently returned instance first. It stays parented under the pool root,
    /// with the local position it had, until the caller moves it.
    /// </summary>
    public GameObject? NextAvailableObject()
    {
        if (availableObjStack.Count > 0)
        {
            var go = availableObjStack.Pop();
            go.SetActive(true);
            return go;
        }
        Debug.LogWarning("No object available & cannot grow pool: " + poolName);
        return null;
    }

    public void ReturnObjectToPool(string pool, GameObject po)
    {
        if (poolName.Equals(pool, StringComparison.Ordinal)) AddObjectToPool(po);
        else Debug.LogError(string.Format("Trying to add object to incorrect pool {0} ", poolName));
    }

    /// <summary>Destroys the instances still in the pool (a replaced pool must not leave them orphaned).</summary>
    internal void DestroyAvailable()
    {
        while (availableObjStack.Count > 0) GameObject.Destroy(availableObjStack.Pop());
    }
}

/// <summary>A stack of plain objects with get and release callbacks.</summary>
public class ObjectPool<T>
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public int countAll { get; private set; }
    public int countActive => countAll - countInactive;
    public int countInactive => m_Stack.Count;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>The top element, or the type's empty value (and no callback) when the pool is empty.</summary>
    public T? Get()
    {
        if (m_Stack.Count == 0) return default;
        var element = m_Stack.Pop();
        // Runs after the pop, so the callback sees an element that has already left the pool.
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        // Only the top element is compared, which stops an immediate repeat before the release
        // callback runs a second time. Releasing an element once per Get remains the caller's
        // duty.
        if (m_Stack.Count > 0 && Same(m_Stack.Peek(), element))
        {
            Debug.LogError("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        // Runs before the push: if the callback throws, the element does not enter the pool.
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }

    /// <summary>
    /// Value types need Equals because ReferenceEquals would box each argument separately and never
    /// match. Equal values therefore count as the same element: releasing 5 twice in a row keeps
    /// one 5.
    /// </summary>
    private static bool Same(T a, T b) =>
        typeof(T).IsValueType ? EqualityComparer<T>.Default.Equals(a, b) : ReferenceEquals(a, b);
}

/// <summary>A description of a pool; the operations above do not use it.</summary>
public record PoolInfo(string poolName, GameObject prefab, int poolSize, bool fixedSize);
