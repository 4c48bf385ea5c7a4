using BT;
using Engine;

namespace APP;

/// <summary>
/// Follow with slack: starts beyond the range, and stops only once 2 (squared units) inside it, so a robot
/// with range 4 sets off past 4 units and stops within √14.
/// </summary>
public class CheckSummonFollow : BTPrecondition
{
    public const float _tolerance = 2f;

    protected GameObject _self;
    protected float _range;
    protected NavMeshAgent? _agent;
    protected bool _isFollow;

    public CheckSummonFollow(GameObject self, float range)
    {
        _self = self;
        _range = range * range;
        _agent = self.GetComponent<NavMeshAgent>();
    }

    public bool IsFollow => _isFollow;

    public override bool Check()
    {
        var hero = GameLogic.Instance.Player;
        if (hero == null || hero.IsDestroyed || ReferenceEquals(hero.gameObject, _self) || _self.IsDestroyed) return false;
        float d2 = (hero.transform.position - _self.transform.position).LengthSquared();
        if (!_isFollow)
        {
            if (d2 <= _range) return false;
            _isFollow = true;
            if (_agent != null) _agent.enabled = true;
            return true;
        }
        if (d2 > _range - _tolerance) return true;
        _isFollow = false;
        if (_agent != null) _agent.enabled = false;
        return false;
    }
}
