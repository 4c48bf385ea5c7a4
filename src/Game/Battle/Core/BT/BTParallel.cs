namespace BT;

public enum ParallelFunction { And = 1, Or = 2 }

/// <summary>Ticks all children; ends when all (And) or the first (Or) of them ended. Ended slots are not ticked again.</summary>
public class BTParallel : BTNode
{
    // One slot per child, in child order.
    protected BTResult[] _results = Array.Empty<BTResult>();
    protected ParallelFunction _func;

    public BTParallel(ParallelFunction func) : this(func, null) { }

    public BTParallel(ParallelFunction func, BTPrecondition? precondition) : base(precondition)
    {
        _func = func;
    }

    protected override bool DoEvaluate()
    {
        var kids = _kids;
        if (kids.Length == 0) return false;
        for (int i = 0; i < kids.Length; i++)
            if (!kids[i].Evaluate()) return false;
        return true;
    }

    public override BTResult Tick()
    {
        var kids = _kids;
        var results = _results;
        if (kids.Length == 0) return BTResult.Ended;
        int endingResultCount = 0;
        bool and = _func == ParallelFunction.And;
        for (int i = 0; i < kids.Length; i++)
        {
            if (results[i] == BTResult.Running) results[i] = kids[i].Tick();
            if (results[i] == BTResult.Running) continue;
            if (!and)
            {
                ResetResults();
                return BTResult.Ended;
            }
            endingResultCount++;
        }
        if (endingResultCount == kids.Length)
        {
            ResetResults();
            return BTResult.Ended;
        }
        return BTResult.Running;
    }

    public override void Clear()
    {
        ResetResults();
        foreach (var child in _kids) child.Clear();
    }

    public override void AddChild(BTNode aNode)
    {
        base.AddChild(aNode);
        Array.Resize(ref _results, _results.Length + 1);
        _results[^1] = BTResult.Running;
    }

    public override void RemoveChild(BTNode aNode)
    {
        // A node that is not a child has no slot to drop.
        int index = IndexOfChild(aNode);
        if (index < 0) return;
        var results = new BTResult[_results.Length - 1];
        Array.Copy(_results, 0, results, 0, index);
        Array.Copy(_results, index + 1, results, index, results.Length - index);
        _results = results;
        base.RemoveChild(aNode);
    }

    public void ResetResults() => Array.Fill(_results, BTResult.Running);
}
