/*
 * Steers a unit toward a blackboard position, reading target and speed again on each tick so
 * changes take effect mid-move. With an agent it sets velocity and destination; otherwise it
 * shifts and turns the transform itself. It keeps reporting Running, even at the target, so
 * something else must end the move.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>Moves a unit toward a point on its blackboard (a tap's target), by its agent or by itself.</summary>
public class ClickMove : BTAction
{
    protected string posDataName;
    protected int posDataId;
    protected int speedDataId;
    protected int speedAdditionDataId;
    protected Transform trs;
    protected NavMeshAgent? agent;
    protected int intervalDataId;

    public ClickMove(Transform trs, string posDataName, NavMeshAgent? agent)
    {
        this.trs = trs;
        this.posDataName = posDataName;
        this.agent = agent;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        posDataId = database.GetDataId(posDataName);
        speedDataId = database.GetDataId(GameDefine.SPD);
        speedAdditionDataId = database.GetDataId("SPDSkillIncrease");
        intervalDataId = database.GetDataId(GameDefine.SumInterval);
    }

    /// <summary>
    /// The addition is a fraction: speed 4 with 0.25 gives 5.
    /// </summary>
    private float Speed => database!.GetData<float>(speedDataId) * (1f + database.GetData<float>(speedAdditionDataId));

    protected override void Enter()
    {
        if (agent == null) return;
        if (!agent.enabled) agent.enabled = true;
        agent.speed = Speed;
    }

    protected override BTResult Execute()
    {
        var target = database!.GetData<Vector3>(posDataId);
        // At the target the direction is zero: no step and no turn, never NaN.
        var n = (target - trs.position).Normalized();
        var h = new Vector3(n.X, 0f, n.Z);
        if (agent != null)
        {
            agent.velocity = h * Speed;
            agent.destination = target;
            return BTResult.Running;
        }
        // The step covers the stored interval, which is then zeroed so the same time is not moved
        // twice. The agent branch returns earlier and leaves it untouched.
        trs.position += h * Speed * database.GetData<float>(intervalDataId);
        database.SetData(intervalDataId, 0f);
        // Yaw with +Z as zero: direction (0, 0, 1) gives -90 + 90 = 0, and (1, 0, 0) gives 90.
        if (n != Vector3.Zero) trs.localEulerAngles = new Vector3(0f, MathF.Atan2(n.Z, n.X) * -57.29578f + 90f, 0f);
        return BTResult.Running;
    }
}

public static class GameUtils
{
    public static bool IsListNullOrEmpty<T>(List<T>? list) => list == null || list.Count == 0;
}
