using System.Collections;

namespace Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public interface IYieldInstruction
{
    /// <summary>Polled once per frame after the per-frame callbacks; the routine resumes when it turns false.</summary>
    bool KeepWaiting { get; }
}

/// <summary>Wait in scaled seconds. A routine counts from the moment it yields this, so one instance may be
/// yielded again and again; polled directly, it counts from its construction.</summary>
public sealed class WaitForSeconds : IYieldInstruction
{
    private readonly float _until;
    public WaitForSeconds(float seconds)
    {
        Seconds = float.IsFinite(seconds) ? seconds : 0f;
        _until = Time.time + Seconds;
    }
    public float Seconds { get; }
    public bool KeepWaiting => Time.time < _until;
}

/// <summary>Wait in unscaled (real) seconds; counts like <see cref="WaitForSeconds"/>.</summary>
public sealed class WaitForSecondsRealtime : IYieldInstruction
{
    private readonly float _until;
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = float.IsFinite(seconds) ? seconds : 0f;
        _until = Time.unscaledTime + Seconds;
    }
    public float Seconds { get; }
    public bool KeepWaiting => Time.unscaledTime < _until;
}

/// <summary>Resume after rendering, before deferred destroys.</summary>
public sealed class WaitForEndOfFrame
{
}

public sealed class WaitUntil : IYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public bool KeepWaiting => !_predicate();
}

public sealed class WaitWhile : IYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public bool KeepWaiting => _predicate();
}

/// <summary>A running routine: a stack of enumerators (a yielded enumerator runs nested).</summary>
public sealed class Routine : IYieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal double? ResumeAt;
    internal bool Realtime;
    internal int SteppedFrame = -1;
    internal readonly Behaviour? Owner;
    /// <summary>Inside a MoveNext of its own: a stop then disposes the stack only once that step returns.</summary>
    internal bool Stepping;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public bool IsDone { get; internal set; }

    /// <summary>A stopped routine's enumerators are disposed, innermost first, so their finally and using blocks run.</summary>
    internal void DisposeStack()
    {
        while (Stack.Count > 0)
        {
            var e = Stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Debug.LogException(ex, "routine dispose"); }
        }
    }
    public bool KeepWaiting => !IsDone;
    internal bool WaitsEndOfFrame => Waiting is WaitForEndOfFrame;
}
