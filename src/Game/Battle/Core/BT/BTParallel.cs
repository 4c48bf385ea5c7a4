namespace BT;

public enum ParallelFunction { And = 1, Or = 2 }

/// <summary>Ticks all children; ends when all (And) or the first (Or) of them ended. Ended slots are not ticked again.</summary>
public class BTParallel : BTNode
{
    // Which children have ended this run, one bit per child in child order, kept in the node itself rather than
    // in a list beside it; children past the 64th keep theirs in an array.
    private ulong _ended;
    private bool[]? _endedRest;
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
        PrefetchKids(kids);
        for (int i = 0; i < kids.Length; i++)
            if (!kids[i].Evaluate()) return false;
        return true;
    }

    public override BTResult Tick()
    {
        var kids = _kids;
        if (kids.Length == 0) return BTResult.Ended;
        int endingResultCount = 0;
        bool and = _func == ParallelFunction.And;
        for (int i = 0; i < kids.Length; i++)
        {
            if (!IsEnded(i) && kids[i].Tick() != BTResult.Running) SetEnded(i);
            if (!IsEnded(i)) continue;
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
        if (_kids.Length > 64) Array.Resize(ref _endedRest, _kids.Length - 64);
    }

    public override void RemoveChild(BTNode aNode)
    {
        // A node that is not a child has no slot to drop.
        int index = IndexOfChild(aNode);
        if (index < 0) return;
        int count = _kids.Length;
        var ended = new bool[count];
        for (int i = 0; i < count; i++) ended[i] = IsEnded(i);
        base.RemoveChild(aNode);
        _ended = 0;
        _endedRest = count - 1 > 64 ? new bool[count - 1 - 64] : null;
        for (int i = 0, j = 0; i < count; i++)
        {
            if (i == index) continue;
            if (ended[i]) SetEnded(j);
            j++;
        }
    }

    public void ResetResults()
    {
        _ended = 0;
        if (_endedRest != null) Array.Clear(_endedRest);
    }

    private bool IsEnded(int i) => i < 64 ? (_ended & (1UL << i)) != 0 : _endedRest![i - 64];

    private void SetEnded(int i)
    {
        if (i < 64) _ended |= 1UL << i;
        else _endedRest![i - 64] = true;
    }
}
