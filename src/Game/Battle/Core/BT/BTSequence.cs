/*
 * Steps through its children, with _activeChild and _activeIndex marking the current step.
 * DoEvaluate tests that step, or the first child when none is active; Tick runs it and moves on
 * when it ends. Three children that each end at once therefore take three ticks, which return
 * Running, Running and Ended.
 */
namespace BT;

/// <summary>Runs its children in order, one per frame at most: the next child is evaluated in the next frame.</summary>
public class BTSequence : BTNode
{
    private BTNode? _activeChild;
    private int _activeIndex = -1;

    public BTSequence() : this(null) { }

    public BTSequence(BTPrecondition? precondition) : base(precondition) { }

    protected override bool DoEvaluate()
    {
        if (_activeChild != null)
        {
            if (_activeChild.Evaluate()) return true;
            // A step that fails its evaluation drops the whole run; the next run starts again at
            // the first child.
            _activeChild.Clear();
            _activeChild = null;
            _activeIndex = -1;
            return false;
        }
        return _kids.Length > 0 && _kids[0].Evaluate();
    }

    public override BTResult Tick()
    {
        var kids = _kids;
        if (kids.Length == 0) return BTResult.Ended;
        if (_activeChild == null)
        {
            _activeChild = kids[0];
            _activeIndex = 0;
        }
        var result = _activeChild.Tick();
        if (result != BTResult.Ended) return result;

        _activeIndex++;
        _activeChild.Clear();
        if (_activeIndex < kids.Length)
        {
            _activeChild = kids[_activeIndex];
            return BTResult.Running;
        }
        _activeChild = null;
        _activeIndex = -1;
        return BTResult.Ended;
    }

    public override void Clear()
    {
        _activeChild = null;
        _activeIndex = -1;
        foreach (var child in _kids) child.Clear();
    }
}
