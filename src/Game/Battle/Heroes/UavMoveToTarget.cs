/*
 * Steers a body by setting its velocity on each Execute, in one of two modes: straight flight or
 * circling. The target is either fixed at construction or read anew from the database under a key.
 * Activate must run first, as it resolves that key and finds the Rigidbody; without a body only
 * the heading changes. Execute refreshes the target and then _DV, from which both the mode test
 * and the velocity are taken.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>Flies to a target, then circles it sideways at 5 units a second, pulled in or pushed out to its ring.</summary>
public class UavMoveToTarget : BTAction
{
    protected string? _targetDataName;
    protected int _targetDataId;
    protected GameObject? _target;
    protected GameObject _self;
    protected Rigidbody? _selfRigidBody;
    protected float _distance;
    protected Vector3 _DV;
    protected Vector3 _DVNormal;
    protected float _roundDec = 1f;
    protected bool _isRound;
    protected float _roundDistance;
    protected Quaternion _roundQuaternion = VectorExt.Euler(0f, 90f, 0f);
    protected float _speed;

    public UavMoveToTarget(GameObject self, string targetDataName, float distance, float speed)
    {
        _self = self;
        _targetDataName = targetDataName;
        // The ring has two edges: for a distance of 5, _distance is 4 and Activate sets
        // _roundDistance to 5.
        _distance = distance - _roundDec;
        _speed = speed;
    }

    public UavMoveToTarget(GameObject self, GameObject target, float distance, float speed)
    {
        _self = self;
        _target = target;
        _distance = distance - _roundDec;
        _speed = speed;
    }

    public bool IsRound => _isRound;

    public override void Activate(Database database)
    {
        base.Activate(database);
        _roundDistance = _distance + _roundDec;
        _isRound = false;
        if (_targetDataName != null) _targetDataId = database.GetDataId(_targetDataName);
        _selfRigidBody = _self.GetComponent<Rigidbody>();
    }

    protected override BTResult Execute()
    {
        if (_targetDataName != null) UpdateData();
        if (_target == null || _target.IsDestroyed || _self.IsDestroyed) return BTResult.Ended;
        UpdateFaceDirection();
        var agent = _target.GetComponent<NavMeshAgent>();
        // An agent of radius 0.5 at scale 1 adds 1; a target without an agent is treated as having
        // radius 0.5.
        float r = (agent?.radius ?? 0.5f) * _target.transform.localScale.X * 2f;
        float sq = _DV.LengthSquared();
        if (!_isRound)
        {
            // The squared length is held against _distance + r to start circling and against
            // _roundDistance + r to go on. With 4, 5 and r = 1 the modes switch at 5 and 6, and a
            // value between them keeps the current mode, which prevents flicker.
            if (CheckArrived(sq, _distance + r))
            {
                _isRound = true;
                Surround(_distance + r);
            }
            else MoveToDestination();
        }
        else if (CheckRound(sq, r + _roundDistance)) Surround(_distance + r);
        else
        {
            _isRound = false;
            MoveToDestination();
        }
        return BTResult.Running;
    }

    public virtual void UpdateData() => _target = database!.GetData<object>(_targetDataId) as GameObject;

    public virtual void UpdateFaceDirection()
    {
        var t = _target!.transform.position;
        var s = _self.transform.position;
        // Height is left out, so the drone steers on the ground plane, towards a point 0.5 below
        // the target's Z.
        _DV = new Vector3(t.X - s.X, 0f, t.Z - s.Z - 0.5f);
        // Normalizing a zero vector would give NaN, so a drone exactly on the point takes +Z
        // instead.
        _DVNormal = _DV.LengthSquared() > 0f ? Vector3.Normalize(_DV) : Vector3.UnitZ;
        // Yaw counts from +Z: a direction of +Z gives 90 - 90 = 0 degrees, and +X gives 90 - 0 =
        // 90.
        _self.transform.localEulerAngles = new Vector3(0f, 90f - MathF.Atan2(_DVNormal.Z, _DVNormal.X) * Mathf.Rad2Deg, 0f);
    }

    public virtual bool CheckArrived(float sq, float threshold) => sq < threshold;

    public virtual bool CheckRound(float sq, float threshold) => sq < threshold;

    public virtual void MoveToDestination()
    {
        if (_selfRigidBody != null) _selfRigidBody.velocity = _DVNormal * _speed;
    }

    public virtual void Surround(float d)
    {
        // The last term divides by d, so zero or less has to be turned away here.
        if (_selfRigidBody == null || d <= 0f) return;
        Vector3 baseV;
        var agent = _target!.GetComponent<NavMeshAgent>();
        if (agent != null && agent.enabled)
        {
            _selfRigidBody.drag = 0f;
            baseV = agent.velocity;
        }
        else
        {
            var body = _target.GetComponent<Rigidbody>();
            _selfRigidBody.drag = body?.drag ?? 0f;
            baseV = body?.velocity ?? Vector3.Zero;
        }
        // The target's own velocity carries the circle along with it, and the quarter turn makes
        // the 5 units sideways. The last term corrects the ring: with d = 5, a squared length of 6
        // pulls in at 0.2 and one of 4 pushes out at 0.2.
        _selfRigidBody.velocity = baseV + Vector3.Transform(_DVNormal, _roundQuaternion) * 5f + _DVNormal * ((_DV.LengthSquared() - d) / d);
    }
}
