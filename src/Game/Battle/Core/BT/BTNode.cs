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
    // The children in order, walked every frame: a bare array keeps the node small and puts no list object between
    // a node and its children. Replaced (never changed in place) when a child is added or removed.
    protected BTNode[] _kids = NoKids;
    private static readonly BTNode[] NoKids = new BTNode[0];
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
    public IReadOnlyList<BTNode>? children => ReferenceEquals(_kids, NoKids) ? null : _kids;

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
        var kids = new BTNode[_kids.Length + 1];
        _kids.CopyTo(kids, 0);
        kids[^1] = aNode;
        _kids = kids;
    }

    public virtual void RemoveChild(BTNode aNode)
    {
        int index = IndexOfChild(aNode);
        if (index < 0) return;
        var kids = new BTNode[_kids.Length - 1];
        Array.Copy(_kids, 0, kids, 0, index);
        Array.Copy(_kids, index + 1, kids, index, kids.Length - index);
        _kids = kids;
    }

    /// <summary>The node's index among the children, -1 when it is not one.</summary>
    protected int IndexOfChild(BTNode aNode) => Array.IndexOf(_kids, aNode);

    protected int ChildCount => _kids.Length;

    /// <summary>Children lie apart on the heap and are evaluated one after the other: asking for all of them
    /// first lets their misses overlap instead of queueing behind each other. A hint only.</summary>
    protected static void PrefetchKids(BTNode[] kids)
    {
        for (int i = 1; i < kids.Length; i++) Engine.CacheHint.PrefetchSmall(kids[i]);
    }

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
