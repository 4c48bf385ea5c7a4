/*
 * Sets the agent's speed once on entry, then aims it again at GameLogic's current player on each
 * tick and stays Running, so the tree has to end it. Activate must run first, because Enter reads
 * both speed values through ids resolved there.
 */
using BT;
using Engine;

namespace APP;

/// <summary>Follows the controlled hero by navigation, a fifth faster than the run speed.</summary>
public class PlayerDoNav : BTAction
{
    protected int _speedDataId;
    protected int _speedIncreaseDataId;
    protected Transform _trs;
    protected NavMeshAgent? _agent;

    public PlayerDoNav(Transform trs)
    {
        _trs = trs;
        _agent = trs.gameObject.GetComponent<NavMeshAgent>();
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _speedDataId = database.GetDataId(GameDefine.SPD);
        _speedIncreaseDataId = database.GetDataId(PlayerAI.SPDSkillIncrease);
    }

    protected override void Enter()
    {
        // A speed of 5 with an increase of 0.5 gives 5 * 1.5 * 1.2 = 9; later changes wait for the
        // next entry.
        if (_agent != null) _agent.speed = database!.GetData<float>(_speedDataId) * (1f + database.GetData<float>(_speedIncreaseDataId)) * 1.2f;
    }

    protected override BTResult Execute()
    {
        Move();
        return BTResult.Running;
    }

    public void Move()
    {
        var lead = GameLogic.Instance.Player;
        if (_agent != null && _agent.enabled && lead != null && !lead.IsDestroyed) _agent.SetDestination(lead.transform.position);
    }
}
