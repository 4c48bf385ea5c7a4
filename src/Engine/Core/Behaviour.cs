using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with callbacks. Order: Awake (inside AddComponent, or on first activation), OnEnable,
/// Start (before the first Update, in creation order), Update, LateUpdate, OnDisable, OnDestroy
/// (only if Awake ran). Every callback is guarded by the world: an exception is logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled;
    internal int Order;
    /// <summary>Index in the world's Update and LateUpdate lists, so a destroy need not search them.</summary>
    internal int Slot = -1;
    internal int LateSlot = -1;
    /// <summary>Set once a routine or invoke is owned, so destroying the many that never had one walks nothing.</summary>
    internal bool HadRoutines;
    internal bool HadInvokes;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && transform.IsRect) Transform.RectChanges++;
            if (IsDestroyed || !IsAttached || !gameObject.activeInHierarchy) return;
            if (value) World.Current.EnableBehaviour(this);
            else World.Current.DisableBehaviour(this, objectInactive: false);
        }
    }

    public bool isActiveAndEnabled => _enabled && IsAttached && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>Called a few behaviours before this one's Update in the world's walk: ask (with
    /// <see cref="CacheHint"/>) for the objects the Update reads first. A hint only; it must change nothing.</summary>
    protected internal virtual void PrefetchUpdate() { }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>True when the subclass overrides Update or LateUpdate; lets the world skip the rest.</summary>
    internal bool HasUpdate;
    internal bool HasLateUpdate;

    internal void OnActiveChanged(bool nowActive)
    {
        if (nowActive) World.Current.EnableBehaviour(this);
        else World.Current.DisableBehaviour(this, objectInactive: true);
    }

    internal void RunDestroy(bool wasActive)
    {
        if (IsDestroyed) return;
        var w = World.Current;
        if (wasActive && _enabled && EnabledCalled) w.DisableBehaviour(this, objectInactive: true);
        w.StopRoutines(this);
        w.CancelInvokes(this, null);
        if (Awoken) w.Guard(this, "OnDestroy", OnDestroy);
        w.OnBehaviourDestroyed(this);
    }

    // Routines.
    public Routine StartCoroutine(IEnumerator routine) => World.Current.StartRoutine(this, routine);
    public void StopCoroutine(Routine? routine) { if (routine != null) World.Current.StopRoutine(routine); }
    public void StopAllCoroutines() => World.Current.StopRoutines(this);

    // Invokes on scaled time.
    public void Invoke(Action action, float delay) => World.Current.AddInvoke(this, action, action.Method.Name, delay, -1f);
    public void InvokeRepeating(Action action, float delay, float interval) => World.Current.AddInvoke(this, action, action.Method.Name, delay, RepeatRate(interval));
    public void Invoke(string methodName, float delay)
    {
        var action = ResolveMethod(methodName);
        if (action != null) World.Current.AddInvoke(this, action, methodName, delay, -1f);
    }
    public void InvokeRepeating(string methodName, float delay, float interval)
    {
        var action = ResolveMethod(methodName);
        if (action != null) World.Current.AddInvoke(this, action, methodName, delay, RepeatRate(interval));
    }
    public void CancelInvoke() => World.Current.CancelInvokes(this, null);
    public void CancelInvoke(string methodName) => World.Current.CancelInvokes(this, methodName);
    public bool IsInvoking(string methodName) => World.Current.IsInvoking(this, methodName);
    public bool IsInvoking() => World.Current.IsInvoking(this, null);

    private Action? ResolveMethod(string methodName)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null || m.ReturnType != typeof(void))
        {
            Debug.LogError($"Invoke: {GetType().Name} has no parameterless void method '{methodName}'");
            return null;
        }
        return (Action)Delegate.CreateDelegate(typeof(Action), this, m);
    }

    private float RepeatRate(float interval)
    {
        if (interval > 0f && float.IsFinite(interval)) return interval;
        Debug.LogWarning($"InvokeRepeating on {GetType().Name}: repeat interval {interval} must be positive; calling once");
        return -1f;
    }

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        var t = GetType();
        HasUpdate = Overrides(t, nameof(Update));
        HasLateUpdate = Overrides(t, nameof(LateUpdate));
    }

    private static readonly Dictionary<(Type, string), bool> OverrideCache = new();

    private static bool Overrides(Type t, string method)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue((t, method), out var v)) return v;
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            v = m != null && m.DeclaringType != typeof(Behaviour);
            OverrideCache[(t, method)] = v;
            return v;
        }
    }
}

/// <summary>Plain behaviour base for game components.</summary>
public abstract class MonoBehaviour : Behaviour { }
