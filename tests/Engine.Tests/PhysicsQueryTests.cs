/*
 * Checks rays, sphere casts and overlap queries against box, sphere and capsule colliders. Most
 * tests share a scene of four objects lined up along +z, each on a known layer and at a known
 * distance, so expected hits follow from centre minus half extent. The scene steps the world once
 * after placing them; the last test also queries a collider that was added after the step.
 */
using System.Numerics;

namespace Engine.Tests;

public class PhysicsQueryTests
{
    private static GameObject Put(string name, Vector3 at, Collider c, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent(c);
        return go;
    }

    /// <summary>
    /// Seen from the origin the near faces lie at 1.2 for the trigger, 3 - 0.25 = 2.75 for the box,
    /// 6 - 1 = 5 for the sphere and 9 - 0.5 = 8.5 for the capsule. The trigger is nearest but added
    /// last, so an answer in order of creation would be wrong.
    /// </summary>
    private static World Scene()
    {
        var w = World.Reset();
        Put("near", new Vector3(0, 0, 3), new BoxCollider { size = new Vector3(2, 2, 0.5f) }, layer: 11);
        Put("far", new Vector3(0, 0, 6), new SphereCollider { radius = 1 }, layer: 0);
        Put("farther", new Vector3(0, 0, 9), new CapsuleCollider { radius = 0.5f, height = 2 }, layer: 16);
        Put("trigger", new Vector3(0, 0, 1.5f), new SphereCollider { radius = 0.3f, isTrigger = true }, layer: 0);
        w.Step(1f / 60f);
        return w;
    }

    /// <summary>
    /// Each row changes the mask or the trigger rule to uncover the next object: leaving out layer
    /// 11 removes the box, so the sphere at 5 is hit. Nothing is on layer 5, and a null name means
    /// a miss.
    /// </summary>
    [Theory]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Ignore, "near", 2.75f)]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Collide, "trigger", 1.2f)]
    [InlineData(~(1 << 11), QueryTriggerInteraction.Ignore, "far", 5f)]
    [InlineData(1 << 16, QueryTriggerInteraction.Ignore, "farther", 8.5f)]
    [InlineData(1 << 5, QueryTriggerInteraction.Collide, null, 0f)]
    public void Raycast_finds_the_nearest_collider_in_the_mask(int mask, QueryTriggerInteraction triggers, string? expected, float distance)
    {
        Scene();
        bool hit = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 20f, mask, triggers);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.gameObject.name);
        Assert.Equal(distance, h.distance, 2);
        Assert.Equal(-1f, h.normal.Z, 2);
    }

    [Fact]
    public void Raycast_stops_at_its_distance_ignores_the_caster_and_colliders_around_the_origin()
    {
        Scene();
        // The ray ends at 2.5, just short of the box face at 2.75, and the trigger on the way is
        // ignored.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 2.5f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        var caster = Put("caster", Vector3.Zero, new SphereCollider { radius = 0.5f });
        var child = new GameObject("gun");
        child.transform.SetParent(caster.transform);
        child.transform.localPosition = new Vector3(0, 0, 0.6f);
        child.AddComponent(new SphereCollider { radius = 0.2f });
        Physics.SyncTransforms();
        // Ignoring the caster has to cover its children too: the child's sphere starts at 0.4 and
        // would otherwise be hit first.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 20f, Physics.AllLayers, QueryTriggerInteraction.Ignore, caster));
        Assert.Equal("near", h.gameObject.name);
        // Without the ignore the child is hit; the caster's own sphere holds the origin and never is.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 20f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("gun", h.gameObject.name);
    }

    [Fact]
    public void RaycastAll_returns_every_hit_nearest_first()
    {
        Scene();
        var hits = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "trigger", "near", "far", "farther" }, hits.Select(h => h.gameObject.name));
    }

    /// <summary>
    /// The second row reaches z 2.5 to 6.5, which takes in the box and the sphere but not the
    /// trigger, ending at 1.8, or the capsule, starting at 8.5. Triggers count here, as the first
    /// row shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1.3f, Physics.AllLayers, new[] { "trigger" })]
    [InlineData(0f, 4.5f, 2f, Physics.AllLayers, new[] { "near", "far" })]
    [InlineData(0f, 4.5f, 2f, 1 << 11, new[] { "near" })]
    [InlineData(5f, 0f, 1f, Physics.AllLayers, new string[0])]
    public void OverlapSphere_lists_the_colliders_it_touches(float x, float z, float radius, int mask, string[] expected)
    {
        Scene();
        // Both sides are sorted, because the test does not rely on the order of the colliders
        // found.
        var found = Physics.OverlapSphere(new Vector3(x, 0, z), radius, mask).Select(c => c.gameObject.name).OrderBy(n => n);
        Assert.Equal(expected.OrderBy(n => n), found);
        var buffer = new Collider[1];
        // The count returned is that of the entries that fit, so two matches with a buffer of one
        // give 1.
        Assert.Equal(Math.Min(1, expected.Length), Physics.OverlapSphereNonAlloc(new Vector3(x, 0, z), radius, buffer, mask));
    }

    [Fact]
    public void SphereCast_hits_what_a_thin_ray_misses()
    {
        Scene();
        // At x = 1.4 the ray passes 0.4 outside the sphere of radius 1. A cast radius of 0.5
        // reaches 1.5 from its centre and touches it.
        var origin = new Vector3(1.4f, 0, 0);
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, out _, 20f, 1 << 0, QueryTriggerInteraction.Ignore));
        Assert.True(Physics.SphereCast(origin, 0.5f, Vector3.UnitZ, out var h, 20f, 1 << 0, QueryTriggerInteraction.Ignore));
        Assert.Equal("far", h.gameObject.name);
        // The point reported is on the surface of the collider hit, 1 from its centre, and not the
        // centre of the moving sphere.
        Assert.True(Vector3.Distance(h.point, new Vector3(0, 0, 6)) is > 0.98f and < 1.02f);
    }

    [Fact]
    public void Queries_see_colliders_added_since_the_last_step_and_a_grid_of_many()
    {
        var w = World.Reset();
        for (int i = 0; i < 40; i++)
            for (int j = 0; j < 40; j++)
                Put($"p{i}_{j}", new Vector3(i * 3, 0, j * 3), new SphereCollider { radius = 0.5f });
        w.Step(1f / 60f);
        // Added after the step on purpose: a query has to find it without another one.
        Put("late", new Vector3(-10, 0, 0), new SphereCollider());
        Assert.Single(Physics.OverlapSphere(new Vector3(-10, 0, 0), 0.1f));
        // The 1600 spheres stand 3 apart, so a search radius of 1 plus their 0.5 reaches only the
        // one at index 10 on both axes, 30 / 3.
        Assert.Equal(new[] { "p10_10" }, Physics.OverlapSphere(new Vector3(30, 0, 30), 1f).Select(c => c.name));
        Assert.True(Physics.Raycast(new Vector3(30, 0, -5), Vector3.UnitZ, out var h));
        Assert.Equal("p10_0", h.gameObject.name);
    }
}
