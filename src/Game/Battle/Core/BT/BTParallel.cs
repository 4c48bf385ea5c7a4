namespace BT;

public enum ParallelFunction { And = 1, Or = 2 }

/// <summary>Ticks all children; ends when all (And) or the first (Or) of them ended. Ended slots are not ticked again.</summary>
public class BTParallel : BTNode
{
    protected List<BTResult> _results = new();
    protected ParallelFunction _func;

    public BTParallel(ParallelFunction func) : this(func, null) { }

    public BTParallel(ParallelFunction func, BTPrecondition? precondition) : base(precondition)
    {
        _func = func;
    }

    protected override bool DoEvaluate()
    {
        if (ChildCount == 0) return false;
        foreach (var child in _children!)
            if (!child.Evaluate()) return false;
        return true;
    }

    public override BTResult Tick()
    {
        if (ChildCount == 0) return BTResult.Ended;
        int endingResultCount = 0;
        for (int i = 0; i < _children!.Count; i++)
        {
            if (_func == ParallelFunction.And)
            {
                if (_results[i] == BTResult.Running) _results[i] = _children[i].Tick();
                if (_results[i] != BTResult.Running) endingResultCount++;
            }
            else
            {
                if (_results[i] == BTResult.Running) _results[i] = _children[i].Tick();
                if (_results[i] != BTResult.Running)
                {
                    ResetResults();
                    return BTResult.Ended;
                }
            }
        }
        if (endingResultCount == _children.Count)
        {
            ResetResults();
            return BTResult.Ended;
        }
        return BTResult.Running;
    }

    public override void Clear()
    {
        ResetResults();
        if (_children != null)
            foreach (var child in _children) child.Clear();
    }

    public override void AddChild(BTNode aNode)
    {
        base.AddChild(aNode);
        _results.Add(BTResult.Running);
    }

    public override void RemoveChild(BTNode aNode)
    {
        // A node that is not a child has no slot to drop.
        int index = IndexOfChild(aNode);
        if (index < 0) return;
        _results.RemoveAt(index);
        base.RemoveChild(aNode);
    }

    public void ResetResults()
    {
        for (int i = 0; i < _results.Count; i++) _results[i] = BTResult.Running;
    }
}
