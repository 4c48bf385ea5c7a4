/*
 * Runs several children side by side, choosing them anew at each evaluation. DoEvaluate notes in
 * _activeList which children passed, and Tick works from those notes, so it must follow an
 * evaluation. The list holds one flag per child in child order, which AddChild and RemoveChild
 * keep in step.
 */
namespace BT;

/// <summary>Ticks every child that passed this frame's evaluation; passes when at least one did.</summary>
public class BTParallelFlexible : BTNode
{
    private readonly List<bool> _activeList = new();

    public BTParallelFlexible() : this(null) { }

    public BTParallelFlexible(BTPrecondition? precondition) : base(precondition) { }

    protected override bool DoEvaluate()
    {
        int numActiveChildren = 0;
        for (int i = 0; i < ChildCount; i++)
        {
            // There is no early exit, because a skipped child would keep its flag from an earlier
            // frame.
            bool passed = _kids[i].Evaluate();
            _activeList[i] = passed;
            if (passed) numActiveChildren++;
        }
        return numActiveChildren > 0;
    }

    public override BTResult Tick()
    {
        int numRunningChildren = 0;
        for (int i = 0; i < ChildCount; i++)
        {
            if (!_activeList[i]) continue;
            // An ended child is not remembered: it is ticked again next time if it still passes.
            if (_kids[i].Tick() == BTResult.Running) numRunningChildren++;
        }
        return numRunningChildren == 0 ? BTResult.Ended : BTResult.Running;
    }

    public override void Clear()
    {
        foreach (var child in _kids) child.Clear();
    }

    public override void AddChild(BTNode aNode)
    {
        base.AddChild(aNode);
        _activeList.Add(false);
    }

    public override void RemoveChild(BTNode aNode)
    {
        int index = IndexOfChild(aNode);
        if (index < 0) return;
        _activeList.RemoveAt(index);
        base.RemoveChild(aNode);
    }
}
