using BT;
using Engine;

/// <summary>
/// Blackboard of named, boxed values. A name resolves once to a dense id (its index) that stays valid for the
/// life of this blackboard; values come back with the type they were written with, nothing is converted.
/// Lives on a unit's scene object, or as a plain object (the battle's global blackboard).
/// </summary>
public class Database : MonoBehaviour
{
    private readonly List<object?> _database = new();
    private readonly List<string> _dataNames = new();
    // Wrong-type reads happen every frame once they happen; report each entry once.
    private readonly HashSet<int> _typeErrorsLogged = new();

    public int Count => _dataNames.Count;

    public int GetDataId(string dataName)
    {
        int id = IndexOfDataId(dataName);
        if (id != -1) return id;
        _dataNames.Add(dataName);
        _database.Add(null);
        return _dataNames.Count - 1;
    }

    public int IndexOfDataId(string dataName)
    {
        for (int i = 0; i < _dataNames.Count; i++)
            if (string.Equals(_dataNames[i], dataName, StringComparison.Ordinal)) return i;
        return -1;
    }

    public bool ContainsData(string dataName) => IndexOfDataId(dataName) != -1;

    public void SetData<T>(string dataName, T data) => SetData(GetDataId(dataName), data);

    public void SetData<T>(int dataId, T data) => _database[dataId] = data;

    /// <summary>Untyped write (the scripts' path): the object is stored exactly as passed.</summary>
    public void SetData(string dataName, object? data) => _database[GetDataId(dataName)] = data;

    public T GetData<T>(string dataName)
    {
        int id = IndexOfDataId(dataName);
        if (id == -1)
        {
            Debug.LogError("Database: Data for " + dataName + " does not exist!");
            return default!;
        }
        return Read<T>(id);
    }

    public T GetData<T>(int dataId)
    {
        if (BTConfiguration.ENABLE_DATABASE_LOG) Debug.Log("Database: getting data for " + _dataNames[dataId]);
        return Read<T>(dataId);
    }

    public void AddDataInt(string dataName, int add) => SetData(dataName, GetData<int>(dataName) + add);

    public void AddDataInt(int dataId, int add) => SetData(dataId, GetData<int>(dataId) + add);

    public void AddDataFloat(string dataName, float add) => SetData(dataName, GetData<float>(dataName) + add);

    public void AddDataFloat(int dataId, float add) => SetData(dataId, GetData<float>(dataId) + add);

    private T Read<T>(int id)
    {
        object? value = _database[id];
        if (value == null) return default!;
        if (value is T typed) return typed;
        if (_typeErrorsLogged.Add(id))
            Debug.LogError($"Database: Data for {_dataNames[id]} holds {value.GetType().Name}, read as {typeof(T).Name}");
        return default!;
    }
}
