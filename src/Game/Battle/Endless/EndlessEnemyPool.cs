/*
 * Keeps the idle enemies of one id together with the template for building new ones and a
 * collision radius measured once at construction. Callers try Pop first and use Instantiate when
 * it returns null; Push takes an enemy back.
 */
using System.Numerics;
using Engine;

namespace APP;

/// <summary>The pooled units of one endless enemy id, last in, first out.</summary>
public sealed class EndlessEnemyPool
{
    public readonly int id;
    public readonly Template template;
    public readonly float rad;
    public float diam => rad;
    private readonly Stack<EndlessEnemyAI> _stack = new();

    public EndlessEnemyPool(int id, Template template)
    {
        this.id = id;
        this.template = template;
        rad = AgentRadius(template);
    }

    public int Count => _stack.Count;

    public void Push(EndlessEnemyAI e) => _stack.Push(e);

    public EndlessEnemyAI? Pop()
    {
        // Units destroyed while they lay in the pool are dropped on the way, so Count may be
        // higher than the number Pop can deliver.
        while (_stack.Count > 0)
        {
            var e = _stack.Pop();
            if (!e.IsDestroyed && !e.gameObject.IsDestroyed) return e;
        }
        return null;
    }

    public GameObject? Instantiate(Vector3 pos)
    {
        var parent = GameLogic.Instance.enemyGroup?.transform;
        var go = Engine.Object.Instantiate(template, parent);
        if (go != null) go.transform.position = pos;
        return go;
    }

    public void Clear()
    {
        while (_stack.Count > 0) _stack.Pop().Delete();
    }

    private static float AgentRadius(Template template)
    {
        // Reads the radius from a temporary copy, destroyed at once; without a copy or an agent it
        // falls back to 0.5.
        var probe = Engine.Object.Instantiate(template, null);
        if (probe == null) return 0.5f;
        float r = probe.GetComponent<NavMeshAgent>()?.radius ?? 0.5f;
        GameObject.Destroy(probe);
        return r;
    }
}
