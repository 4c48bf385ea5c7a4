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

    private sealed class Runtime
    {
        public AnimatorLayer Layer = null!;
        public Dictionary<string, AnimatorState> States = new();
        public AnimatorState Current = None;
        public float Time;
        public AnimatorState? Previous;
        public float FadeLeft;
        public float Weight;
        // The current state's speed as last read, and which state and speed change it was read at.
        public AnimatorState? SpeedOf;
        public float Speed;
        public int SpeedSeen;
    }

    private Runtime[]? _run;
    private List<AnimatorLayer>? _builtFrom;
    private int _builtCount;
    private readonly HashSet<string> _warned = new();
    internal int Index = -1;
    int IListSlot.Index { get => Index; set => Index = value; }

    public int layerCount => Layers().Length;

    public string GetLayerName(int layer) => ValidLayer(layer) ? Layers()[layer].Layer.name : "";

    public int GetLayerIndex(string layerName) => Array.FindIndex(Layers(), r => r.Layer.name == layerName);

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
        var r = Layers()[layer];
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
        var r = Resolve(stateName, layer, out var state);
        if (r == null || state == null) return;
        Switch(r, state, normalizedTime);
        r.Previous = null;
        r.FadeLeft = 0f;
    }

    /// <summary>Switch to a state over a blend of <paramref name="normalizedTransitionDuration"/> of the current
    /// state's length; the new state is the current one at once (the blend is for looks).</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        var r = Resolve(stateName, layer, out var state);
        if (r == null || state == null) return;
        var from = r.Current;
        if (from == state && float.IsNegativeInfinity(normalizedTimeOffset)) return;
        Switch(r, state, float.IsNegativeInfinity(normalizedTimeOffset) ? 0f : normalizedTimeOffset);
        r.Previous = from;
        r.FadeLeft = MathF.Max(0f, normalizedTransitionDuration) * MathF.Max(from.length, 0f);
    }

    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        var r = Resolve(stateName, layer, out var state);
        if (r == null || state == null) return;
        var from = r.Current;
        Switch(r, state, state.length > 1e-6f ? fixedTimeOffset / state.length : 0f);
        r.Previous = from;
        r.FadeLeft = MathF.Max(0f, fixedTransitionDuration);
    }

    /// <summary>Put every layer back in its default state.</summary>
    public void Rebind() => _run = null;

    protected internal override void OnEnable() => AnimWorld.For(World.Current).Add(this);

    protected internal override void OnDisable()
    {
        AnimWorld.Find(World.Current)?.Remove(this);
        if (!keepAnimatorStateOnDisable) _run = null;
    }

    internal void Advance(float dt)
    {
        float k = dt * speed;
        if (!float.IsFinite(k)) return;
        int changes = AnimatorState.SpeedChanges;
        foreach (var r in Layers())
        {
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
            if (r.FadeLeft == 0f) r.Previous = null;
        }
    }

    private static void Switch(Runtime r, AnimatorState state, float normalizedTime)
    {
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (r.Current == state) return;
            normalizedTime = 0f;
        }
        r.Current = state;
        r.Time = float.IsFinite(normalizedTime) ? normalizedTime * state.length : 0f;
    }

    private Runtime? Resolve(string stateName, int layer, out AnimatorState? state)
    {
        state = null;
        var run = Layers();
        stateName ??= "";
        if (layer >= run.Length || layer < -1)
        {
            WarnOnce($"layer:{layer}", $"Animator on \"{SafeName}\": layer {layer} does not exist (state \"{stateName}\")");
            return null;
        }
        int from = layer < 0 ? 0 : layer, to = layer < 0 ? run.Length - 1 : layer;
        for (int i = from; i <= to; i++)
        {
            if (stateName == NoneState) { state = None; return run[i]; }
            if (run[i].States.TryGetValue(stateName, out state)) return run[i];
        }
        WarnOnce(stateName, $"Animator on \"{SafeName}\": state \"{stateName}\" could not be found");
        return null;
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Debug.LogWarning(message);
    }

    private string SafeName => IsAttached ? gameObject.name : "(detached)";

    private bool ValidLayer(int layer) => layer >= 0 && layer < Layers().Length;

    private Runtime[] Layers()
    {
        if (_run != null && ReferenceEquals(_builtFrom, layers) && _builtCount == layers.Count) return _run;
        _builtFrom = layers;
        _builtCount = layers.Count;
        // An animator with no layers listed still has one, holding only "None".
        var src = layers.Count > 0 ? layers : new List<AnimatorLayer> { new() { name = "Base Layer" } };
        _run = new Runtime[src.Count];
        for (int i = 0; i < src.Count; i++)
        {
            var l = src[i];
            var r = new Runtime { Layer = l, Weight = Mathf.Clamp01(l.weight) };
            foreach (var s in l.states)
                if (!string.IsNullOrEmpty(s.name) && s.name != NoneState) r.States.TryAdd(s.name, s);
            var def = string.IsNullOrEmpty(l.defaultState) ? l.states.FirstOrDefault(s => s.name != NoneState)?.name : l.defaultState;
            r.Current = def != null && r.States.TryGetValue(def, out var ds) ? ds : None;
            _run[i] = r;
        }
        return _run;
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
        for (int i = 0; i < _animators.Count; i++) _animators[i].Advance(dt);
    }
}
