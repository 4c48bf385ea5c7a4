namespace BT;

public enum BTResult
{
    Ended = 1,
    Running = 2,
}

/// <summary>Trace switches, off unless a developer turns them on.</summary>
public static class BTConfiguration
{
    public static bool ENABLE_BTACTION_LOG = false;
    public static bool ENABLE_DATABASE_LOG = false;
}

/// <summary>
/// Base of every node. Evaluate = interval check (stamped even when a later step fails), activated,
/// precondition, DoEvaluate. With interval 0 a node passes at most once per frame.
/// </summary>
public class BTNode
{
    public string name = "";
    protected List<BTNode>? _children;
    // The children again as an array, walked every frame: no list object (and no enumerator) between a node and
    // its children. Rebuilt whenever a child is added or removed.
    protected BTNode[] _kids = Array.Empty<BTNode>();
    public BTPrecondition? precondition;
    public Database? database;
    public float interval = 0;
    private float _lastTimeEvaluated = 0;
    public bool activated;

    public BTNode() : this(null) { }

    public BTNode(BTPrecondition? precondition)
    {
        this.precondition = precondition;
    }

    /// <summary>The children in order; change them through AddChild and RemoveChild.</summary>
    public IReadOnlyList<BTNode>? children => _children;

    public virtual void Activate(Database database)
    {
        if (activated) return;
        this.database = database;
        precondition?.Activate(database);
        foreach (var child in _kids) child.Activate(database);
        activated = true;
    }

    public bool Evaluate()
    {
        bool coolDownOK = CheckTimer();
        return coolDownOK && activated && (precondition == null || precondition.Check()) && DoEvaluate();
    }

    protected virtual bool DoEvaluate() => true;

    public virtual BTResult Tick() => BTResult.Ended;

    public virtual void Clear() { }

    public virtual void AddChild(BTNode aNode)
    {
        _children ??= new List<BTNode>();
        _children.Add(aNode);
        _kids = _children.ToArray();
    }

    public virtual void RemoveChild(BTNode aNode)
    {
        if (_children == null || !_children.Remove(aNode)) return;
        _kids = _children.ToArray();
    }

    /// <summary>The node's index among the children, -1 when it is not one.</summary>
    protected int IndexOfChild(BTNode aNode) => _children?.IndexOf(aNode) ?? -1;

    protected int ChildCount => _kids.Length;

    private bool CheckTimer()
    {
        float now = Engine.Time.time;
        if (now - _lastTimeEvaluated > interval)
        {
            _lastTimeEvaluated = now;
            return true;
        }
        return false;
    }
}
