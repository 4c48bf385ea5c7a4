using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    /// <summary>Area bit of the cell found (1 &lt;&lt; area id).</summary>
    public int mask;
    public bool hit;
}

/// <summary>Queries over the walkable grids of the current world's loaded levels.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>Nearest walkable point to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>
    /// on cells whose area is in <paramref name="areaMask"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        var nav = NavWorld.Find(World.Current);
        if (nav == null) return false;
        foreach (var g in nav.Grids)
        {
            if (!g.Sample(sourcePosition, maxDistance, areaMask, out var p, out var area, out var d)) continue;
            if (hit.hit && d >= hit.distance) continue;
            hit = new NavMeshHit { position = p, normal = Vector3.UnitY, distance = d, mask = 1 << (area & 31), hit = true };
        }
        return hit.hit;
    }
}

/// <summary>The navigation of one world: its grids and agents, and the step that moves the agents
/// (after the per-frame callbacks, before tweens and the after-frame callbacks).</summary>
internal sealed partial class NavWorld
{
    private static readonly ConditionalWeakTable<World, NavWorld> Worlds = new();

    public static NavWorld For(World w) => Worlds.GetValue(w, k => new NavWorld(k));
    public static NavWorld? Find(World w) => Worlds.TryGetValue(w, out var n) ? n : null;

    private readonly World _world;
    public readonly List<NavGrid> Grids = new();
    private readonly SlotList<NavMeshAgent> _agents = new();
    private const float BucketSize = 2f;
    /// <summary>Overlapping neighbours an agent is pushed from in one step: in a pile-up the rest wait for later
    /// steps, so the cost of avoidance stays linear in the number of agents however tightly they crowd.</summary>
    internal const int MaxNeighbours = 32;
    /// <summary>Bucket entries looked at per agent and step, overlapping or not.</summary>
    internal const int MaxCandidates = 2 * MaxNeighbours;
    private int _pass;

    private NavWorld(World w)
    {
        _world = w;
        w.AddSystem(FramePhase.Tweens, "navigation", Step, order: -100);
    }

    public void AddGrid(NavGrid g) { if (!Grids.Contains(g)) Grids.Add(g); }
    public void RemoveGrid(NavGrid g) => Grids.Remove(g);

    public void AddAgent(NavMeshAgent a) => _agents.Add(a);

    public void RemoveAgent(NavMeshAgent a) => _agents.Remove(a);

    /// <summary>The grid under a point, else the one most recently loaded.</summary>
    public NavGrid? GridAt(Vector3 p)
    {
        for (int i = Grids.Count - 1; i >= 0; i--)
            if (Grids[i].Contains(p)) return Grids[i];
        return Grids.Count > 0 ? Grids[^1] : null;
    }
}
