namespace Engine;

/// <summary>
/// The trigger pairs of one step keyed by their packed collider ids: kept in the order they were added, found
/// by an open-addressed index on flat arrays. Clearing and refilling it every step allocates nothing once it
/// has grown to the largest number of pairs seen.
/// </summary>
internal sealed class PairTable
{
    private long[] _keys = new long[16];
    private Collider[] _a = new Collider[16];
    private Collider[] _b = new Collider[16];
    // Per entry: where the pair stood in the previous step's table when that is known, else -1.
    private int[] _previous = new int[16];
    private int _count;
    // Entry index + 1 per slot, 0 for an empty slot; at most half full.
    private int[] _slots = new int[32];
    private int _shift = 64 - 5;

    public int Count => _count;
    public long KeyAt(int i) => _keys[i];
    public Collider AAt(int i) => _a[i];
    public Collider BAt(int i) => _b[i];
    public int PreviousAt(int i) => _previous[i];
    public void SetPrevious(int i, int previous) => _previous[i] = previous;

    public void Clear()
    {
        if (_count == 0) return;
        Array.Clear(_slots);
        Array.Clear(_a, 0, _count);
        Array.Clear(_b, 0, _count);
        _count = 0;
    }

    public bool ContainsKey(long key) => _slots[Slot(key)] != 0;

    /// <summary>The entry of the key, or -1.</summary>
    public int IndexOf(long key) => _slots[Slot(key)] - 1;

    /// <summary>Add the pair, or replace the colliders of a key already here (keeping its place); returns its entry.</summary>
    public int Set(long key, Collider a, Collider b)
    {
        int slot = Slot(key);
        int e = _slots[slot] - 1;
        if (e >= 0)
        {
            _a[e] = a;
            _b[e] = b;
            return e;
        }
        if (_count == _keys.Length)
        {
            int cap = _keys.Length * 2;
            Array.Resize(ref _keys, cap);
            Array.Resize(ref _a, cap);
            Array.Resize(ref _b, cap);
            Array.Resize(ref _previous, cap);
        }
        e = _count;
        _keys[e] = key;
        _a[e] = a;
        _b[e] = b;
        _previous[e] = -1;
        _count++;
        _slots[slot] = _count;
        if (_count * 2 > _slots.Length) Grow();
        return e;
    }

    /// <summary>The slot holding the key, or the empty slot where it would go.</summary>
    private int Slot(long key)
    {
        int mask = _slots.Length - 1;
        int i = (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> _shift);
        while (true)
        {
            int e = _slots[i] - 1;
            if (e < 0 || _keys[e] == key) return i;
            i = (i + 1) & mask;
        }
    }

    private void Grow()
    {
        _slots = new int[_slots.Length * 2];
        _shift--;
        for (int e = 0; e < _count; e++) _slots[Slot(_keys[e])] = e + 1;
    }
}
