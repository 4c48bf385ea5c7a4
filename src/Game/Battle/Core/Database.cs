using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using BT;
using Engine;

/// <summary>
/// Blackboard of named values. A name resolves once to a dense id (its index) that stays valid for the life of
/// this blackboard; values come back with the type they were written with, nothing is converted. A plain value
/// (number, flag, vector, enumeration) written through the typed operations is kept in the entry itself (a larger
/// one in a slot of its own type) and later writes overwrite it in place, so the trees' per-frame writes allocate
/// nothing and their reads follow no pointer past the entry.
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
        ref var cell = ref At(dataId);
        if (typeof(T).IsValueType)
        {
            if (Inline<T>())
            {
                var tag = InlineTag<T>.Instance;
                if (!ReferenceEquals(cell.Value, tag)) cell.Value = tag;
                Unsafe.As<Raw, T>(ref cell.Raw) = data;
            }
            else if (cell.Value is ValueSlot<T> slot) slot.value = data;
            else cell.Value = new ValueSlot<T>(data);
            return;
        }
        // The same reference again (a tracked target, every frame) is left alone: no store, no write barrier.
        if (!ReferenceEquals(cell.Value, data)) cell.Value = data;
    }

    /// <summary>Untyped write (the scripts' path): the object is stored exactly as passed.</summary>
    public void SetData(string dataName, object? data) => At(GetDataId(dataName)).Value = data;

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
        ref var cell = ref At(dataId);
        var held = cell.Value;
        if (typeof(T).IsValueType && Inline<T>() && ReferenceEquals(held, InlineTag<T>.Instance))
        {
            value = Unsafe.As<Raw, T>(ref cell.Raw);
            return true;
        }
        switch (held)
        {
            case ValueSlot<T> slot: value = slot.value; return true;
            case Held other:
                if (!typeof(T).IsValueType && other.Box(ref cell) is T boxed) { value = boxed; return true; }
                break;
            case T typed: value = typed; return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Whether the entry holds a value (of any type).</summary>
    public bool HasValue(int dataId) => At(dataId).Value != null;

    public void AddDataInt(string dataName, int add) => SetData(dataName, GetData<int>(dataName) + add);

    public void AddDataInt(int dataId, int add) => SetData(dataId, GetData<int>(dataId) + add);

    public void AddDataFloat(string dataName, float add) => SetData(dataName, GetData<float>(dataName) + add);

    public void AddDataFloat(int dataId, float add) => SetData(dataId, GetData<float>(dataId) + add);

    private T Read<T>(int id)
    {
        ref var cell = ref At(id);
        object? value = cell.Value;
        if (value == null) return default!;
        if (typeof(T).IsValueType)
        {
            if (Inline<T>())
            {
                if (ReferenceEquals(value, InlineTag<T>.Instance)) return Unsafe.As<Raw, T>(ref cell.Raw);
            }
            else if (value is ValueSlot<T> slot) return slot.value;
        }
        // A reference entry holding exactly the type asked for (a unit's target, say): one type test, not three.
        else if (value.GetType() == typeof(T)) return Unsafe.As<object, T>(ref value);
        if (value is Held other)
        {
            // A reference read of a plain value (as object, say) gets the value boxed, as it was written.
            if (!typeof(T).IsValueType && other.Box(ref cell) is T boxed) return boxed;
            return WrongType<T>(id, other.ValueType);
        }
        if (value is T typed) return typed;
        return WrongType<T>(id, value.GetType());
    }

    /// <summary>The entry's cell; an id this blackboard never gave out throws, as a list index would.</summary>
    private ref Cell At(int id)
    {
        if ((uint)id >= (uint)_count) ThrowBadId(id);
        return ref _database[id];
    }

    [DoesNotReturn]
    private void ThrowBadId(int id) =>
        throw new ArgumentOutOfRangeException(nameof(id), id, "Database: no entry " + id + " of " + _count);

    // Plain values small enough and free of references are kept in the cell itself, marked by their type's tag.
    private static bool Inline<T>() => !RuntimeHelpers.IsReferenceOrContainsReferences<T>() && Unsafe.SizeOf<T>() <= Unsafe.SizeOf<Raw>();

    // One entry: a reference, a boxed value as the scripts wrote it, a slot of a larger plain value, or the tag of
    // the plain value held inline in Raw. A struct array: a reference write needs no array-variance check.
    private struct Cell
    {
        public object? Value;
        public Raw Raw;
    }

    private struct Raw
    {
        public long A, B;
    }

    private T WrongType<T>(int id, Type held)
    {
        if (_typeErrorsLogged.Add(id))
            Debug.LogError($"Database: Data for {_dataNames[id]} holds {held.Name}, read as {typeof(T).Name}");
        return default!;
    }

    // What a cell holds when it holds a plain value written through the typed operations.
    private abstract class Held
    {
        public abstract Type ValueType { get; }
        public abstract object? Box(ref Cell cell);
    }

    private sealed class InlineTag<T> : Held
    {
        public static readonly InlineTag<T> Instance = new();
        public override Type ValueType => typeof(T);
        public override object? Box(ref Cell cell) => Unsafe.As<Raw, T>(ref cell.Raw);
    }

    // A plain value too large (or holding references) to sit in the cell; rewritten in place.
    private sealed class ValueSlot<T> : Held
    {
        public T value;
        public ValueSlot(T value) => this.value = value;
        public override Type ValueType => typeof(T);
        public override object? Box(ref Cell cell) => value;
    }
}
