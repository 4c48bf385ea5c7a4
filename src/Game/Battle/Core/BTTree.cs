using BT;
using Engine;

/// <summary>
/// Owns one behaviour tree and runs it every frame: a set "Rest" flag clears the tree first, then the root is
/// evaluated and ticked when the evaluation passes. Every unit derives from it.
/// </summary>
public class BTTree : MonoBehaviour
{
    public const string RESET = "Rest";
    private static int _resetId;

    protected BTNode? _root;
    public Database? database;
    public bool isRunning;

    public BTNode? root => _root;

    /// <summary>Starts the tree: Init, then activate the root with the blackboard, then run.</summary>
    public void BTTreeInit()
    {
        Init();
        _root?.Activate(database!);
        isRunning = true;
    }

    protected virtual void Init()
    {
        database = GetComponent<Database>() ?? gameObject.AddComponent<Database>();
        _resetId = database.GetDataId(RESET);
        database.SetData(_resetId, false);
    }

    protected override void Update()
    {
        if (!isRunning || _root == null || database == null) return;
        if (ResetRequested())
        {
            _root.Clear();
            database.SetData(RESET, false);
        }
        if (_root.Evaluate()) _root.Tick();
    }

    protected override void PrefetchUpdate()
    {
        CacheHint.Prefetch(_root);
        CacheHint.PrefetchSmall(database);
    }

    // The flag's entry in this tree's blackboard, found once: a lookup by name every frame adds up over a crowd.
    private Database? _resetDb;
    private int _resetEntry;

    private bool ResetRequested()
    {
        if (!ReferenceEquals(_resetDb, database))
        {
            int id = database!.IndexOfDataId(RESET);
            if (id == -1) return database.GetData<bool>(RESET); // logs the missing entry, as before
            _resetDb = database;
            _resetEntry = id;
        }
        return database!.GetData<bool>(_resetEntry);
    }

    protected override void OnDestroy()
    {
        _root?.Clear();
    }
}
