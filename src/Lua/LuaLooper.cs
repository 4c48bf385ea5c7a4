namespace LuaBinding;

/// <summary>
/// Drives the scripts' per-frame, late and fixed entry points and their routines from explicit calls, so the
/// runtime needs no engine; the game's looper component calls these from its frame.
/// A failing script function is logged with its traceback and the others still run.
/// </summary>
public sealed class LuaLooper : IDisposable
{
    private readonly LuaState _state;
    private LuaFunction? _tick, _late, _fixed, _endOfFrame;

    public LuaLooper(LuaState state)
    {
        _state = state;
        if (!state.Started) state.Start();
        _tick = state.GetFunction("Looper._tick");
        _late = state.GetFunction("Looper._late");
        _fixed = state.GetFunction("Looper._fixed");
        _endOfFrame = state.GetFunction("Looper._endofframe");
    }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _state.DrainPending();
        Run(_tick, deltaTime, unscaledDeltaTime);
    }

    public void LateUpdate() => Run(_late);
    public void FixedUpdate(float fixedDeltaTime) => Run(_fixed, fixedDeltaTime);
    public void EndOfFrame() => Run(_endOfFrame);

    private void Run(LuaFunction? fn, params object?[] args)
    {
        if (fn == null || !_state.IsOpen) return;
        try
        {
            var r = fn.Call(args);
            if (r.Length > 0 && r[0] is string errors) LuaLog.Error(errors);
        }
        catch (LuaException e)
        {
            LuaLog.Error(e.Message);
        }
    }

    public void Dispose()
    {
        _tick?.Dispose(); _late?.Dispose(); _fixed?.Dispose(); _endOfFrame?.Dispose();
        _tick = _late = _fixed = _endOfFrame = null;
    }
}
