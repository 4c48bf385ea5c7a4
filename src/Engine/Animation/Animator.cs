using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A named state of an animator layer, as a template lists it.</summary>
public sealed class AnimatorState
{
    public string name { get; set; } = "";
    /// <summary>Clip length in seconds; a state of length 0 counts as played through at once.</summary>
    public float length { get; set; } = 1f;
    public bool loop { get; set; }
    public float speed { get => _speed; set { _speed = value; SpeedChanges++; } }
    private float _speed = 1f;

    /// <summary>Bumped whenever any state's speed is set, so animators may keep the speed of their states beside
    /// them instead of reading every state each frame.</summary>
    internal static int SpeedChanges;
}

public sealed class AnimatorLayer
{
    public string name { get; set; } = "";
    /// <summary>State the layer starts in; empty: the first state listed, or "None" when there is none.</summary>
    public string defaultState { get; set; } = "";
    public float weight { get; set; } = 1f;
    public List<AnimatorState> states { get; set; } = new();
}

/// <summary>The state a layer is in. <see cref="normalizedTime"/> is 1 at the end of the first play-through and
/// keeps growing while the state goes on (looping or held on its last pose).</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string _layer;

    internal AnimatorStateInfo(string layer, string name, float normalizedTime, float length, bool loop, float speed)
    {
        _layer = layer;
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.loop = loop;
        this.speed = speed;
    }

    public string name { get; }
    public float normalizedTime { get; }
    public float length { get; }
    public bool loop { get; }
    public float speed { get; }

    /// <summary>True for the state's name, or for "Layer.State".</summary>
    public bool IsName(string stateName) =>
        stateName == name || (stateName.Length == _layer.Length + 1 + name.Length && stateName.StartsWith(_layer, StringComparison.Ordinal)
            && stateName[_layer.Length] == '.' && stateName.EndsWith(name, StringComparison.Ordinal));
}

/// <summary>Layers of named states with clip lengths, advanced by scaled frame time after the per-frame
/// callbacks. Every layer also has the empty state "None". Play switches a layer at once; an unknown state
/// name is logged once per animator and name and changes nothing.</summary>
[RegisteredComponent("Animator")]
public sealed class Animator : Behaviour, IListSlot
{
    public const string NoneState = "None";
    private static readonly AnimatorState None = new() { name = NoneState, length = 0f, loop = false };

    [SerializeField]
    public List<AnimatorLayer> layers { get; set; } = new();
    [SerializeField]
    public float speed { get; set; } = 1f;
    /// <summary>When false (the default) a disabled or hidden animator starts over from its default states.</summary>
    [SerializeField]
    public bool keepAnimatorStateOnDisable { get; set; }

    // One layer's runtime, kept inline in an array so the per-frame advance reads no object per layer.
    private struct LayerRun
    {
        // What the advance touches first.
        public AnimatorState Current;
        public AnimatorState? Previous;
        // The current state's speed as last read, and which state and speed change it was read at.
        public AnimatorState? SpeedOf;
        public float Time;
        public float FadeLeft;
        public float Speed;
        public int SpeedSeen;
        public float Weight;
        public AnimatorLayer Layer;
        public Dictionary<string, AnimatorState> States;
    }

    private LayerRun[]? _run;
    // Set when the layers must start over from their defaults (a rebind, or a disable that keeps no state); the
    // next use rebuilds them in the containers already there.
    private bool _restart;
    private List<AnimatorLayer>? _builtFrom;
    private int _builtCount;
    // The stand-in layer of an animator with no layers listed, kept so a restart builds no new one.
    private AnimatorLayer? _emptyLayer;
    private readonly HashSet<string> _warned = new();
    internal int Index = -1;
    int IListSlot.Index { get => Index; set => Index = value; }

    public int layerCount => Layers().Length;

    public string GetLayerName(int layer) => ValidLayer(layer) ? Layers()[layer].Layer.name : "";

