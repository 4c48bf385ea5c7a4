using System.Numerics;

namespace Engine;

/// <summary>A named scene object: tag, layer, active flag, one transform and its components.</summary>
public sealed class GameObject : Object
{
    private static int _nextId;
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    // activeSelf of this object and every ancestor, kept up to date so the per-frame checks walk nothing.
    private bool _activeChain = true;
    internal int ObjectSlot = -1;
    internal int RootSlot = -1;

    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; }
    public Scene? scene { get; internal set; }
    /// <summary>The resource path this object was instantiated from, if any.</summary>
    public string? SourcePath { get; internal set; }

    public GameObject(string name = "GameObject") : this(name, World.Current.ActiveScene) { }

    /// <summary>Create an object in a given scene (null: the world's persistent scene).</summary>
    public GameObject(string name, Scene? scene)
    {
        this.name = name;
        transform = new Transform(this);
        _components.Add(transform);
        World.Current.Register(this, scene);
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => _activeChain && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        if (transform.IsRect) Transform.RectChanges++;
        RefreshActiveChain();
        bool isActive = activeInHierarchy;
        if (wasActive != isActive) PropagateActive(isActive);
    }

    /// <summary>Set the flag without callbacks; the caller runs <see cref="PropagateActive"/> (scene loads switch
    /// every root on first, so each Awake can find every other object of the scene).</summary>
    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        if (transform.IsRect) Transform.RectChanges++;
        RefreshActiveChain();
    }

    /// <summary>Recompute the cached chain flag of this object and its subtree (its own flag or parent changed).</summary>
    internal void RefreshActiveChain()
    {
        var parent = transform.parent;
        bool chain = _activeSelf && (parent == null || parent.gameObject._activeChain);
        if (chain == _activeChain) return; // the subtree below already agrees
        _activeChain = chain;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.RefreshActiveChain();
    }

    internal void PropagateActive(bool nowActive)
    {
        // Snapshots, since callbacks may add or remove components and children; rented, since pooled objects
        // (list cells, effects) switch on and off every frame.
        int n = _components.Count;
        var components = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        try
        {
            _components.CopyTo(components);
            for (int i = 0; i < n; i++)
                if (components[i] is Behaviour b) b.OnActiveChanged(nowActive); // Awake runs on first activation even when disabled
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(components, clearArray: true); }
        var list = transform.Children;
        int m = list.Count;
        if (m == 0) return;
        var children = System.Buffers.ArrayPool<Transform>.Shared.Rent(m);
        try
        {
            for (int i = 0; i < m; i++) children[i] = list[i];
            for (int i = 0; i < m; i++)
                if (children[i].gameObject._activeSelf) children[i].gameObject.PropagateActive(nowActive);
        }
        finally { System.Buffers.ArrayPool<Transform>.Shared.Return(children, clearArray: true); }
    }

    public IReadOnlyList<Component> Components => _components;
    /// <summary>The list itself, for walks that must not box an enumerator.</summary>
    internal List<Component> ComponentList => _components;
    /// <summary>Bumped whenever a component is added or removed, so lookups over the components can be kept.</summary>
    internal int ComponentVersion;
    /// <summary>Bumped whenever a trigger handler is added to or removed from any object, so colliders look at
    /// their objects' handlers again only then.</summary>
    internal static int TriggerHandlerChanges;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attach a constructed component and get it back typed.</summary>
    public T AddComponent<T>(T component) where T : Component => (T)AddComponent((Component)component);

    /// <summary>Attach a constructed component. Awake (and OnEnable) run inside this call when the object is active.</summary>
    public Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"AddComponent on destroyed object {name}");
        c.Attach(this);
        _components.Add(c);
        ComponentVersion++;
        if (c is ITriggerHandler) TriggerHandlerChanges++;
        if (transform.IsRect) Transform.RectChanges++;
        World.Current.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
        static void Collect(GameObject go, List<T> list, bool inactive)
        {
            if (!inactive && !go.activeInHierarchy) return;
            list.AddRange(go.GetComponents<T>());
            foreach (var child in go.transform.Children) Collect(child.gameObject, list, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        ComponentVersion++;
        if (c is ITriggerHandler) TriggerHandlerChanges++;
        if (transform.IsRect) Transform.RectChanges++;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>Find an active object by name, or by path "a/b/c" from a root, across loaded scenes.</summary>
    public static GameObject? Find(string nameOrPath) => World.Current.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    private bool _destroying;

    internal override void DestroyNow()
    {
        // A destroy callback that destroys its own object again must not run the callbacks twice.
        if (IsDestroyed || _destroying) return;
        _destroying = true;
        if (transform.IsRect) Transform.RectChanges++;
        // Children first, then own components in reverse order, then detach.
        foreach (var child in transform.Children.ToArray()) child.gameObject.DestroyNow();
        bool wasActive = activeInHierarchy;
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            if (c is Behaviour b) b.RunDestroy(wasActive);
            c.IsDestroyed = true;
        }
        transform.DetachForDestroy();
        IsDestroyed = true;
        World.Current.Unregister(this);
    }

    // Convenience used widely by game code.
    public Vector3 Position { get => transform.position; set => transform.position = value; }
}
