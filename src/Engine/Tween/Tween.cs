namespace Engine.Tweening;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// A running tween. It starts at once, advances once per frame in the world's Tweens phase by the scaled frame
/// time (or the unscaled one with <see cref="SetUpdate"/>), waits its delay first, and by default plays once
/// and is discarded when complete. A tween created during a frame makes its first step in the next frame.
/// Callbacks are guarded: an exception is logged and the tween is killed, so it cannot fail every frame.
/// </summary>
public abstract class Tween
{
    private float _delayLeft;
    private float _position;
    private bool _started;
    private bool _paused;
    private int _createdFrame;
    private int _completedLoops;

    public float duration { get; protected set; }
    public float delay { get; private set; }
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; }
    public Ease ease { get; private set; } = EaseCurves.Default;
    public float easeOvershootOrAmplitude { get; private set; } = EaseCurves.DefaultOvershoot;
    public float easePeriod { get; private set; }
    public bool isIndependentUpdate { get; private set; }
    public bool autoKill { get; private set; } = true;
    public object? target { get; private set; }
    public object? id { get; private set; }

    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsPlaying => IsActive && !_paused && !IsComplete;
    public int CompletedLoops => _completedLoops;
    /// <summary>Time played in the current loop, delay excluded.</summary>
    public float Elapsed => _position;

    public Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    internal World World { get; }

    protected Tween()
    {
        World = World.Current;
        _createdFrame = World.Clock.FrameCount;
        TweenRunner.For(World).Add(this);
    }

    // ---- settings (each returns the tween for chaining) -----------------------------------------

    public Tween SetEase(Ease value, float overshoot = EaseCurves.DefaultOvershoot, float period = 0f)
    {
        ease = value;
        easeOvershootOrAmplitude = overshoot;
        easePeriod = period;
        return this;
    }

    public Tween SetDelay(float seconds) { delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0; _delayLeft = _started ? 0 : delay; return this; }
    /// <summary>Number of plays; -1 repeats without end.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count < 0 ? -1 : Math.Max(1, count); loopType = type; return this; }
    /// <summary>True: advance by unscaled (real) frame time.</summary>
    public Tween SetUpdate(bool independentUpdate) { isIndependentUpdate = independentUpdate; return this; }
    public Tween SetAutoKill(bool value) { autoKill = value; return this; }
    public Tween SetTarget(object? value) { target = value; return this; }
    public Tween SetId(object? value) { id = value; return this; }
    public Tween OnStart(Action a) { onStart = a; return this; }
    public Tween OnUpdate(Action a) { onUpdate = a; return this; }
    public Tween OnStepComplete(Action a) { onStepComplete = a; return this; }
    public Tween OnComplete(Action a) { onComplete = a; return this; }
    public Tween OnKill(Action a) { onKill = a; return this; }

    public Tween Pause() { _paused = true; return this; }
    public Tween Play() { _paused = false; return this; }

    /// <summary>Stop the tween. With <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete) Finish();
        IsActive = false;
        Call(onKill, "onKill");
    }

    /// <summary>Jump to the end now, as if the last loop had played.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete) return;
        if (loops < 0) return; // an endless tween has no end to jump to
        Finish();
        if (autoKill) Kill();
    }

    private void Finish()
    {
        EnsureStarted();
        if (!IsActive) return;
        _completedLoops = loops < 0 ? _completedLoops + 1 : loops;
        int last = (loops < 0 ? _completedLoops : loops) - 1;
        ApplyAt(1f, last);
        Call(onUpdate, "onUpdate");
        IsComplete = true;
        Call(onComplete, "onComplete");
    }

    // ---- stepping --------------------------------------------------------------------------------

    /// <summary>Advance by this frame's time; false once the tween is gone.</summary>
    internal bool Step()
    {
        if (!IsActive) return false;
        if (_paused || IsComplete) return IsActive;
        if (World.InFrame && World.Clock.FrameCount == _createdFrame) return true;
        if (target is Engine.Object o && (o.IsDestroyed || o.IsDestroyPending))
        {
            IsActive = false; // safe mode: a tween of a destroyed target ends silently
            return false;
        }
        float dt = isIndependentUpdate ? World.Clock.UnscaledDeltaTime : World.Clock.DeltaTime;
        Advance(dt);
        return IsActive;
    }

    /// <summary>Move the tween on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (!IsActive || IsComplete || _paused) return;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        EnsureStarted();
        if (!IsActive || (dt <= 0 && duration > 0)) return; // no progress yet: nothing to report
        _position += dt;
        while (_position >= duration)
        {
            if (loops >= 0 && _completedLoops + 1 >= loops)
            {
                Finish();
                if (autoKill) Kill();
                return;
            }
            _completedLoops++;
            if (duration <= 0) { _position = 0; break; } // endless zero-length loops: one per frame
            _position -= duration;
            Call(onStepComplete, "onStepComplete");
            if (!IsActive) return;
        }
        ApplyAt(duration > 0 ? _position / duration : 1f, _completedLoops);
        Call(onUpdate, "onUpdate");
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        _delayLeft = 0;
        Guarded(Startup, "start");
        Call(onStart, "onStart");
    }

    private void ApplyAt(float fraction, int loopIndex)
    {
        if (loopType == LoopType.Yoyo && loopIndex % 2 == 1) fraction = 1 - fraction;
        float eased = EaseCurves.Evaluate(ease == Ease.Unset ? EaseCurves.Default : ease, fraction, easeOvershootOrAmplitude, easePeriod);
        if (fraction >= 1f) eased = 1f;
        else if (fraction <= 0f) eased = 0f;
        // Inline rather than through a closure: this runs every frame of every tween.
        try { Apply(eased); }
        catch (Exception e)
        {
            Debug.LogException(e, "tween update");
            IsActive = false;
        }
    }

    /// <summary>Read start values; runs once, when the delay is over.</summary>
    protected abstract void Startup();

    /// <summary>Set the target to the eased fraction (0 start, 1 end).</summary>
    protected abstract void Apply(float eased);

    private void Call(Action? a, string what) { if (a != null) Guarded(a, what); }

    private void Guarded(Action a, string what)
    {
        try { a(); }
        catch (Exception e)
        {
            Debug.LogException(e, $"tween {what}");
            IsActive = false;
        }
    }
}
