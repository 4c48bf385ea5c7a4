namespace BT.Ex;

/// <summary>Writes a default (or a copy of a source entry) into an entry when ticked, and again on Clear if asked.</summary>
public class ResetData<T> : BTAction
{
    private readonly BlackboardReset<T> _reset;
    private readonly bool _shouldClear;

    public ResetData(string dataToReset, T defaultData, bool shouldClear, BTPrecondition? precondition = null) : base(precondition)
    {
        _reset = new BlackboardReset<T>(dataToReset, defaultData, null);
        _shouldClear = shouldClear;
    }

    public ResetData(string dataToReset, string targetData, bool shouldClear, BTPrecondition? precondition = null) : base(precondition)
    {
        _reset = new BlackboardReset<T>(dataToReset, default!, targetData);
        _shouldClear = shouldClear;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _reset.Resolve(database);
    }

    protected override BTResult Execute()
    {
        _reset.Write(database!);
        return BTResult.Ended;
    }

    public override void Clear()
    {
        base.Clear();
        if (_shouldClear && database != null) _reset.Write(database);
    }
}

/// <summary>Holds its branch (always Running) and writes the default or the source value when it is cleared.</summary>
public class ResetDataWhenClear<T> : BTAction
{
    private readonly BlackboardReset<T> _reset;

    public ResetDataWhenClear(string dataToReset, T defaultData, BTPrecondition? precondition = null) : base(precondition)
    {
        _reset = new BlackboardReset<T>(dataToReset, defaultData, null);
    }

    public ResetDataWhenClear(string dataToReset, string targetData, BTPrecondition? precondition = null) : base(precondition)
    {
        _reset = new BlackboardReset<T>(dataToReset, default!, targetData);
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _reset.Resolve(database);
    }

    public override void Clear()
    {
        base.Clear();
        if (database != null) _reset.Write(database);
    }
}

/// <summary>The entry to reset, its default value and the optional source entry, shared by both reset nodes.</summary>
internal sealed class BlackboardReset<T>
{
    public readonly string _dataToReset;
    public int _dataIdToReset;
    public readonly T _defaultData;
    public readonly string? _targetData;
    public int _targetDataId = -1;

    public BlackboardReset(string dataToReset, T defaultData, string? targetData)
    {
        _dataToReset = dataToReset;
        _defaultData = defaultData;
        _targetData = targetData;
    }

    public void Resolve(Database database)
    {
        _dataIdToReset = database.GetDataId(_dataToReset);
        _targetDataId = _targetData != null ? database.GetDataId(_targetData) : -1;
    }

    public void Write(Database database)
    {
        var value = _targetDataId != -1 ? database.GetData<T>(_targetDataId) : _defaultData;
        database.SetData(_dataIdToReset, value);
    }
}
