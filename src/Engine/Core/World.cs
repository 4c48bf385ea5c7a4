using System.Collections;
using System.Collections.Concurrent;

namespace Engine;

/// <summary>Phases in which engine subsystems (input, physics, tweens, render, ...) hook into the frame.</summary>
public enum FramePhase
{
    /// <summary>Input and UI events, and work posted from other threads.</summary>
    Input,
    /// <summary>After start callbacks, before per-frame callbacks (physics and trigger events).</summary>
    Physics,
    /// <summary>After invokes, before after-frame callbacks.</summary>
    Tweens,
    /// <summary>After the after-frame callbacks.</summary>
    Render,
    /// <summary>With end-of-frame routines, before deferred destroys.</summary>
    EndOfFrame,
}

/// <summary>
/// The object world and its frame. One fixed order every frame:
/// input and UI events → start callbacks (creation order) → physics → per-frame callbacks (creation order) →
/// routines waiting a frame or time → due invokes (catch-up, at most 5 per frame each) → tweens →
/// after-frame callbacks → render → end-of-frame routines and scene loads → deferred destroys.
/// </summary>
public sealed class World
{
    private static World? _current;

    /// <summary>The world the static facades (Time, GameObject.Find, Destroy) use.</summary>
    public static World Current
    {
        get => _current ??= new World();
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Start a fresh world and make it current (tests do this per case).</summary>
    public static World Reset() => Current = new World();

    public Clock Clock { get; } = new();

    private readonly OrderedSlotList<GameObject> _objects = new(static g => g.ObjectSlot, static (g, i) => g.ObjectSlot = i);
    // Only behaviours that override the callback, in creation order; destroyed ones leave a null until a sweep.
    private readonly List<Behaviour?> _updaters = new();
    private readonly List<Behaviour?> _lateUpdaters = new();
    private int _deadUpdaters, _deadLateUpdaters;
    private readonly List<Routine> _routineScratch = new();
    private readonly List<InvokeEntry> _invokeScratch = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Routine> _routines = new();
    private readonly List<InvokeEntry> _invokes = new();
    private readonly List<Object> _destroyQueue = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Dictionary<FramePhase, List<(int order, string name, Action step)>> _systems = new();
    // What each phase runs this frame: a copy made when the systems change, so a step may add or remove one.
    private readonly (int order, string name, Action step)[]?[] _systemSteps = new (int, string, Action)[]?[Enum.GetValues<FramePhase>().Length];
    private readonly List<PendingLoad> _pendingLoads = new();
    private readonly List<(Scene scene, AsyncOperation op)> _pendingUnloads = new();
    private int _behaviourCounter;
    private int _walkDepth;
    private bool _inFrame;
    /// <summary>True while a frame is being stepped.</summary>
    public bool InFrame => _inFrame;

    public World()
    {
        Persistent = new Scene("DontDestroyOnLoad") { isLoaded = true };
        var main = new Scene("Untitled") { isLoaded = true };
        LoadedScenes.Add(main);
        ActiveScene = main;
        MainThread = Environment.CurrentManagedThreadId;
    }

    public int MainThread { get; private set; }
    public Scene Persistent { get; }
    public Scene ActiveScene { get; private set; }
    public List<Scene> LoadedScenes { get; } = new();
    private ISceneSource? _defaultSceneSource;

    /// <summary>Where scenes come from when set; while null, scenes load from JSON files under content/scenes.</summary>
    public ISceneSource? SceneSource { get; set; }

    private ISceneSource Scenes => SceneSource ?? (_defaultSceneSource ??= new JsonSceneSource());
    public IReadOnlyCollection<GameObject> Objects => _objects;
    public int FrameCount => Clock.FrameCount;

    /// <summary>Register a subsystem step; lower order runs first within a phase.</summary>
    public void AddSystem(FramePhase phase, string name, Action step, int order = 0)
    {
        if (!_systems.TryGetValue(phase, out var list)) _systems[phase] = list = new();
        // Stable: equal orders keep the order in which they were added.
        int at = list.Count;
        while (at > 0 && list[at - 1].order > order) at--;
        list.Insert(at, (order, name, step));
        _systemSteps[(int)phase] = list.ToArray();
    }

    public void RemoveSystem(FramePhase phase, string name)
    {
        if (!_systems.TryGetValue(phase, out var list)) return;
        list.RemoveAll(s => s.name == name);
        _systemSteps[(int)phase] = list.ToArray();
    }

    /// <summary>Queue work from any thread; it runs on the main thread at the start of the next frame.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Run an action after a delay in scaled seconds, on the main thread.</summary>
    public void Delay(float seconds, Action action) => AddInvoke(null, action, "delay", seconds, -1f);

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Advance one frame by <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Step(float unscaledDelta)
    {
        if (_inFrame)
        {
            // A frame stepped from inside a callback would re-enter every walk of this one.
            Debug.LogError("World.Step called from inside a frame; ignored");
            return;
        }
        var previous = _current;
        _current = this;
        _inFrame = true;
        try
        {
            Clock.Advance(unscaledDelta);
            // Jobs posted while draining wait for the next frame, so a job that re-posts itself cannot spin.
            for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out var a); n--) Guard(null, "posted job", a);
            RunSystems(FramePhase.Input);
            RunStarts();
            RunSystems(FramePhase.Physics);
            RunUpdates(late: false);
            RunRoutines(endOfFrame: false);
            RunInvokes();
            RunSystems(FramePhase.Tweens);
            RunUpdates(late: true);
            RunSystems(FramePhase.Render);
            RunRoutines(endOfFrame: true);
            RunSceneOps();
            RunSystems(FramePhase.EndOfFrame);
            RunDestroys();
        }
        finally
        {
            _inFrame = false;
            _current = previous ?? this;
        }
    }

    /// <summary>Run <paramref name="frames"/> frames at a fixed step (headless and tests).</summary>
    public void Run(int frames, float step = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(step);
    }

    /// <summary>Run frames until the predicate holds or the frame budget ends; true if it held.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 6000, float step = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step(step);
        }
        return done();
    }

    private void RunSystems(FramePhase phase)
    {
        var steps = _systemSteps[(int)phase];
        if (steps == null) return;
        foreach (var (_, name, step) in steps) Guard(null, name, step);
    }

    private void RunStarts()
    {
        // Components added during a Start get theirs in the same pass, in creation order.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            b.StartQueued = false;
            if (b.IsDestroyed || b.Started) continue;
            if (!b.isActiveAndEnabled) continue; // re-queued when enabled
            b.Started = true;
            Guard(b, "Start", b.Start);
        }
        _pendingStart.Clear();
    }

    private void RunUpdates(bool late)
    {
        var list = late ? _lateUpdaters : _updaters;
        int count = list.Count; // components created this frame wait for the next one
        _walkDepth++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Behaviours lie all over the heap: ask for the next ones, then for their objects and what their
                // Update reads first, early.
                if (i + 8 < count) CacheHint.Prefetch(list[i + 8]);
                if (i + 4 < count && list[i + 4] is { } ahead)
                {
                    ahead.PrefetchOwner();
                    ahead.PrefetchUpdate();
                }
                var b = list[i];
                if (b == null || !b.Started || !b.isActiveAndEnabled) continue;
                // Called directly rather than through Guard: a delegate per call would be garbage every frame.
                try
                {
                    if (late) b.LateUpdate();
                    else b.Update();
                }
                catch (Exception e) { LogGuarded(b, late ? "LateUpdate" : "Update", e); }
            }
        }
        finally { _walkDepth--; }
    }

    private void RunDestroys()
    {
        // Destroy callbacks may destroy more; keep going until the queue is empty.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch)
            {
                try { o.DestroyNow(); }
                catch (Exception e) { Debug.LogException(e, $"destroy {o.name}"); }
            }
        }
        // Destroyed slots are nulled during the frame (walks index the list) and swept here now and then.
        if (_walkDepth == 0)
        {
            Sweep(_updaters, ref _deadUpdaters, late: false);
            Sweep(_lateUpdaters, ref _deadLateUpdaters, late: true);
        }
    }

    private static void Sweep(List<Behaviour?> list, ref int dead, bool late)
    {
        if (list.Count <= 64 || dead <= list.Count / 2) return;
        list.RemoveAll(static b => b == null);
        for (int i = 0; i < list.Count; i++)
        {
            if (late) list[i]!.LateSlot = i;
            else list[i]!.Slot = i;
        }
        dead = 0;
    }

    internal void QueueDestroy(Object o)
    {
        _destroyQueue.Add(o);
    }

    /// <summary>Carry out queued destroys now (hosts call this when they stop outside a frame).</summary>
    public void FlushDestroys() => RunDestroys();

    /// <summary>Run an engine callback; an exception is logged with its stack and the frame goes on.</summary>
    public void Guard(Component? owner, string what, Action action)
    {
        try { action(); }
        catch (Exception e) { LogGuarded(owner, what, e); }
    }

    private static void LogGuarded(Component? owner, string what, Exception e)
    {
        var where = owner == null ? what : $"{owner.GetType().Name}.{what} on {SafeName(owner)}";
        Debug.LogException(e, where);
    }

    private static string SafeName(Component c) => c.IsAttached ? c.gameObject.name : "(detached)";

    // ---- objects and components ------------------------------------------------------------

    internal void Register(GameObject go, Scene? scene)
    {
        _objects.Add(go);
        go.scene = scene ?? Persistent;
        go.scene.Roots.Add(go);
    }

    internal void Unregister(GameObject go)
    {
        _objects.Remove(go);
        go.scene?.Roots.Remove(go);
    }

    internal void MoveToScene(GameObject go, Scene? scene)
    {
        var target = scene ?? Persistent;
        SetSceneRecursive(go, target);
    }

    private static void SetSceneRecursive(GameObject go, Scene target)
    {
        bool isRoot = go.transform.parent == null;
        go.scene?.Roots.Remove(go);
        go.scene = target;
        if (isRoot) target.Roots.Add(go);
        foreach (var c in go.transform.Children) SetSceneRecursive(c.gameObject, target);
    }

    /// <summary>Keep a root object across single scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform.root.gameObject;
        SetSceneRecursive(root, Persistent);
    }

    internal int RootIndex(GameObject go) => go.scene?.Roots.IndexOf(go) ?? 0;

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        b.Order = _behaviourCounter++;
        if (b.HasUpdate) { b.Slot = _updaters.Count; _updaters.Add(b); }
        if (b.HasLateUpdate) { b.LateSlot = _lateUpdaters.Count; _lateUpdaters.Add(b); }
        if (b.gameObject.activeInHierarchy) Awaken(b);
    }

    private void Awaken(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Guard(b, "Awake", b.Awake);
            if (b.IsDestroyed || b.IsDestroyPending || !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabled && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            Guard(b, "OnEnable", b.OnEnable);
        }
        QueueStart(b);
    }

    private void QueueStart(Behaviour b)
    {
        if (b.Started || b.StartQueued || !b.enabled) return;
        b.StartQueued = true;
        _pendingStart.Add(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.Awoken) { Awaken(b); return; }
        if (!b.EnabledCalled && b.enabled)
        {
            b.EnabledCalled = true;
            // Called directly rather than through Guard: pooled objects switch every frame, and a delegate a call adds up.
            try { b.OnEnable(); }
            catch (Exception e) { LogGuarded(b, "OnEnable", e); }
        }
        QueueStart(b);
    }

    /// <summary>OnDisable. Routines stop only when the object goes inactive (or is destroyed), not when the
    /// component alone is disabled; invokes are never held by either.</summary>
    internal void DisableBehaviour(Behaviour b, bool objectInactive)
    {
        if (objectInactive) StopRoutines(b);
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        try { b.OnDisable(); }
        catch (Exception e) { LogGuarded(b, "OnDisable", e); }
    }

    internal void OnBehaviourDestroyed(Behaviour b)
    {
        int i = b.Slot;
        if (i >= 0 && i < _updaters.Count && _updaters[i] == b) { _updaters[i] = null; _deadUpdaters++; }
        b.Slot = -1;
        i = b.LateSlot;
        if (i >= 0 && i < _lateUpdaters.Count && _lateUpdaters[i] == b) { _lateUpdaters[i] = null; _deadLateUpdaters++; }
        b.LateSlot = -1;
    }

    public GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var path = nameOrPath.TrimStart('/');
        int slash = path.IndexOf('/');
        foreach (var scene in ScenesInSearchOrder())
        {
            foreach (var root in scene.Roots)
            {
                if (root.IsDestroyed || !root.activeSelf) continue;
                if (slash < 0)
                {
                    var hit = FindActiveByName(root, path);
                    if (hit != null) return hit;
                }
                else if (root.name == path[..slash])
                {
                    var t = root.transform.Find(path[(slash + 1)..]);
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            }
        }
        return null;
    }

    private static GameObject? FindActiveByName(GameObject go, string name)
    {
        if (!go.activeSelf) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.Children)
        {
            var hit = FindActiveByName(c.gameObject, name);
            if (hit != null) return hit;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.tag == tag && o.activeInHierarchy) return o;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var found = new List<GameObject>();
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.tag == tag && o.activeInHierarchy) found.Add(o);
        return found.ToArray();
    }

    public T? FindObjectOfType<T>() where T : Component
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || !o.activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    private IEnumerable<Scene> ScenesInSearchOrder()
    {
        foreach (var s in LoadedScenes.ToArray()) yield return s;
        yield return Persistent;
    }

    // ---- routines --------------------------------------------------------------------------

    internal Routine StartRoutine(Behaviour? owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner != null && (owner.IsDestroyed || !owner.IsAttached || !owner.gameObject.activeInHierarchy))
        {
            Debug.LogError($"Coroutine couldn't be started because {owner.GetType().Name} on '{owner.name}' is inactive or destroyed");
            r.IsDone = true;
            return r;
        }
        if (owner != null) owner.HadRoutines = true;
        _routines.Add(r);
        Advance(r); // runs to its first yield at once
        return r;
    }

    /// <summary>Start a routine that no component owns (stops only when it ends or is stopped).</summary>
    public Routine StartRoutine(IEnumerator body) => StartRoutine(null, body);

    internal void StopRoutine(Routine r)
    {
        r.IsDone = true;
        _routines.Remove(r);
        if (!r.Stepping) r.DisposeStack();
    }

    internal void StopRoutines(Behaviour owner)
    {
        if (!owner.HadRoutines) return; // most behaviours never start one: no walk of every routine
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (_routines[i].Owner == owner)
            {
                var r = _routines[i];
                r.IsDone = true;
                _routines.RemoveAt(i);
                if (!r.Stepping) r.DisposeStack();
            }
    }

    private void RunRoutines(bool endOfFrame)
    {
        int frame = Clock.FrameCount;
        if (_routines.Count == 0) return;
        var walk = _routineScratch;
        walk.Clear();
        walk.AddRange(_routines);
        foreach (var r in walk)
        {
            if (r.IsDone) continue;
            if (r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.gameObject.activeInHierarchy)) { StopRoutine(r); continue; }
            if (endOfFrame != r.WaitsEndOfFrame) continue;
            // A routine that yielded a frame wait in this frame (e.g. started in Update) resumes next frame.
            if (!endOfFrame && r.SteppedFrame == frame) continue;
            if (r.ResumeAt is double at && (r.Realtime ? Clock.UnscaledTimeExact : Clock.TimeExact) < at) continue;
            if (r.Waiting is IYieldInstruction y && !r.ResumeAt.HasValue && WaitGuarded(r, y)) continue;
            Advance(r);
        }
        walk.Clear();
    }

    private bool WaitGuarded(Routine r, IYieldInstruction y)
    {
        try { return y.KeepWaiting; }
        catch (Exception e)
        {
            Debug.LogException(e, r.Owner == null ? "routine wait" : $"routine wait of {r.Owner.GetType().Name}");
            StopRoutine(r);
            return true;
        }
    }

    private void Advance(Routine r)
    {
        r.Waiting = null;
        r.ResumeAt = null;
        r.SteppedFrame = Clock.FrameCount;
        while (r.Stack.Count > 0 && !r.IsDone)
        {
            var top = r.Stack.Peek();
            bool moved;
            r.Stepping = true;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                r.Stepping = false;
                Debug.LogException(e, r.Owner == null ? "routine" : $"routine of {r.Owner.GetType().Name}");
                StopRoutine(r);
                return;
            }
            r.Stepping = false;
            if (r.IsDone) { r.DisposeStack(); return; } // stopped from inside its own step
            if (!moved) { r.Stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { r.Stack.Push(nested); continue; }
            r.Waiting = y; // null: next frame
            // Second waits start when yielded, so a cached WaitForSeconds can be yielded again.
            if (y is WaitForSeconds ws) { r.ResumeAt = Clock.TimeExact + ws.Seconds; r.Realtime = false; }
            else if (y is WaitForSecondsRealtime wr) { r.ResumeAt = Clock.UnscaledTimeExact + wr.Seconds; r.Realtime = true; }
            return;
        }
        r.IsDone = true;
        _routines.Remove(r);
    }

    public int RoutineCount => _routines.Count;

    // ---- invokes ---------------------------------------------------------------------------

    private sealed class InvokeEntry
    {
        public Behaviour? Owner;
        public Action Action = null!;
        public string Name = "";
        public double Next;
        public double Interval;
        public bool Cancelled;
    }

    /// <summary>Most calls one repeating invoke gets in one frame; the rest of a stall is dropped.</summary>
    public const int MaxInvokeCatchUp = 5;

    internal void AddInvoke(Behaviour? owner, Action action, string name, float delay, float interval)
    {
        if (!float.IsFinite(delay)) delay = 0f;
        if (!float.IsFinite(interval)) interval = -1f;
        if (owner != null) owner.HadInvokes = true;
        _invokes.Add(new InvokeEntry { Owner = owner, Action = action, Name = name, Next = Clock.TimeExact + MathF.Max(0f, delay), Interval = interval });
    }

    internal void CancelInvokes(Behaviour owner, string? name)
    {
        if (!owner.HadInvokes) return;
        foreach (var e in _invokes)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
        _invokes.RemoveAll(e => e.Cancelled);
    }

    internal bool IsInvoking(Behaviour owner, string? name) =>
        _invokes.Any(e => !e.Cancelled && e.Owner == owner && (name == null || e.Name == name));

    private void RunInvokes()
    {
        double now = Clock.TimeExact;
        if (_invokes.Count == 0) return;
        var walk = _invokeScratch;
        walk.Clear();
        walk.AddRange(_invokes);
        foreach (var e in walk)
        {
            if (e.Cancelled) continue;
            // Invokes keep running while the owner is disabled or inactive; only its destruction ends them.
            if (e.Owner != null && e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            int calls = 0;
            while (!e.Cancelled && e.Next <= now && calls < MaxInvokeCatchUp && e.Owner is not { IsDestroyed: true })
            {
                calls++;
                if (e.Interval <= 0) e.Cancelled = true;
                else e.Next += e.Interval;
                Guard(e.Owner, e.Name, e.Action);
            }
            if (!e.Cancelled && e.Interval > 0 && e.Next <= now)
            {
                // Capped: drop the intervals of a stall beyond the catch-up budget.
                e.Next = now + e.Interval - ((now - e.Next) % e.Interval);
            }
        }
        walk.Clear();
        _invokes.RemoveAll(static e => e.Cancelled);
    }

    // ---- scenes ----------------------------------------------------------------------------

    private sealed class PendingLoad
    {
        public string Name = "";
        public LoadSceneMode Mode;
        public AsyncOperation Op = null!;
        public int Stage;
    }

    internal bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded || !LoadedScenes.Contains(scene)) return false;
        ActiveScene = scene;
        return true;
    }

    /// <summary>Build a scene now. A missing or broken scene logs an error and returns a scene that is not
    /// loaded; the scenes already loaded stay as they were.</summary>
    internal Scene LoadSceneNow(string name, LoadSceneMode mode)
    {
        var failure = PrepareScene(name);
        if (failure != null)
        {
            Debug.LogError(failure);
            return new Scene(name ?? "");
        }
        return BuildScene(name, mode) ?? new Scene(name);
    }

    /// <summary>Check (and parse) a scene before anything is unloaded for it; the failure text, or null.</summary>
    private string? PrepareScene(string? name)
    {
        var src = Scenes;
        if (string.IsNullOrEmpty(name)) return "LoadScene: empty scene name";
        try
        {
            if (!src.Exists(name)) return $"LoadScene: scene '{name}' not found";
            src.Prepare(name);
            return null;
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"scene {name}");
            return $"LoadScene: scene '{name}' could not be read: {e.Message}";
        }
    }

    private Scene? BuildScene(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in LoadedScenes.ToArray()) UnloadNow(s, keepOne: false);
        }
        var scene = new Scene(name);
        LoadedScenes.Add(scene);
        var previousActive = ActiveScene;
        ActiveScene = scene; // objects made while building land in the new scene
        try { Scenes.Build(name, scene); }
        catch (Exception e)
        {
            // Sources log per-object faults and go on; a throw here means the scene is unusable.
            Debug.LogException(e, $"build scene {name}");
            foreach (var root in scene.Roots.ToArray()) Object.DestroyImmediate(root);
            LoadedScenes.Remove(scene);
            if (LoadedScenes.Count == 0) LoadedScenes.Add(new Scene("Untitled") { isLoaded = true });
            ActiveScene = previousActive.isLoaded && LoadedScenes.Contains(previousActive) ? previousActive : LoadedScenes[0];
            return null;
        }
        finally
        {
            if (mode == LoadSceneMode.Additive && previousActive.isLoaded && LoadedScenes.Contains(previousActive)) ActiveScene = previousActive;
        }
        scene.isLoaded = true;
        if (mode == LoadSceneMode.Single) ActiveScene = scene;
        SceneManager.RaiseLoaded(scene, mode);
        return scene;
    }

    internal AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode)
    {
        var op = new AsyncOperation();
        _pendingLoads.Add(new PendingLoad { Name = name, Mode = mode, Op = op });
        return op;
    }

    internal AsyncOperation UnloadSceneAsync(Scene? scene)
    {
        var op = new AsyncOperation();
        if (scene == null || !scene.isLoaded) { op.Complete("scene not loaded"); return op; }
        _pendingUnloads.Add((scene, op));
        return op;
    }

    private void RunSceneOps()
    {
        foreach (var p in _pendingLoads.ToArray())
        {
            if (p.Op.isDone) { _pendingLoads.Remove(p); continue; }
            if (p.Op.isCancelled) { _pendingLoads.Remove(p); p.Op.Complete("cancelled"); continue; }
            switch (p.Stage)
            {
                case 0:
                    var failure = PrepareScene(p.Name);
                    if (failure != null)
                    {
                        Debug.LogError(failure);
                        _pendingLoads.Remove(p);
                        p.Op.Complete(failure);
                        continue;
                    }
                    p.Op.progress = 0.5f;
                    p.Stage = 1;
                    break;
                case 1:
                    p.Op.progress = 0.9f;
                    p.Stage = 2;
                    break;
                default:
                    if (!p.Op.allowSceneActivation) break;
                    _pendingLoads.Remove(p);
                    var built = BuildScene(p.Name, p.Mode);
                    p.Op.Complete(built == null ? $"scene '{p.Name}' failed to build" : null);
                    break;
            }
        }
        foreach (var (scene, op) in _pendingUnloads.ToArray())
        {
            _pendingUnloads.Remove((scene, op));
            if (op.isCancelled) { op.Complete("cancelled"); continue; }
            UnloadNow(scene, keepOne: true);
            op.Complete();
        }
    }

    private void UnloadNow(Scene scene, bool keepOne)
    {
        if (!LoadedScenes.Remove(scene)) return;
        foreach (var root in scene.Roots.ToArray()) Object.DestroyImmediate(root);
        scene.isLoaded = false;
        if (LoadedScenes.Count == 0 && keepOne) LoadedScenes.Add(new Scene("Untitled") { isLoaded = true });
        if (ActiveScene == scene && LoadedScenes.Count > 0) ActiveScene = LoadedScenes[0];
        SceneManager.RaiseUnloaded(scene);
    }

    /// <summary>A scene load or unload is waiting for the end of a frame.</summary>
    public bool HasPendingSceneOps => _pendingLoads.Exists(p => !p.Op.isCancelled) || _pendingUnloads.Exists(u => !u.op.isCancelled);
}
