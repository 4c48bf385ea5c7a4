namespace BT;

/// <summary>Runs the first child that passes its evaluation; a higher child takes over the frame it passes.</summary>
public class BTPrioritySelector : BTNode
{
    private BTNode? _activeChild;

    public BTPrioritySelector() : this(null) { }

    public BTPrioritySelector(BTPrecondition? precondition) : base(precondition) { }

    protected override bool DoEvaluate()
    {
        var kids = _kids;
        PrefetchKids(kids);
        for (int i = 0; i < kids.Length; i++)
        {
            var child = kids[i];
            if (!child.Evaluate()) continue;
            // The same child again stores nothing: a reference store costs a write barrier, every frame.
            if (_activeChild != child)
            {
                _activeChild?.Clear();
                _activeChild = child;
            }
            return true;
        }
        if (_activeChild != null)
        {
            _activeChild.Clear();
            _activeChild = null;
        }
        return false;
    }

    public override void Clear()
    {
        _activeChild?.Clear();
        _activeChild = null;
    }

    public override BTResult Tick()
    {
        if (_activeChild == null) return BTResult.Ended;
        var result = _activeChild.Tick();
        if (result != BTResult.Running)
        {
            _activeChild.Clear();
            _activeChild = null;
        }
        return result;
    }
}
