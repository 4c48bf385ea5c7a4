/*
 * Ties a component to one owning GameObject, whose AddComponent calls Attach before listing it.
 * Lookups, tag and name then go through that owner, so they answer for the whole object.
 * DestroyNow ends the component alone, or the whole object when it is the Transform.
 */
namespace Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : Object
{
    private GameObject? _gameObject;
    // Kept beside the object: per-frame walks read it for every unit, and the hop through the object is a cache miss.
    private Transform? _transform;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform transform => _transform ?? gameObject.transform;
    /// <summary>
    /// Stays true after destruction, since nothing clears the owner; a destroyed component
    /// therefore cannot be attached again.
    /// </summary>
    public bool IsAttached => _gameObject != null;

    /// <summary>Ask early for the object a per-frame walk reads next (a hint only).</summary>
    internal void PrefetchOwner() => CacheHint.PrefetchSmall(_gameObject);

    /// <summary>
    /// Once attached, setting this renames the owner, and a name set earlier is hidden.
    /// </summary>
    public override string name { get => _gameObject?.name ?? base.name; set { if (_gameObject != null) _gameObject.name = value; else base.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal virtual void Attach(GameObject go)
    {
        if (_gameObject != null) throw new InvalidOperationException("component already attached");
        _gameObject = go;
        // A Transform caches itself: go.transform is still unset while the GameObject constructor
        // builds it.
        _transform = this as Transform ?? go.transform;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    internal override void DestroyNow()
    {
        if (IsDestroyed || _gameObject == null) { IsDestroyed = true; return; }
        if (this is Transform) { _gameObject.DestroyNow(); return; }
        // Runs before the flag is set, because GetComponent skips destroyed components and the
        // callback may still look this one up.
        if (this is Behaviour b) b.RunDestroy(_gameObject.activeInHierarchy);
        IsDestroyed = true;
        _gameObject.RemoveComponent(this);
    }
}
