using System.Numerics;
using Engine;

namespace APP;

/// <summary>Idle units of one kind, last returned first out; a unit is made only when none is idle.</summary>
public class PersonPool<T> where T : PersonAI
{
    protected Stack<T> pool = new();
    protected int count;
    protected float diam;
    protected float rad;
    // Units now in the stack, so a unit given back twice is stored once.
    private readonly HashSet<T> _stored = new(ReferenceEqualityComparer.Instance);

    public int Count => count;

    public virtual T? New(Vector3 pos) => null;

    public virtual T Reset(T unit, Vector3 pos) => unit;

    public T? Get(Vector3 pos)
    {
        while (count > 0)
        {
            count--;
            var unit = pool.Pop();
            _stored.Remove(unit);
            if (!unit.IsDestroyed) return Reset(unit, pos);
        }
        return New(pos);
    }

    public void Recovery(T unit)
    {
        if (unit == null) return;
        if (!_stored.Add(unit))
        {
            Debug.LogWarning("PersonPool: unit " + unit.ID + " was given back twice; stored once");
            return;
        }
        pool.Push(unit);
        count++;
    }

    public void Clear()
    {
        while (pool.Count > 0)
        {
            var unit = pool.Pop();
            if (!unit.IsDestroyed) unit.Delete();
        }
        _stored.Clear();
        count = 0;
    }

    public float GetDiam() => diam;

    public float GetRad() => rad;
}
