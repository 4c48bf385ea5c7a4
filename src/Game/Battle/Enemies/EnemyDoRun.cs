/*
 * Drives a NavMeshAgent from values kept on the blackboard. The constructor stores key names,
 * Activate turns them into ids and so must come before Execute, which reads target and destination
 * afresh on each tick before it tests arrival and moves. Subclasses replace single steps, such as
 * MoveToDestination, and keep the rest.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>Runs the agent to the destination on the blackboard while a target exists; ends on arrival.</summary>
public class EnemyDoRun : BTAction
{
    protected string _destinationDataName;
    protected int _destinationDataId;
    protected string _targetDataName;
    protected int _targetDataId;
    protected int _spdIncreaseDBId;
    protected int _crazyIncreaseDBId;
    protected Vector3 _destination;
    /// <summary>
    /// Compared with a squared distance in CheckArrived, so 0.5 means arrival within about 0.71
    /// units.
    /// </summary>
    protected float _tolerance = 0.5f;
    protected float _speed;
    protected Transform _selfTrs;
    protected GameObject? _target;
    protected NavMeshAgent? _agent;

    public EnemyDoRun(Transform trs, string targetDataName, string destinationDataName, float speed)
    {
        _selfTrs = trs;
        _targetDataName = targetDataName;
        _destinationDataName = destinationDataName;
        _speed = speed;
        _agent = trs.gameObject.GetComponent<NavMeshAgent>();
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _destinationDataId = database.GetDataId(_destinationDataName);
        _targetDataId = database.GetDataId(_targetDataName);
        _spdIncreaseDBId = database.GetDataId(EnemyAI.SPDSkillIncrease);
        _crazyIncreaseDBId = database.GetDataId(EnemyAI.SPDCrazyIncrease);
    }

    protected override BTResult Execute()
    {
        if (_agent == null || !_agent.isActiveAndEnabled) return BTResult.Ended;
        // Refreshed first, because the target test and CheckArrived both use the fields it fills.
        UpdateData();
        if (_target == null || _target.IsDestroyed || CheckArrived()) return BTResult.Ended;
        MoveToDestination();
        return BTResult.Running;
    }

    public virtual void UpdateData()
    {
        _destination = database!.GetData<Vector3>(_destinationDataId);
        _target = database.GetData<GameObject>(_targetDataId);
    }

    public virtual void UpdateFaceDirection()
    {
        if (_target != null && !_target.IsDestroyed) EnemyFaceTo.Face(_selfTrs, _target.transform.position);
    }

    public virtual bool CheckArrived() => (_selfTrs.position - _destination).LengthSquared() < _tolerance;

    public virtual void MoveToDestination()
    {
        if (_agent == null) return;
        var db = database!;
        // The crazy bonus is added to the base speed and the skill bonus multiplies the sum: speed
        // 3 with bonuses 1 and 0.5 gives (3 + 1) × 1.5 = 6. It is worked out on each call, so a
        // changed bonus takes effect in mid-run.
        _agent.speed = (_speed + db.GetData<float>(_crazyIncreaseDBId)) * (1f + db.GetData<float>(_spdIncreaseDBId));
        _agent.destination = _destination;
    }
}
