using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Live components of one kind per world, so lookups (main camera, lights, what to draw) do not walk every
/// object and a world reset in tests leaves nothing behind. Removal only marks the component; the list drops
/// the marked ones (keeping its order) when it is next read, or once they are half of it, so a destroy does not
/// search the list.
/// </summary>
internal static class Registry<T> where T : Component
{
    private sealed class Entries
    {
        public readonly List<T> Items = new();
        public readonly HashSet<T> Removed = new(ReferenceEqualityComparer.Instance);
        private readonly Predicate<T> _isRemoved;

        public Entries() => _isRemoved = Removed.Contains;

        public void Sweep()
        {
            if (Removed.Count == 0) return;
            Items.RemoveAll(_isRemoved);
            Removed.Clear();
        }
    }

    private static readonly ConditionalWeakTable<World, Entries> Lists = new();

    public static List<T> Of(World world)
    {
        var e = Lists.GetValue(world, static _ => new Entries());
        e.Sweep();
        return e.Items;
    }

    public static void Add(T c)
    {
        var e = Lists.GetValue(World.Current, static _ => new Entries());
        if (e.Removed.Remove(c)) return; // still listed in its old place
        e.Items.Add(c);
    }

    public static void Remove(T c)
    {
        var e = Lists.GetValue(World.Current, static _ => new Entries());
        if (!e.Removed.Add(c)) return;
        if (e.Removed.Count > 32 && e.Removed.Count * 2 > e.Items.Count) e.Sweep();
    }
}
