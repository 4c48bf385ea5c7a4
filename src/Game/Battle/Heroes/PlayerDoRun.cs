/*
 * Drives a rigid body by writing its velocity on each tick. Activate resolves the data ids and the
 * body, Enter switches the nav agent off, Execute refreshes the direction before moving, and Exit
 * zeroes the velocity. Execute returns Running in every case, so the tree has to end the run.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>Runs the unit by its rigid body along a direction from a blackboard (the joystick) or a fixed one.</summary>
public class PlayerDoRun : BTAction
{
    protected string _DVDataName = "";
    protected int _DVDataId;
    protected Vector3 _DV;
    protected bool _useDBDV;
    protected bool _isDataInGLDB;
    protected int _speedDataId;
    protected int _speedAdditionDataId;
    protected Transform _trs;
    protected NavMeshAgent? _agent;
    private Rigidbody? _body;

    public PlayerDoRun(Transform trs, string DVDataName, NavMeshAgent? agent, bool isDataInGLDB)
    {
        _trs = trs;
        _DVDataName = DVDataName;
        _agent = agent;
        _isDataInGLDB = isDataInGLDB;
        _useDBDV = true;
    }

    public PlayerDoRun(Transform trs, Vector3 DV, NavMeshAgent? agent)
    {
        _trs = trs;
        _DV = DV;
        _agent = agent;
    }

    /// <summary>
    /// Only the direction may come from the global database; both speed values are read from the
    /// unit's own.
    /// </summary>
    private Database? Board => _isDataInGLDB ? GameLogic.Instance.database : database;

    public override void Activate(Database database)
    {
        base.Activate(database);
        // With no board the id becomes -1, which makes UpdateDB skip the read.
        if (_useDBDV) _DVDataId = Board?.GetDataId(_DVDataName) ?? -1;
        _speedDataId = database.GetDataId(GameDefine.SPD);
        _speedAdditionDataId = database.GetDataId(PlayerAI.SPDSkillIncrease);
        _body = _trs.gameObject.GetComponent<Rigidbody>();
    }

    protected override void Enter()
    {
        if (_agent != null && _agent.enabled) _agent.enabled = false;
    }

    protected override BTResult Execute()
    {
        if (_useDBDV) UpdateDB();
        Move();
        return BTResult.Running;
    }

    // The joystick let go (or another branch took over): the hero stops instead of sliding on.
    protected override void Exit()
    {
        if (_body != null && !_body.IsDestroyed) _body.velocity = Vector3.Zero;
    }

    public void UpdateDB()
    {
        // A failed read keeps the last direction.
        if (_DVDataId >= 0 && Board is { } db && db.TryGetData(_DVDataId, out Vector3 v)) _DV = v;
    }

    public void Move()
    {
        if (_body == null || _body.IsDestroyed) return;
        // The direction's length counts too: length 0.5, speed 4 and increase 0.25 give 0.5 * 4 *
        // 1.25 = 2.5.
        _body.velocity = _DV * database!.GetData<float>(_speedDataId) * (1f + database.GetData<float>(_speedAdditionDataId));
    }
}
