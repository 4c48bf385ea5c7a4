/*
 * Gives leaf nodes a two-state life that subclasses fill in through Enter, Execute and Exit. Tick
 * enters a Ready action and executes it in the same call, then exits once the result is no longer
 * Running; Clear exits an action that is cut short. _status records whether an Exit is still owed.
 */
using Engine;

namespace BT;

public enum BTActionStatus
{
    Ready = 1,
    Running = 2,
}

/// <summary>A leaf doing work over several frames; Exit runs exactly once for every Enter.</summary>
public class BTAction : BTNode
{
    private BTActionStatus _status = BTActionStatus.Ready;

    public BTAction() : this(null) { }

    public BTAction(BTPrecondition? precondition) : base(precondition) { }

    public BTActionStatus status => _status;

    protected virtual void Enter()
    {
        if (BTConfiguration.ENABLE_BTACTION_LOG) Debug.Log("Enter " + name + " [" + GetType().FullName + "]");
    }

    protected virtual void Exit()
    {
        if (BTConfiguration.ENABLE_BTACTION_LOG) Debug.Log("Exit " + name + " [" + GetType().FullName + "]");
    }

    /// <summary>
    /// Without an override the action keeps running until Clear stops it.
    /// </summary>
    protected virtual BTResult Execute() => BTResult.Running;

    public override void Clear()
    {
        // Parents also clear a child that has just ended; the Ready check keeps Exit from running
        // a second time.
        if (_status != BTActionStatus.Ready)
        {
            Exit();
            _status = BTActionStatus.Ready;
        }
    }

    public override BTResult Tick()
    {
        if (_status == BTActionStatus.Ready)
        {
            Enter();
            _status = BTActionStatus.Running;
        }
        var result = Execute();
        if (result != BTResult.Running)
        {
            Exit();
            _status = BTActionStatus.Ready;
        }
        return result;
    }

    public override void AddChild(BTNode aNode) => Debug.LogError("BTAction: Cannot add a node into BTAction.");

    public override void RemoveChild(BTNode aNode) => Debug.LogError("BTAction: Cannot remove a node into BTAction.");
}
