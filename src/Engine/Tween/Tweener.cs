using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Tweening;

/// <summary>A tween of one value from its start (read when the tween starts) to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;
    private T _end;
    private bool _from;
    private T _fromValue = default!;

    public T startValue => _start;
    public T endValue => _end;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
        // NaN and negative lengths would never end (NaN compares false): they end at once.
        this.duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
    }

    /// <summary>Play from a given value to the current one instead.</summary>
    public Tweener<T> From(T value)
    {
        _from = true;
        _fromValue = value;
        return this;
    }

    public Tweener<T> ChangeEndValue(T end) { _end = end; return this; }

    protected override void Startup()
    {
        if (_from)
        {
            _end = _getter();
            _start = _fromValue;
        }
        else _start = _getter();
    }

    protected override void Apply(float eased) => _setter(eased >= 1f ? _end : eased <= 0f ? _start : _lerp(_start, _end, eased));
}

/// <summary>Creates tweens and finds them again by target or id.</summary>
public static class Tweens
{
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    /// <summary>Whole numbers: the interpolated value rounded; the last report is the end value.</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => (int)MathF.Round(a + (b - a) * t, MidpointRounding.AwayFromZero));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t));

    /// <summary>Run a callback after a delay (a tween that reports to nobody).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        float dummy = 0;
        return To(() => dummy, v => dummy = v, 1f, 0f).SetDelay(delay).SetUpdate(ignoreTimeScale).OnComplete(callback);
    }

    /// <summary>Kill every tween of a target or id; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        int n = 0;
        foreach (var t in TweenRunner.Current.Snapshot())
        {
            if (!Matches(t, targetOrId)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        int n = 0;
        foreach (var t in TweenRunner.Current.Snapshot()) { t.Kill(complete); n++; }
        return n;
    }

    public static int Complete(object targetOrId)
    {
        int n = 0;
        foreach (var t in TweenRunner.Current.Snapshot())
        {
            if (!Matches(t, targetOrId)) continue;
            t.Complete();
            n++;
        }
        return n;
    }

    public static bool IsTweening(object targetOrId) => TweenRunner.Current.Snapshot().Any(t => t.IsPlaying && Matches(t, targetOrId));

    public static int TotalPlayingTweens() => TweenRunner.Current.Snapshot().Count(t => t.IsPlaying);

    private static bool Matches(Tween t, object key) => ReferenceEquals(t.target, key) || Equals(t.id, key) && t.id != null;
}

/// <summary>Steps a world's tweens in its Tweens phase.</summary>
internal sealed class TweenRunner
{
    private static readonly ConditionalWeakTable<World, TweenRunner> ByWorld = new();
    private readonly List<Tween> _tweens = new();

    public static TweenRunner Current => For(World.Current);

    public static TweenRunner For(World world) => ByWorld.GetValue(world, w =>
    {
        var r = new TweenRunner();
        w.AddSystem(FramePhase.Tweens, "tweens", r.Step);
        return r;
    });

    public void Add(Tween t) => _tweens.Add(t);

    public Tween[] Snapshot() => _tweens.Where(t => t.IsActive).ToArray();

    private void Step()
    {
        int count = _tweens.Count; // tweens created by callbacks wait for the next frame
        for (int i = 0; i < count; i++) _tweens[i].Step();
        _tweens.RemoveAll(t => !t.IsActive);
    }
}
