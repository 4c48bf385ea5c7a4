using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using BT;
using Engine;

/// <summary>
/// Blackboard of named values. A name resolves once to a dense id (its index) that stays valid for the life of
/// this blackboard; values come back with the type they were written with, nothing is converted. A plain value
/// (number, flag, vector, enumeration) written through the typed operations lives in a slot of its own type that
/// later writes of that type overwrite in place, so the trees' per-frame writes allocate nothing.
/// Lives on a unit's scene object, or as a plain object (the battle's global blackboard).
/// </summary>
public class Database : MonoBehaviour
{
    // Entry values by id; a struct cell so a reference write needs no array-variance check.
    private Cell[] _database = new Cell[8];
    private int _count;
    private readonly List<string> _dataNames = new();
    // Wrong-type reads happen every frame once they happen; report each entry once.
    private readonly HashSet<int> _typeErrorsLogged = new();

    public int Count => _dataNames.Count;

    public int GetDataId(string dataName)
    {
        int id = IndexOfDataId(dataName);
        if (id != -1) return id;
        if (_dataNames.Count == _database.Length) Array.Resize(ref _database, _database.Length * 2);
        _dataNames.Add(dataName);
        return _count++;
    }

    public int IndexOfDataId(string dataName)
    {
        for (int i = 0; i < _dataNames.Count; i++)
            if (string.Equals(_dataNames[i], dataName, StringComparison.Ordinal)) return i;
        return -1;
    }

    public bool ContainsData(string dataName) => IndexOfDataId(dataName) != -1;

    public void SetData<T>(string dataName, T data) => SetData(GetDataId(dataName), data);

    public void SetData<T>(int dataId, T data)
    {
        ref object? cell = ref Entry(dataId);
        if (typeof(T).IsValueType)
        {
            if (cell is ValueSlot<T> slot) slot.value = data;
            else cell = new ValueSlot<T>(data);
            return;
        }
        cell = data;
    }

    /// <summary>Untyped write (the scripts' path): the object is stored exactly as passed.</summary>
    public void SetData(string dataName, object? data) => Entry(GetDataId(dataName)) = data;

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

    /// <summary>
    /// The value when the entry holds a T; false, logging nothing, when it is empty or holds another type.
    /// For readers that accept more than one type (the scripts write doubles where units write floats).
    /// </summary>
    public bool TryGetData<T>(int dataId, out T value)
    {
        switch (Entry(dataId))
        {
            case ValueSlot<T> slot: value = slot.value; return true;
            case IValueSlot other:
                if (!typeof(T).IsValueType && other.Boxed is T boxed) { value = boxed; return true; }
                break;
            case T typed: value = typed; return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Whether the entry holds a value (of any type).</summary>
    public bool HasValue(int dataId) => Entry(dataId) != null;

    public void AddDataInt(string dataName, int add) => SetData(dataName, GetData<int>(dataName) + add);

    public void AddDataInt(int dataId, int add) => SetData(dataId, GetData<int>(dataId) + add);

    public void AddDataFloat(string dataName, float add) => SetData(dataName, GetData<float>(dataName) + add);

    public void AddDataFloat(int dataId, float add) => SetData(dataId, GetData<float>(dataId) + add);

    private T Read<T>(int id)
    {
        object? value = Entry(id);
        if (value == null) return default!;
        if (typeof(T).IsValueType)
        {
            if (value is ValueSlot<T> slot) return slot.value;
        }
        // A reference entry holding exactly the type asked for (a unit's target, say): one type test, not three.
        else if (value.GetType() == typeof(T)) return Unsafe.As<object, T>(ref value);
        if (value is IValueSlot other)
        {
            // A reference read of a plain value (as object, say) gets the value boxed, as it was written.
            if (!typeof(T).IsValueType && other.Boxed is T boxed) return boxed;
            return WrongType<T>(id, other.ValueType);
        }
        if (value is T typed) return typed;
        return WrongType<T>(id, value.GetType());
    }

    /// <summary>The entry's cell; an id this blackboard never gave out throws, as a list index would.</summary>
    private ref object? Entry(int id)
    {
        if ((uint)id >= (uint)_count) ThrowBadId(id);
        return ref _database[id].Value;
    }

    [DoesNotReturn]
    private void ThrowBadId(int id) =>
        throw new ArgumentOutOfRangeException(nameof(id), id, "Database: no entry " + id + " of " + _count);

    private struct Cell
    {
        public object? Value;
    }

    private T WrongType<T>(int id, Type held)
    {
        if (_typeErrorsLogged.Add(id))
            Debug.LogError($"Database: Data for {_dataNames[id]} holds {held.Name}, read as {typeof(T).Name}");
        return default!;
    }

    private interface IValueSlot
    {
        Type ValueType { get; }
        object? Boxed { get; }
    }

    // One per entry and value type; rewritten in place.
    private sealed class ValueSlot<T> : IValueSlot
    {
        public T value;
        public ValueSlot(T value) => this.value = value;
        public Type ValueType => typeof(T);
        public object? Boxed => value;
    }
}
