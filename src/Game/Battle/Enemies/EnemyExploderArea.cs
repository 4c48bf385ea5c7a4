using BT;
using Engine;

namespace APP;

/// <summary>
/// The exploder's warning: the area effect under the holder, then the countdown on the battle clock. The end
/// time is fixed by the first warning of the unit's tree.
/// </summary>
public class EnemyExploderArea : BTAction
{
    public const string AreaEffect = "Prefabs/Particle/common/atk_area";

    protected float _time;
    protected Transform? _trs;
    protected bool _isExploding;
    // The warning's length, so a unit taken again from a pool warns again.
    private readonly float _length;

    public EnemyExploderArea(float time, Transform? trs)
    {
        _time = _length = time;
        _trs = trs;
    }

    public bool IsExploding => _isExploding;

    /// <summary>Forgets the warning of the unit's last life.</summary>
    public void Rearm()
    {
        _isExploding = false;
        _time = _length;
    }

    public float EndTime => _time;

    protected override void Enter()
    {
        if (_isExploding) return;
        _isExploding = true;
        _time += GameTimer.gameTime;
        if (_trs != null && !_trs.IsDestroyed) PoolManager.Get(AreaEffect, _trs.position, _trs, true);
    }

    protected override BTResult Execute() => _time > GameTimer.gameTime ? BTResult.Running : BTResult.Ended;
}
