using System.Numerics;

namespace Engine.Tests;

public class PhysicsTests
{
    private sealed class Recorder : MonoBehaviour, ITriggerHandler
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.tag);
        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.tag);
        public int Stays;
        public void OnTriggerStay(Collider other) => Stays++;
    }

    private static (GameObject go, Recorder rec) Body(string tag, Vector3 at, Collider shape, bool rigid = true)
    {
        var go = new GameObject(tag) { tag = tag };
        go.transform.position = at;
        go.AddComponent(shape);
        if (rigid) go.AddComponent<Rigidbody>();
        var rec = go.AddComponent<Recorder>();
        return (go, rec);
    }

    public static TheoryData<string, Func<Collider>, Func<Collider>> ShapePairs => new()
    {
        { "sphere-sphere", () => new SphereCollider { isTrigger = true }, () => new SphereCollider() },
        { "capsule-box", () => new CapsuleCollider { isTrigger = true }, () => new BoxCollider() },
        { "box-box", () => new BoxCollider { isTrigger = true }, () => new BoxCollider { isTrigger = true } },
        { "sphere-capsule", () => new SphereCollider(), () => new CapsuleCollider { isTrigger = true, direction = 2 } },
    };

    [Theory]
    [MemberData(nameof(ShapePairs))]
    public void Bodies_that_meet_and_part_get_one_enter_and_one_exit_with_the_others_tag(string name, Func<Collider> first, Func<Collider> second)
    {
        var w = World.Reset();
        var (hero, heroRec) = Body("Character", new Vector3(-5, 0, 0), first());
        var (enemy, enemyRec) = Body("Enemy", new Vector3(5, 0, 0), second(), rigid: false);
        var rb = hero.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(6, 0, 0); // crosses the enemy and goes on
        w.Run(180);
        Assert.True(hero.transform.position.X > 10, name);
        Assert.Equal(new[] { "enter Enemy", "exit Enemy" }, heroRec.Events);
        Assert.Equal(new[] { "enter Character", "exit Character" }, enemyRec.Events);
        Assert.True(heroRec.Stays > 0);
        Assert.Equal(heroRec.Stays, enemyRec.Stays);
        _ = enemy;
    }

    [Theory]
    [InlineData(60f, 0.05f)]
    [InlineData(300f, 0.1f)]
    [InlineData(30f, 0.02f)]
    public void A_fast_small_bullet_does_not_pass_through_a_thin_trigger(float speed, float wallThickness)
    {
        var w = World.Reset();
        var (_, wallRec) = Body("Wall", Vector3.Zero, new BoxCollider { isTrigger = true, size = new Vector3(wallThickness, 2, 4) }, rigid: false);
        var (bullet, bulletRec) = Body("Bullet", new Vector3(-3, 0, 0.3f), new SphereCollider { radius = 0.05f, isTrigger = true });
        bullet.GetComponent<Rigidbody>()!.velocity = new Vector3(speed, 0, 0);
        w.Run(20);
        Assert.True(bullet.transform.position.X > 3);
        Assert.Equal(new[] { "enter Wall", "exit Wall" }, bulletRec.Events);
        Assert.Equal(new[] { "enter Bullet", "exit Bullet" }, wallRec.Events);
    }

    [Fact]
    public void A_bullet_moved_by_its_transform_is_swept_too()
    {
        var w = World.Reset();
        var (_, wallRec) = Body("Wall", Vector3.Zero, new BoxCollider { isTrigger = true, size = new Vector3(0.05f, 2, 4) }, rigid: false);
        var (bullet, _) = Body("Bullet", new Vector3(-2, 0, 0), new SphereCollider { radius = 0.05f }, rigid: false);
        w.Step(1f / 60f);
        bullet.transform.position = new Vector3(2, 0, 0);
        w.Step(1f / 60f);
        Assert.Equal(new[] { "enter Bullet" }, wallRec.Events);
    }

    public static TheoryData<string> Switches => new() { "disable collider", "deactivate object", "destroy object", "trigger off" };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Switching_a_collider_off_ends_its_contacts_with_an_exit(string how)
    {
        var w = World.Reset();
        var (_, zoneRec) = Body("Zone", Vector3.Zero, new SphereCollider { radius = 2, isTrigger = true }, rigid: false);
        var (unit, _) = Body("Enemy", new Vector3(1, 0, 0), new SphereCollider(), rigid: false);
        w.Run(3);
        Assert.Equal(new[] { "enter Enemy" }, zoneRec.Events);
        var col = unit.GetComponent<SphereCollider>()!;
        switch (how)
        {
            case "disable collider": col.enabled = false; break;
            case "deactivate object": unit.SetActive(false); break;
            case "destroy object": GameObject.Destroy(unit); break;
            default: zoneRec.GetComponent<SphereCollider>()!.isTrigger = false; break;
        }
        w.Run(3);
        Assert.Equal(new[] { "enter Enemy", "exit Enemy" }, zoneRec.Events);
        if (how == "disable collider")
        {
            col.enabled = true; // an overlap that begins by enabling enters again
            w.Run(2);
            Assert.Equal(new[] { "enter Enemy", "exit Enemy", "enter Enemy" }, zoneRec.Events);
        }
    }

    [Fact]
    public void Handlers_on_a_parent_body_hear_child_colliders_and_inactive_handlers_hear_nothing()
    {
        var w = World.Reset();
        var (_, zoneRec) = Body("Zone", Vector3.Zero, new SphereCollider { isTrigger = true }, rigid: false);
        var root = new GameObject("unit") { tag = "Enemy" };
        root.AddComponent<Rigidbody>();
        var rootRec = root.AddComponent<Recorder>();
        var child = new GameObject("hit") { tag = "EnemyPart" };
        child.transform.SetParent(root.transform);
        child.AddComponent<SphereCollider>();
        zoneRec.enabled = false;
        w.Run(2);
        Assert.Equal(new[] { "enter Zone" }, rootRec.Events);
        Assert.Empty(zoneRec.Events);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_side_still_hears_the_contact()
    {
        var w = World.Reset();
        var logs = new List<string>();
        void Hook(string t, string s, LogType k) { if (k == LogType.Exception) logs.Add(t); }
        Debug.LogMessageReceived += Hook;
        try
        {
            var a = new GameObject("a");
            a.AddComponent(new SphereCollider { isTrigger = true });
            a.AddComponent<Thrower>();
            var (_, rec) = Body("B", new Vector3(0.5f, 0, 0), new SphereCollider(), rigid: false);
            w.Run(2);
            Assert.Single(logs);
            Assert.Equal(new[] { "enter Untagged" }, rec.Events);
        }
        finally { Debug.LogMessageReceived -= Hook; }
    }

    private sealed class Thrower : MonoBehaviour, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Bodies_move_by_velocity_with_drag_frozen_axes_and_kinematic()
    {
        var w = World.Reset();
        var free = new GameObject("free").AddComponent<Rigidbody>();
        free.velocity = new Vector3(1, 1, 0);
        free.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        free.velocity = new Vector3(1, 1, 0);
        var damped = new GameObject("damped").AddComponent<Rigidbody>();
        damped.drag = 5f;
        damped.velocity = new Vector3(0, 0, 10);
        var kin = new GameObject("kin").AddComponent<Rigidbody>();
        kin.isKinematic = true;
        kin.velocity = new Vector3(3, 0, 0);
        w.Run(60);
        Assert.Equal(1f, free.position.X, 2);
        Assert.Equal(0f, free.position.Y);
        Assert.True(damped.velocity.Z < 0.1f && damped.position.Z is > 1.5f and < 2.5f, damped.position.ToString());
        Assert.Equal(Vector3.Zero, kin.position);
    }

    [Theory]
    [InlineData(40f, false)]
    [InlineData(5f, false)]
    [InlineData(40f, true)]
    public void A_solid_body_stops_at_a_thin_wall_and_slides_along_it(float speed, bool capsule)
    {
        var w = World.Reset();
        var wall = new GameObject("wall");
        wall.AddComponent(new BoxCollider { size = new Vector3(0.1f, 2, 20) });
        var unit = new GameObject("unit");
        unit.transform.position = new Vector3(-3, 0, 0);
        unit.AddComponent(capsule ? new CapsuleCollider { radius = 0.4f, height = 1.6f } : new SphereCollider { radius = 0.4f });
        var rb = unit.AddComponent<Rigidbody>();
        rb.velocity = new Vector3(speed, 0, speed * 0.25f);
        w.Run(60);
        Assert.InRange(unit.transform.position.X, -0.5f, -0.44f);
        Assert.True(unit.transform.position.Z > 0.5f);
    }

    [Fact]
    public void A_disabled_body_neither_moves_nor_holds_its_colliders()
    {
        var w = World.Reset();
        var (_, zoneRec) = Body("Zone", Vector3.Zero, new SphereCollider { radius = 1, isTrigger = true }, rigid: false);
        var (unit, _) = Body("Unit", new Vector3(3, 0, 0), new SphereCollider(), rigid: true);
        var rb = unit.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(1, 0, 0);
        w.Run(5);
        rb.enabled = false;
        var at = unit.transform.position;
        w.Run(30);
        Assert.Equal(at, unit.transform.position);
        unit.transform.position = Vector3.Zero; // moved by hand, the collider still meets the zone
        w.Run(2);
        Assert.Equal(new[] { "enter Unit" }, zoneRec.Events);
    }

    [Theory]
    [InlineData("rigidbody position", false)]
    [InlineData("agent warp", false)]
    [InlineData("transform", true)]
    public void A_teleport_is_not_swept_but_a_move_is(string how, bool swept)
    {
        var w = World.Reset();
        var grid = new GameObject("Leve");
        grid.AddComponent(new NavGrid { origin = new Vector3(-5, 0, -5), rows = Enumerable.Repeat(new string('.', 20), 20).ToList() });
        var (_, wallRec) = Body("Wall", Vector3.Zero, new BoxCollider { isTrigger = true, size = new Vector3(0.1f, 2, 4) }, rigid: false);
        var (unit, _) = Body("Unit", new Vector3(-2, 0, 0), new SphereCollider { radius = 0.2f });
        unit.AddComponent<NavMeshAgent>();
        w.Run(2);
        var to = new Vector3(2, 0, 0);
        if (how == "rigidbody position") unit.GetComponent<Rigidbody>()!.position = to;
        else if (how == "agent warp") unit.GetComponent<NavMeshAgent>()!.Warp(to);
        else unit.transform.position = to;
        w.Run(2);
        Assert.Equal(swept ? new[] { "enter Unit", "exit Unit" } : Array.Empty<string>(), wallRec.Events);
    }

    [Fact]
    public void A_broken_velocity_stops_the_body_instead_of_sending_it_to_nan()
    {
        var w = World.Reset();
        var rb = new GameObject("b").AddComponent<Rigidbody>();
        rb.gameObject.AddComponent<SphereCollider>();
        rb.velocity = new Vector3(float.NaN, 0, 1);
        w.Run(3);
        Assert.Equal(Vector3.Zero, rb.position);
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_query_or_sync_between_steps_loses_neither_a_new_collider_nor_a_sweep(bool sync)
    {
        var w = World.Reset();
        var (_, zoneRec) = Body("Zone", new Vector3(5, 0, 0), new SphereCollider { radius = 1, isTrigger = true }, rigid: false);
        w.Step(1f / 60f);
        Body("Crate", new Vector3(5, 0, 0.5f), new BoxCollider(), rigid: false);
        var (bullet, _) = Body("Bullet", new Vector3(0, 0, 0), new SphereCollider { radius = 0.05f }, rigid: false);
        Physics.OverlapSphere(new Vector3(5, 0, 0), 2f); // sees the new crate before any step
        w.Step(1f / 60f);
        bullet.transform.position = new Vector3(8, 0, 0); // crosses the zone between two steps
        if (sync) Physics.SyncTransforms();
        w.Step(1f / 60f);
        Assert.Equal(new[] { "enter Crate", "enter Bullet" }, zoneRec.Events);
    }
}
