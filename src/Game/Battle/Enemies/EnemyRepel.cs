/*
 * Runs a knock-back as one behaviour-tree action. Enter reads the distance and direction from the
 * database and sets the body's velocity a single time; Execute then only watches the body and
 * decides when to end. Exit stops the body, hands control back to the agent and clears the IsRepel
 * flag. Activate has to come first, because the other methods read the database through the ids it
 * looks up.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>The knock-back: the body flies along "RepelDV" until it has gone far enough or slowed down.</summary>
public class EnemyRepel : BTAction
{
    public const float Speed = 50f;

    protected int _DVDataId;
    protected int _repelDataId;
    protected int _repelDistanceDataId;
    protected float _repelDistance;
    protected Rigidbody? _rigidbody;
    protected NavMeshAgent? _agent;
    protected Vector3 _startPos;

    public EnemyRepel(Rigidbody? rigidbody, NavMeshAgent? agent)
    {
        _rigidbody = rigidbody;
        _agent = agent;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _DVDataId = database.GetDataId(GameDefine.RepelDV);
        _repelDataId = database.GetDataId(GameDefine.IsRepel);
        _repelDistanceDataId = database.GetDataId(GameDefine.RepelDistance);
    }

    protected override void Enter()
    {
        _repelDistance = database!.GetData<float>(_repelDistanceDataId);
        // Without a body nothing is launched, and Execute ends the action on its first call.
        if (_rigidbody == null) return;
        _startPos = _rigidbody.position;
        _rigidbody.velocity = database.GetData<Vector3>(_DVDataId) * Speed;
    }

    protected override BTResult Execute()
    {
        if (_rigidbody == null || _rigidbody.IsDestroyed) return BTResult.Ended;
        // A squared speed under 1 means slower than 1 unit per second, so a body stopped by an
        // obstacle ends here without covering the distance.
        if (_rigidbody.velocity.LengthSquared() < 1f) return BTResult.Ended;
        // The value is compared with the squared distance as it is: a length value of 4 pushes about 2 units.
        if ((_startPos - _rigidbody.position).LengthSquared() >= _repelDistance) return BTResult.Ended;
        return BTResult.Running;
    }

    protected override void Exit()
    {
        if (_rigidbody != null && !_rigidbody.IsDestroyed) _rigidbody.velocity = Vector3.Zero;
        if (_agent != null && !_agent.IsDestroyed)
        {
            _agent.enabled = true;
            // Physics moved the body without the agent, so Warp sets the agent down where the body
            // now stands.
            if (_agent.isActiveAndEnabled) _agent.Warp(_agent.transform.position);
        }
        database?.SetData(_repelDataId, false);
    }
}
