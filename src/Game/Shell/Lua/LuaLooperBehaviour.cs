using Engine;
using LuaBinding;

namespace Quellbase;

/// <summary>
/// The per-frame looper: drives the scripts' update, late, fixed and end-of-frame entry points and their
/// routines from the engine frame. Added to the framework object by StartLooper.
/// </summary>
public class LuaLooperBehaviour : MonoBehaviour
{
    private LuaLooper? _looper;
    private LuaState? _state;
    private string _fixedName = "", _endName = "";
    private float _fixedAccumulator;

    public LuaState? luaState
    {
        get => _state;
        set
        {
            _looper?.Dispose();
            _looper = null;
            _state = value;
            if (value is { IsOpen: true }) _looper = new LuaLooper(value);
        }
    }

    protected override void Awake()
    {
        _fixedName = "LuaLooper.fixed#" + GetHashCode();
        _endName = "LuaLooper.endOfFrame#" + GetHashCode();
        World.Current.AddSystem(FramePhase.Physics, _fixedName, Fixed);
        World.Current.AddSystem(FramePhase.EndOfFrame, _endName, () => Alive()?.EndOfFrame());
    }

    private LuaLooper? Alive() => _state is { IsOpen: true } && isActiveAndEnabled ? _looper : null;

    // Fixed steps catch up in whole steps, at most five a frame.
    private void Fixed()
    {
        var looper = Alive();
        if (looper == null) return;
        float step = Time.fixedDeltaTime;
        if (step <= 0) return;
        _fixedAccumulator += Time.deltaTime;
        for (int i = 0; i < 5 && _fixedAccumulator >= step; i++)
        {
            _fixedAccumulator -= step;
            looper.FixedUpdate(step);
        }
        if (_fixedAccumulator > step) _fixedAccumulator = 0;
    }

    protected override void Update() => Alive()?.Update(Time.deltaTime, Time.unscaledDeltaTime);

    protected override void LateUpdate() => Alive()?.LateUpdate();

    protected override void OnDestroy()
    {
        World.Current.RemoveSystem(FramePhase.Physics, _fixedName);
        World.Current.RemoveSystem(FramePhase.EndOfFrame, _endName);
        _looper?.Dispose();
        _looper = null;
        _state = null;
    }
}
