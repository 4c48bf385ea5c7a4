/*
 * Steers a strayed unit back through its NavMeshAgent: CheckOutBirthPos raises a shared blackboard
 * flag at 10 units from the birth point, and this action, run under that gate by EnemyAI, lowers
 * it within 5.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>Race gate: walks the unit home to where it was built; at home it clears the flag and idles.</summary>
public class EnemyBackBirthPos : BTAction
{
    protected float _speed;
    protected Vector3 _birthPos;
    protected float _range;
    protected string _dataName;
    protected int _dataId;
    protected Transform _selfTrs;
    protected NavMeshAgent? _agent;
    protected Animator? _animator;

    public EnemyBackBirthPos(Transform trs, float speed, string dataName, float range)
    {
        _selfTrs = trs;
        _speed = speed * 1.2f;
        // Read once here, so the node must be built while the unit still stands at its birth
        // point.
        _birthPos = trs.position;
        _dataName = dataName;
        _range = range;
        _agent = trs.gameObject.GetComponent<NavMeshAgent>();
        _animator = trs.gameObject.GetComponent<Animator>();
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _dataId = database.GetDataId(_dataName);
    }

    protected override void Enter()
    {
        if (_agent is not { isActiveAndEnabled: true }) return;
        _agent.speed = _speed;
        _agent.destination = _birthPos;
    }

    protected override BTResult Execute()
    {
        if ((_selfTrs.position - _birthPos).LengthSquared() > _range * _range) return BTResult.Running;
        // Until this flag drops, the gate's Check returns true at any distance, even right beside
        // the birth point.
        database!.SetData(_dataId, false);
        // Retargeting the agent to its own position ends the walk here, short of the exact birth
        // point.
        if (_agent is { isActiveAndEnabled: true }) _agent.destination = _selfTrs.position;
        _animator?.Play(GameDefine.IDLE_ANIMATION, 0);
        return BTResult.Ended;
    }
}
