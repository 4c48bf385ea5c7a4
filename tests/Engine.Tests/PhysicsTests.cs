/*
 * Drives the physics through whole world steps and compares the trigger events that handlers
 * receive, the places bodies end up in and the results of overlap queries with expected values. A
 * test starts with World.Reset, since objects made afterwards join that world, then builds
 * objects, mostly through Body, and advances time with Run or Step. Recorder and the smaller
 * handlers collect events during those steps, and the assertions read them afterwards. Events come
 * out of a step, so a change made between steps shows up after the next one. The last test checks
 * the grid against a brute-force test of every pair.
 */
using System.Numerics;

namespace Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Keeps enters and exits as ordered text but just counts stays. The number of stays depends on
    /// how many steps an overlap lasts, so keeping them out of Events lets a test compare the whole
    /// list exactly.
    /// </summary>
    private sealed class Recorder : MonoBehaviour, ITriggerHandler
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.tag);
        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.tag);
        public int Stays;
        public void OnTriggerStay(Collider other) => Stays++;
    }

    /// <summary>
    /// Uses the tag as the object's name as well, so events, which carry the tag, point back to the
    /// object. The position is set before the shape is attached, so the collider does not start out
    /// at the origin and touch something there. With rigid false the object has a collider but no
    /// Rigidbody, which is how walls, zones and hand-moved objects are made.
    /// </summary>
    private static (GameObject go, Recorder rec) Body(string tag, Vector3 at, Collider shape, bool rigid = true)
    {
        var go = new GameObject(tag) { tag = tag };
        go.transform.position = at;
        go.AddComponent(shape);
        if (rigid) go.AddComponent<Rigidbody>();
        var rec = go.AddComponent<Recorder>();
        return (go, rec);
    }

    /// <summary>
    /// Holds factories instead of colliders, so a test run attaches fresh components. The trigger
    /// is on the first shape, on the second or on both, since one trigger in a pair is enough to
    /// raise events on both sides.
    /// </summary>
    public static TheoryData<string, Func<Collider>, Func<Collider>> ShapePairs => new()
    {
        { "sphere-sphere", () => new SphereCollider { isTrigger = true }, () => new SphereCollider() },
        { "capsule-box", () => new CapsuleCollider { isTrigger = true }, () => new BoxCollider() },
        { "box-box", () => new BoxCollider { isTrigger = true }, () => new BoxCollider { isTrigger = true } },
        { "sphere-capsule", () => new SphereCollider(), () => new CapsuleCollider { isTrigger = true, direction = 2 } },
    };

    /// <summary>
    /// The body covers 6 units a second for 180 steps of 1/60 s, so it travels 18 units from x = -5
    /// to about 13. That takes it past the enemy at 5 and beyond the limit of 10, which also shows
    /// that a trigger contact does not hold it up.
    /// </summary>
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
        // Both sides are told of the same steps, so their stay counts must agree even though the
        // enemy has no Rigidbody.
        Assert.Equal(heroRec.Stays, enemyRec.Stays);
        _ = enemy;
    }

    /// <summary>
    /// At speed 300 the bullet covers 5 units per step, from x = -3 straight to 2. Wall and bullet
    /// together touch just from -0.1 to 0.1 in that case, so no step ends in contact and the events
    /// can come from the sweep alone.
    /// </summary>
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
        // The slowest case, 30 units a second for 20 steps, covers 10 units and ends near x = 7,
        // so the bullet is clear of the wall in each case and the exit is due as well.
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
        // This step gives the physics a known position at x = -2. Without it the later move would
        // have no starting point to sweep from.
        w.Step(1f / 60f);
        bullet.transform.position = new Vector3(2, 0, 0);
        w.Step(1f / 60f);
        // The bullet is already beyond the wall when this step ends, yet one step reports just the
        // enter. The exit would follow in the next step, which this test does not run.
        Assert.Equal(new[] { "enter Bullet" }, wallRec.Events);
    }

    /// <summary>
    /// These names select the branch in the test below; "trigger off" has no case of its own there
    /// and is handled by the default branch.
    /// </summary>
    public static TheoryData<string> Switches => new() { "disable collider", "deactivate object", "destroy object", "trigger off" };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Switching_a_collider_off_ends_its_contacts_with_an_exit(string how)
    {
        var w = World.Reset();
        // The zone reaches 2 units and the unit stands 1 unit from its centre. Nothing moves
        // during the test, so an exit can come from nothing but the switch being tested.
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
            // This case changes the zone and not the unit: with both colliders solid the shapes
            // still overlap, but the pair no longer has a trigger and its contact must end.
            default: zoneRec.GetComponent<SphereCollider>()!.isTrigger = false; break;
        }
        w.Run(3);
        // The tag is read inside the handler, so after a destroy the exit must still hand over a
        // collider whose tag reads "Enemy".
        Assert.Equal(new[] { "enter Enemy", "exit Enemy" }, zoneRec.Events);
        if (how == "disable collider")
        {
            col.enabled = true; // an overlap that begins by enabling enters again
            w.Run(2);
            Assert.Equal(new[] { "enter Enemy", "exit Enemy", "enter Enemy" }, zoneRec.Events);
        }
    }

    /// <summary>
    /// The child has the collider but no handler, while its parent has the Rigidbody and the
    /// Recorder. The event has to climb from the collider to the body's object, and the two tags
    /// differ so that a mix-up would show.
    /// </summary>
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
        // Switches off the zone's handler but leaves its collider on. The contact therefore still
        // exists and the other side hears it, while the disabled Recorder stays empty.
        zoneRec.enabled = false;
        w.Run(2);
        Assert.Equal(new[] { "enter Zone" }, rootRec.Events);
        Assert.Empty(zoneRec.Events);
    }

    /// <summary>
    /// A pair with no listener costs nothing to keep, so ContactCount must stay 0 until a handler
    /// appears. The standing cases matter because no movement is there to draw attention to the
    /// pair when the handler arrives. The moving cases check that ongoing movement gives the same
    /// result.
    /// </summary>
    [Theory]
    [InlineData("on the object", false)]
    [InlineData("on the object", true)]
    [InlineData("on the body's object", false)]
    [InlineData("on the body's object", true)]
    public void Overlaps_no_one_hears_are_not_kept_and_a_handler_that_comes_later_hears_them_enter(string where, bool moving)
    {
        var w = World.Reset();
        var scene = PhysicsScene.For(w);
        var unit = new GameObject("unit") { tag = "Enemy" };
        // Kinematic, so that the body stays where the test puts it. In the other case there is no
        // Rigidbody at all, and the handler sits beside the collider on the part.
        if (where == "on the body's object") unit.AddComponent<Rigidbody>().isKinematic = true;
        var part = new GameObject("part") { tag = "EnemyPart" };
        part.transform.SetParent(unit.transform);
        part.AddComponent(new SphereCollider { isTrigger = true });
        var other = new GameObject("other") { tag = "Other" };
        other.transform.position = new Vector3(0.5f, 0, 0);
        other.AddComponent(new SphereCollider());
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The drift is 0.001 a step, at most 0.009 over the nine steps of this test, so
                // the colliders change position without the overlap ever ending.
                if (moving) unit.transform.position += new Vector3(0, 0, 0.001f);
                w.Step(1f / 60f);
            }
        }
        Run(3);
        Assert.Equal(0, scene.ContactCount);
        var hearer = where == "on the object" ? part : unit;
        var rec = hearer.AddComponent<Recorder>();
        Run(3);
        Assert.Equal(new[] { "enter Other" }, rec.Events);
        // Three steps give one enter and two stays: the step that reports an enter does not report
        // a stay for the same pair.
        Assert.Equal(2, rec.Stays);
        Assert.Equal(1, scene.ContactCount);
        // Gone again: the pair is dropped without an exit to anyone, and a new handler enters afresh.
        Object.DestroyImmediate(rec);
        Run(2);
        Assert.Equal(0, scene.ContactCount);
        var again = hearer.AddComponent<Recorder>();
        // One step is enough, since the overlap exists already and just lacks a listener. An enter
        // here also shows that the dropped pair left no memory behind, or this would be a stay.
        Run(1);
        Assert.Equal(new[] { "enter Other" }, again.Events);
    }

    // Each handler implements only some kinds, in different ways; the kinds it leaves to the interface are skipped.
    private class StayOnly : MonoBehaviour, ITriggerHandler
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Implemented explicitly, so the method can be reached through the interface but not as a
        /// public method of the class. A check that looks for public methods by name would miss it.
        /// </summary>
        void ITriggerHandler.OnTriggerStay(Collider other) => Events.Add("stay");
    }

    /// <summary>
    /// Names the interface again on purpose. That makes C# map the interface's members anew, so the
    /// public OnTriggerExit takes the place of the default one, while the explicit stay of the base
    /// class remains in force. Without the repeated interface name the exit would not be called
    /// through ITriggerHandler.
    /// </summary>
    private sealed class StayAndExit : StayOnly, ITriggerHandler
    {
        public void OnTriggerExit(Collider other) => Events.Add("exit");
    }

    private sealed class EnterOnly : MonoBehaviour, ITriggerHandler
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter(Collider other) => Events.Add("enter");
    }

    /// <summary>
    /// Three steps of overlap give an enter and two stays, and the jump to x = 50 gives the exit.
    /// Each handler must record just its own share of that sequence, including the two that sit on
    /// the same object.
    /// </summary>
    [Fact]
    public void Handlers_that_implement_some_kinds_hear_just_those()
    {
        var w = World.Reset();
        var zone = new GameObject("zone");
        zone.AddComponent(new SphereCollider { isTrigger = true });
        var stays = zone.AddComponent<StayOnly>();
        var both = zone.AddComponent<StayAndExit>();
        var (mover, _) = Body("M", new Vector3(0.5f, 0, 0), new SphereCollider(), rigid: false);
        var enters = mover.AddComponent<EnterOnly>();
        w.Run(3);
        mover.transform.position = new Vector3(50, 0, 0); // past the sweep distance: a jump
        w.Run(2);
        Assert.Equal(new[] { "stay", "stay" }, stays.Events);
        Assert.Equal(new[] { "stay", "stay", "exit" }, both.Events);
        Assert.Equal(new[] { "enter" }, enters.Events);
    }

    /// <summary>
    /// Two steps pass but one log entry is expected: the enter throws once, and the stay that
    /// follows is a kind Thrower does not implement. Object "a" is given no tag, so the other side
    /// hears the default one, "Untagged".
    /// </summary>
    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_side_still_hears_the_contact()
    {
        var w = World.Reset();
        var logs = new List<string>();
        void Hook(string t, string s, LogType k) { if (k == LogType.Exception) logs.Add(t); }
        // LogMessageReceived is static and outlives the test, so the hook is taken off in the
        // finally block even when an assertion fails.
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

    /// <summary>
    /// Sixty steps make one second. The free body covers 1 unit along X, compared to two decimals
    /// because sixty small additions round, while the frozen Y must be exactly 0. The kinematic
    /// body ignores its velocity altogether.
    /// </summary>
    [Fact]
    public void Bodies_move_by_velocity_with_drag_frozen_axes_and_kinematic()
    {
        var w = World.Reset();
        var free = new GameObject("free").AddComponent<Rigidbody>();
        free.velocity = new Vector3(1, 1, 0);
        free.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        // Set a second time with the constraints in force, so the Y part of the velocity is given
        // both before and after the axis is frozen.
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
        // Under plain exponential decay with drag 5, a speed of 10 falls to 10·e^-5, about 0.07,
        // after one second, and the distance approaches 10 / 5 = 2. The limits leave room for the
        // error of stepping.
        Assert.True(damped.velocity.Z < 0.1f && damped.position.Z is > 1.5f and < 2.5f, damped.position.ToString());
        Assert.Equal(Vector3.Zero, kin.position);
    }

    /// <summary>
    /// Neither collider is a trigger, so the wall is an obstacle. Half its thickness, 0.05, plus
    /// the radius of 0.4 puts the centre at x = -0.45 on contact; the range up to -0.5 allows a
    /// small gap, and -0.44 allows hardly any sinking in. At speed 40 one step covers about 0.67
    /// units, several times the wall's thickness.
    /// </summary>
    [Theory]
    [InlineData(40f, false)]
    [InlineData(5f, false)]
    [InlineData(40f, true)]
    public void A_solid_body_stops_at_a_thin_wall_and_slides_along_it(float speed, bool capsule)
    {
        var w = World.Reset();
        var wall = new GameObject("wall");
        // The wall reaches z = 10 on either side. At speed 40 the sideways part is 10 units a
        // second, so within the one second of the test the body cannot slide past its end and get
        // round it.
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
        // Five steps at 1 unit a second carry the unit away from the zone, to about x = 3.08, so
        // no contact has happened before the body is disabled.
        w.Run(5);
        rb.enabled = false;
        var at = unit.transform.position;
        w.Run(30);
        Assert.Equal(at, unit.transform.position);
        unit.transform.position = Vector3.Zero; // moved by hand, the collider still meets the zone
        w.Run(2);
        Assert.Equal(new[] { "enter Unit" }, zoneRec.Events);
    }

    /// <summary>
    /// The child has no handler of its own, so its contacts are heard just while the collider is
    /// tied to the parent's Rigidbody. Stays on the parent's Recorder therefore show whether that
    /// tie exists.
    /// </summary>
    [Fact]
    public void A_body_that_goes_and_comes_back_is_found_again_by_its_child_colliders_while_others_come_and_go()
    {
        var w = World.Reset();
        Body("Zone", Vector3.Zero, new SphereCollider { radius = 2, isTrigger = true }, rigid: false);
        var parent = new GameObject("Parent");
        var rb = parent.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var parentRec = parent.AddComponent<Recorder>();
        var child = new GameObject("Child") { tag = "Child" };
        child.transform.SetParent(parent.transform);
        child.AddComponent(new SphereCollider { radius = 0.5f });
        // Adds a body with a collider in each step and destroys it afterwards, far away at x = 50
        // where it touches nothing. The set of bodies keeps changing, so a tie held by a position
        // in a list would soon point at the wrong body.
        void Churn(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                var (other, _) = Body("Other", new Vector3(50, 0, 0), new SphereCollider());
                w.Step(1f / 60f);
                GameObject.Destroy(other);
            }
        }
        Churn(3);
        Assert.True(parentRec.Stays > 0, "the body's handler hears its child's contact");
        rb.enabled = false;
        // These two steps let the change take effect. The counter is cleared after them, so the
        // next five steps must add nothing at all.
        Churn(2);
        parentRec.Stays = 0;
        Churn(5);
        Assert.Equal(0, parentRec.Stays);
        rb.enabled = true;
        Churn(3);
        Assert.True(parentRec.Stays > 0, "the body is found again when it comes back");
    }

    /// <summary>
    /// The same 4-unit displacement across the wall is made in three ways. Setting the body's
    /// position or warping the agent says the object did not pass through the space between, so no
    /// event is due; changing the transform counts as movement and must be swept.
    /// </summary>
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
        // Added in all three cases, so that they differ in nothing but the way the unit is moved.
        unit.AddComponent<NavMeshAgent>();
        w.Run(2);
        var to = new Vector3(2, 0, 0);
        if (how == "rigidbody position") unit.GetComponent<Rigidbody>()!.position = to;
        else if (how == "agent warp") unit.GetComponent<NavMeshAgent>()!.Warp(to);
        else unit.transform.position = to;
        w.Run(2);
        // Two steps after a swept move are enough for both events: the first reports the enter,
        // the second the exit.
        Assert.Equal(swept ? new[] { "enter Unit", "exit Unit" } : Array.Empty<string>(), wallRec.Events);
    }

    /// <summary>
    /// One bad component cancels the whole velocity. The valid Z speed of 1 would have moved the
    /// body 0.05 units in three steps, yet position and velocity must both be exactly zero.
    /// </summary>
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

    /// <summary>
    /// Queries and SyncTransforms have to look at current positions, which could tempt the physics
    /// to treat them as already processed. The next step must still report the crate as new, and
    /// must still sweep the bullet from where the last step left it.
    /// </summary>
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
        // The zone covers x from 4 to 6 and the bullet goes from 0 to 8, so it overlaps the zone
        // at neither end. If the sync moved the start of the sweep to 8, the enter would be lost.
        bullet.transform.position = new Vector3(8, 0, 0); // crosses the zone between two steps
        if (sync) Physics.SyncTransforms();
        w.Step(1f / 60f);
        Assert.Equal(new[] { "enter Crate", "enter Bullet" }, zoneRec.Events);
    }

    /// <summary>
    /// Holds the events of one step as name and kind, and the test empties it before the next. A
    /// set fits because the order in which pairs are reported is not part of what is checked.
    /// </summary>
    private sealed class PairLog : MonoBehaviour, ITriggerHandler
    {
        public readonly HashSet<(string other, string kind)> Step = new();
        public void OnTriggerEnter(Collider other) => Step.Add((other.gameObject.name, "enter"));
        public void OnTriggerStay(Collider other) => Step.Add((other.gameObject.name, "stay"));
        public void OnTriggerExit(Collider other) => Step.Add((other.gameObject.name, "exit"));
    }

    // Crowds of mixed shapes jumping about: the grid must report exactly the pairs that overlap (across cell edges
    // and corners, sharing many cells, in crowded cells, with one collider too big for the grid), and queries must
    // find exactly the colliders a sphere meets.
    public static TheoryData<string, int, float, float> Crowds => new()
    {
        { "sparse", 60, 40f, 2f },
        { "crowded cells", 300, 12f, 2f },
        { "cells smaller than the shapes", 120, 16f, 0.25f },
    };

    /// <summary>
    /// Repeats 25 steps and works out the expected events of each by testing every pair directly
    /// with the same geometry function, so a difference points at the grid or the contact
    /// bookkeeping and not at the shape tests.
    /// </summary>
    [Theory]
    [MemberData(nameof(Crowds))]
    public void Contacts_and_overlap_queries_match_a_test_of_every_pair(string name, int count, float area, float cell)
    {
        var w = World.Reset();
        Physics.gridCellSize = cell;
        // Seeded with the number of colliders, so a case repeats the same layout and jumps on a
        // given runtime, and a failing step can be run again.
        var random = new Random(count);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        // Height varies by just half a unit each way, which keeps the crowd in a flat layer and
        // makes overlaps frequent.
        Vector3 Somewhere() => new(R(-area / 2, area / 2), R(-0.5f, 0.5f), R(-area / 2, area / 2));
        var colliders = new List<Collider>();
        var logs = new Dictionary<string, PairLog>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("c" + i);
            go.transform.position = Somewhere();
            go.transform.rotation = VectorExt.Euler(R(0, 360), R(0, 360), 0);
            Collider c = (i % 3) switch
            {
                0 => new SphereCollider { radius = R(0.2f, 1.2f) },
                1 => new CapsuleCollider { radius = R(0.2f, 0.6f), height = R(0.5f, 3f), direction = i % 2 },
                _ => new BoxCollider { size = new Vector3(R(0.2f, 2f), R(0.2f, 2f), R(0.2f, 2f)) },
            };
            // Shapes go by i % 3 and triggers by i % 2, so six neighbours cover each shape both
            // ways: 0 is a trigger sphere, 1 a solid capsule, 2 a trigger box, 3 a solid sphere, 4
            // a trigger capsule and 5 a solid box.
            c.isTrigger = i % 2 == 0;
            go.AddComponent(c);
            go.AddComponent(new Rigidbody { isKinematic = true });
            logs[go.name] = go.AddComponent<PairLog>();
            colliders.Add(c);
        }
        var zone = new GameObject("zone");
        var big = (Collider)zone.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(area / 2, 1, area / 3) });
        logs[zone.name] = zone.AddComponent<PairLog>();
        // Comes last, at index count, so it has a shape to compare with but the jump loop, which
        // stops below count, leaves it in place.
        colliders.Add(big);

        var before = new HashSet<(string, string)>();
        for (int step = 0; step < 25; step++)
        {
            // Half jump (no sweep along a jump), the others stand still and keep what they touch.
            for (int i = step % 2; i < count; i += 2)
            {
                var rb = colliders[i].GetComponent<Rigidbody>()!;
                colliders[i].transform.rotation = VectorExt.Euler(R(0, 360), R(0, 360), 0);
                // Set through the Rigidbody, which makes it a teleport. Moved by the transform,
                // the collider could be swept and report pairs it merely passed, which the
                // end-of-step test below would not expect.
                rb.position = Somewhere();
            }
            foreach (var log in logs.Values) log.Step.Clear();
            w.Step(1f / 60f);

            var shapes = colliders.Select(c => c.WorldShape()).ToArray();
            // Pairs are stored in both orders, since each side has its own log: an overlap of c0
            // and c3 gives (c0, c3) and (c3, c0). Pairs of two solids are left out, as they raise
            // no trigger events.
            var now = new HashSet<(string, string)>();
            for (int i = 0; i < shapes.Length; i++)
                for (int j = 0; j < shapes.Length; j++)
                    if (i != j && (colliders[i].isTrigger || colliders[j].isTrigger) && Geometry.Overlap(shapes[i], shapes[j]))
                        now.Add((colliders[i].gameObject.name, colliders[j].gameObject.name));
            var expected = new HashSet<(string, string, string)>();
            // A pair is a stay if it overlapped after the previous step too, otherwise an enter;
            // one that overlapped then and no longer does is an exit. Before the first step the
            // earlier set is empty, so all overlaps start as enters.
            foreach (var (a, b) in now) expected.Add((a, b, before.Contains((a, b)) ? "stay" : "enter"));
            foreach (var (a, b) in before) if (!now.Contains((a, b))) expected.Add((a, b, "exit"));
            var actual = logs.SelectMany(kv => kv.Value.Step.Select(e => (kv.Key, e.other, e.kind))).ToHashSet();
            Assert.True(expected.SetEquals(actual), $"{name}, step {step}: missing {string.Join(" ", expected.Except(actual).Take(5))}; extra {string.Join(" ", actual.Except(expected).Take(5))}");
            before = now;

            for (int q = 0; q < 4; q++)
            {
                var at = Somewhere();
                float radius = q == 3 ? area : R(0.1f, 3f); // the last one covers more cells than there are colliders
                // A capsule whose two ends are the same point is a sphere, so the probe has the
                // form of the query.
                var probe = Shape.Capsule(at, at, radius);
                var hit = Physics.OverlapSphere(at, radius).Select(c => c.gameObject.name).ToHashSet();
                // Unlike the contacts above, this does not filter by isTrigger: the query has to
                // return solid and trigger colliders alike.
                var want = colliders.Where((c, k) => Geometry.Overlap(probe, shapes[k])).Select(c => c.gameObject.name).ToHashSet();
                Assert.True(want.SetEquals(hit), $"{name}, step {step}, query {q}: {want.Count} expected, {hit.Count} found");
            }
        }
    }
}
