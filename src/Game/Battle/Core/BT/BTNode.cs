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

    public List<BTNode>? children => _children;

    public virtual void Activate(Database database)
    {
        if (activated) return;
        this.database = database;
        precondition?.Activate(database);
        if (_children != null)
            foreach (var child in _children) child.Activate(database);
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
    }

    public virtual void RemoveChild(BTNode aNode)
    {
        _children?.Remove(aNode);
    }

    /// <summary>The node's index among the children, -1 when it is not one.</summary>
    protected int IndexOfChild(BTNode aNode) => _children?.IndexOf(aNode) ?? -1;

    protected int ChildCount => _children?.Count ?? 0;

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
