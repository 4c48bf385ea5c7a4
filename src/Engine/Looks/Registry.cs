using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Live components of one kind per world, so lookups (main camera, lights, what to draw) do not walk every
/// object and a world reset in tests leaves nothing behind.
/// </summary>
internal static class Registry<T> where T : Component
{
    private static readonly ConditionalWeakTable<World, List<T>> Lists = new();

    public static List<T> Of(World world) => Lists.GetValue(world, _ => new List<T>());

    public static void Add(T c) => Of(World.Current).Add(c);

    public static void Remove(T c) => Of(World.Current).Remove(c);
}
