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
    private int _count;
    // Entry index + 1 per slot, 0 for an empty slot; at most half full.
    private int[] _slots = new int[32];
    private int _shift = 64 - 5;

    public int Count => _count;
    public long KeyAt(int i) => _keys[i];
    public Collider AAt(int i) => _a[i];
    public Collider BAt(int i) => _b[i];

    public void Clear()
    {
        if (_count == 0) return;
        Array.Clear(_slots);
        Array.Clear(_a, 0, _count);
        Array.Clear(_b, 0, _count);
        _count = 0;
    }

    public bool ContainsKey(long key) => _slots[Slot(key)] != 0;

    /// <summary>Add the pair, or replace the colliders of a key already here (keeping its place).</summary>
    public void Set(long key, Collider a, Collider b)
    {
        int slot = Slot(key);
        int e = _slots[slot] - 1;
        if (e >= 0)
        {
            _a[e] = a;
            _b[e] = b;
            return;
        }
        if (_count == _keys.Length)
        {
            int cap = _keys.Length * 2;
            Array.Resize(ref _keys, cap);
            Array.Resize(ref _a, cap);
            Array.Resize(ref _b, cap);
        }
        _keys[_count] = key;
        _a[_count] = a;
        _b[_count] = b;
        _count++;
        _slots[slot] = _count;
        if (_count * 2 > _slots.Length) Grow();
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