    public int GetLayerIndex(string layerName)
    {
        var run = Layers();
        for (int i = 0; i < run.Length; i++)
            if (run[i].Layer.name == layerName) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) => ValidLayer(layer) ? (layer == 0 ? 1f : Layers()[layer].Weight) : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (ValidLayer(layer)) Layers()[layer].Weight = Mathf.Clamp01(weight);
    }

    public bool HasState(int layer, string stateName) =>
        ValidLayer(layer) && (stateName == NoneState || Layers()[layer].States.ContainsKey(stateName));

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (!ValidLayer(layer)) return new AnimatorStateInfo("", NoneState, 1f, 0f, false, 1f);
        ref var r = ref Layers()[layer];
        var s = r.Current;
        float nt = s.length > 1e-6f ? r.Time / s.length : 1f;
        return new AnimatorStateInfo(r.Layer.name, s.name, nt, s.length, s.loop, s.speed);
    }

    /// <summary>Name of the layer's current state.</summary>
    public string GetCurrentStateName(int layer) => ValidLayer(layer) ? Layers()[layer].Current.name : NoneState;

    public bool IsInTransition(int layer) => ValidLayer(layer) && Layers()[layer].FadeLeft > 0f;

    /// <summary>Switch to a state. Without <paramref name="normalizedTime"/> a state already playing goes on;
    /// with it the state starts at that point. Layer -1: the first layer that has the state.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        int i = Resolve(stateName, layer, out var state);
        if (i < 0 || state == null) return;
        ref var r = ref _run![i];
        Switch(ref r, state, normalizedTime);
        r.Previous = null;
        r.FadeLeft = 0f;
    }

    /// <summary>Switch to a state over a blend of <paramref name="normalizedTransitionDuration"/> of the current
    /// state's length; the new state is the current one at once (the blend is for looks).</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        int i = Resolve(stateName, layer, out var state);
        if (i < 0 || state == null) return;
        ref var r = ref _run![i];
        var from = r.Current;
        if (from == state && float.IsNegativeInfinity(normalizedTimeOffset)) return;
        Switch(ref r, state, float.IsNegativeInfinity(normalizedTimeOffset) ? 0f : normalizedTimeOffset);
        r.Previous = from;
        r.FadeLeft = MathF.Max(0f, normalizedTransitionDuration) * MathF.Max(from.length, 0f);
    }

    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        int i = Resolve(stateName, layer, out var state);
        if (i < 0 || state == null) return;
        ref var r = ref _run![i];
        var from = r.Current;
        Switch(ref r, state, state.length > 1e-6f ? fixedTimeOffset / state.length : 0f);
        r.Previous = from;
        r.FadeLeft = MathF.Max(0f, fixedTransitionDuration);
    }

    /// <summary>Put every layer back in its default state.</summary>
    public void Rebind() => _restart = true;

    protected internal override void OnEnable() => AnimWorld.For(World.Current).Add(this);

    protected internal override void OnDisable()
    {
        AnimWorld.Find(World.Current)?.Remove(this);
        if (!keepAnimatorStateOnDisable) _restart = true;
    }

    internal void Advance(float dt)
    {
        float k = dt * speed;
        if (!float.IsFinite(k)) return;
        int changes = AnimatorState.SpeedChanges;
        var run = Layers();
        for (int i = 0; i < run.Length; i++)
        {
            ref var r = ref run[i];
            var current = r.Current;
            if (!ReferenceEquals(r.SpeedOf, current) || r.SpeedSeen != changes)
            {
                r.SpeedOf = current;
                r.Speed = current.speed;
                r.SpeedSeen = changes;
            }
            float step = k * r.Speed;
            if (float.IsFinite(step)) r.Time += step;
            if (r.FadeLeft > 0f) r.FadeLeft = MathF.Max(0f, r.FadeLeft - k);
            if (r.FadeLeft == 0f && r.Previous != null) r.Previous = null;
        }
    }

    /// <summary>Ask early for what the next advance reads past the animator itself.</summary>
    internal void PrefetchRun()
    {
        CacheHint.Prefetch(_run);
        CacheHint.Prefetch(layers);
    }

    private static void Switch(ref LayerRun r, AnimatorState state, float normalizedTime)
    {
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (r.Current == state) return;
            normalizedTime = 0f;
        }
        r.Current = state;
        r.Time = float.IsFinite(normalizedTime) ? normalizedTime * state.length : 0f;
    }

    /// <summary>The index of the layer that has the state, -1 (logged once) when none has.</summary>
    private int Resolve(string stateName, int layer, out AnimatorState? state)
    {
        state = null;
        var run = Layers();
        stateName ??= "";
        if (layer >= run.Length || layer < -1)
        {
            WarnOnce($"layer:{layer}", $"Animator on \"{SafeName}\": layer {layer} does not exist (state \"{stateName}\")");
            return -1;
        }
        int from = layer < 0 ? 0 : layer, to = layer < 0 ? run.Length - 1 : layer;
        for (int i = from; i <= to; i++)
        {
            if (stateName == NoneState) { state = None; return i; }
            if (run[i].States.TryGetValue(stateName, out state)) return i;
        }
        WarnOnce(stateName, $"Animator on \"{SafeName}\": state \"{stateName}\" could not be found");
        return -1;
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Debug.LogWarning(message);
    }

    private string SafeName => IsAttached ? gameObject.name : "(detached)";

    private bool ValidLayer(int layer) => layer >= 0 && layer < Layers().Length;

    private LayerRun[] Layers()
    {
        var run = _run;
        if (run != null && !_restart && ReferenceEquals(_builtFrom, layers) && _builtCount == layers.Count) return run;
        return Build();
    }

    // A restart refills the runtime already there when the layer count is the same: a pooled unit coming back
    // makes no garbage.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private LayerRun[] Build()
    {
        var layers = this.layers;
        var run = _run;
        _restart = false;
        _builtFrom = layers;
        _builtCount = layers.Count;
        // An animator with no layers listed still has one, holding only "None".
        int count = Math.Max(1, layers.Count);
        if (run == null || run.Length != count) run = new LayerRun[count];
        for (int i = 0; i < count; i++)
        {
            var l = layers.Count > 0 ? layers[i] : _emptyLayer ??= new AnimatorLayer { name = "Base Layer" };
            ref var r = ref run[i];
            var states = r.States;
            if (states == null) states = new Dictionary<string, AnimatorState>();
            else states.Clear();
            r = new LayerRun { Layer = l, States = states, Current = None, Weight = Mathf.Clamp01(l.weight) };
            string? first = null;
            bool seen = false;
            foreach (var s in l.states)
            {
                if (!seen && s.name != NoneState) { seen = true; first = s.name; }
                if (!string.IsNullOrEmpty(s.name) && s.name != NoneState) states.TryAdd(s.name, s);
            }
            var def = string.IsNullOrEmpty(l.defaultState) ? first : l.defaultState;
            if (def != null && states.TryGetValue(def, out var ds)) r.Current = ds;
        }
        _run = run;
        return run;
    }
}

/// <summary>Advances the animators of one world after the per-frame callbacks, before tweens.</summary>
internal sealed class AnimWorld
{
    private static readonly ConditionalWeakTable<World, AnimWorld> Worlds = new();

    public static AnimWorld For(World w) => Worlds.GetValue(w, k => new AnimWorld(k));
    public static AnimWorld? Find(World w) => Worlds.TryGetValue(w, out var a) ? a : null;

    private readonly World _world;
    private readonly SlotList<Animator> _animators = new();

    private AnimWorld(World w)
    {
        _world = w;
        w.AddSystem(FramePhase.Tweens, "animation", Step, order: -90);
    }

    public void Add(Animator a) => _animators.Add(a);

    public void Remove(Animator a) => _animators.Remove(a);

    private void Step()
    {
        float dt = _world.Clock.DeltaTime;
        var list = _animators;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            // Animators lie all over the heap: ask for the next ones, then for what they point to, early.
            if (i + 8 < n) CacheHint.Prefetch(list[i + 8]);
            if (i + 4 < n) list[i + 4].PrefetchRun();
            list[i].Advance(dt);
        }
    }
}
