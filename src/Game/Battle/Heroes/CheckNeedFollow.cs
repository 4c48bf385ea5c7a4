/*
 * Guards the follow branch of a squad hero by comparing its distance to the controlled hero with a
 * range. Check also has a side effect: it switches the hero's NavMeshAgent on when following
 * starts and off when it stops.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>True while a squad hero is farther than the range from the controlled hero; its agent is on only then.</summary>
public class CheckNeedFollow : BTPrecondition
{
    protected GameObject _self;
    protected float _range;
    protected NavMeshAgent? _agent;
    protected bool _isFollow;

    public CheckNeedFollow(GameObject self, float range)
    {
        _self = self;
        _range = range;
        _agent = self.GetComponent<NavMeshAgent>();
    }

    public override bool Check()
    {
        var lead = GameLogic.Instance.Player;
        if (lead == null || lead.IsDestroyed || lead.gameObject == _self) return false;
        float d2 = Vector3.DistanceSquared(_self.transform.position, lead.transform.position);
        if (d2 > _range * _range)
        {
            // _isFollow remembers the last answer, so the agent is switched only when the answer
            // changes and not on each check. With a range of 2, following starts once the squared
            // distance exceeds 4.
            if (!_isFollow)
            {
                _isFollow = true;
                if (_agent != null) _agent.enabled = true;
            }
            return true;
        }
        if (_isFollow)
        {
            _isFollow = false;
            if (_agent != null) _agent.enabled = false;
        }
        return false;
    }
}
