/*
 * Exercises object lifetime, activation, component lookup and the transform hierarchy against a
 * live World. Each test starts with World.Reset(), builds its objects, and then either reads the
 * state directly or steps frames by hand. Probe.Journal and Counter.Seen are static lists shared
 * between tests, so a test clears them before the stretch it compares. The expected callback lists
 * are exact: they pin the order of the calls as well as their number.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class CoreObjectTests
{
    private const float Step = 1f / 60f;

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_the_children()
    {
        var w = World.Reset();
        Probe.Journal.Clear();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        Probe.On(parent, "p");
        Probe.On(child, "c");
        // The first frame uses up both Start calls, so the list compared at the end holds just an
        // ordinary frame followed by the teardown.
        w.Step(Step);
        GameObject.Destroy(parent);
        Assert.True(parent.IsDestroyPending);
        Assert.False(parent.IsDestroyed);
        // Destroy only marks the parent; until a frame runs the hierarchy is untouched and the
        // child can still be found.
        Assert.NotNull(GameObject.Find("child"));
        Probe.Journal.Clear();
        w.Step(Step);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(GameObject.Find("parent"));
        Assert.Null(GameObject.Find("child"));
        Assert.DoesNotContain(parent, w.Objects);
        // Both objects still get Update and LateUpdate in the frame that destroys them. The
        // teardown then goes child before parent, with OnDisable ahead of OnDestroy on each
        // object.
        Assert.Equal(new[] { "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy" }, Probe.Journal);
    }

    private sealed class SelfDestroyer : MonoBehaviour
    {
        public int Destroys;
        public GameObject? AlsoDestroy;
        protected internal override void OnDestroy()
        {
            Destroys++;
            // Asks for the destruction of the object that is already being destroyed. The engine
            // must not enter this callback again, or Destroys would pass 1.
            DestroyImmediate(gameObject);
            if (AlsoDestroy != null) Destroy(AlsoDestroy);
        }
    }

    [Fact]
    public void Destroy_callbacks_run_once_and_destroys_they_request_happen_in_the_same_frame()
    {
        var w = World.Reset();
        var other = new GameObject("other");
        var s = new GameObject("s").AddComponent(new SelfDestroyer { AlsoDestroy = other }) as SelfDestroyer;
        GameObject.Destroy(s!.gameObject);
        GameObject.Destroy(s.gameObject); // twice is once
        // A single step has to carry out the pending destroy and also the one that OnDestroy
        // requests during the teardown, so "other" is gone without a second frame.
        w.Step(Step);
        Assert.Equal(1, s.Destroys);
        Assert.True(other.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        var w = World.Reset();
        Probe.Journal.Clear();
        var go = new GameObject("go");
        var p = Probe.On(go, "p");
        GameObject.Destroy(p);
        // A component waiting for its destruction is still returned by GetComponent until the
        // frame has run.
        Assert.Same(p, go.GetComponent<Probe>());
        w.Step(Step);
        Assert.True(p.IsDestroyed);
        Assert.False(go.IsDestroyed);
        Assert.Null(go.GetComponent<Probe>());
        // Awake and OnEnable come from attaching the probe, the rest from the one step: it gets a
        // complete first frame, Start included, before it is torn down.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy" }, Probe.Journal);
    }

    [Fact]
    public void Activation_runs_Awake_on_first_activation_and_pairs_OnEnable_with_OnDisable()
    {
        var w = World.Reset();
        Probe.Journal.Clear();
        var root = new GameObject("root");
        // The root goes inactive before the probes are attached below it, so they join an inactive
        // hierarchy and even their Awake is held back.
        root.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        Probe.On(child, "on");
        Probe.On(child, "off", enabled: false);
        w.Step(Step);
        Assert.Empty(Probe.Journal);
        // activeInHierarchy takes the ancestors into account, while activeSelf is the child's own
        // flag and stays true.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        root.SetActive(true);
        // "off" gets Awake although it is disabled: Awake depends on the object becoming active,
        // OnEnable also on the component being enabled. Components are handled one after the
        // other, hence on.OnEnable before off.Awake.
        Assert.Equal(new[] { "on.Awake", "on.OnEnable", "off.Awake" }, Probe.Journal);
        Probe.Journal.Clear();
        w.Step(Step);
        Assert.Equal(new[] { "on.Start", "on.Update", "on.LateUpdate" }, Probe.Journal);

        Probe.Journal.Clear();
        root.SetActive(false);
        // Repeating the call changes no state, so it must not give a second OnDisable.
        root.SetActive(false);
        child.GetComponents<Probe>()[1].enabled = true; // enabling under an inactive parent waits
        Assert.Equal(new[] { "on.OnDisable" }, Probe.Journal);
        Probe.Journal.Clear();
        root.SetActive(true);
        w.Step(Step);
        // Awake is not repeated, nor is Start for "on". "off" is enabled in an active hierarchy
        // for the first time here, so its OnEnable and Start come now, with Start ahead of both
        // Updates.
        Assert.Equal(new[] { "on.OnEnable", "off.OnEnable", "off.Start", "on.Update", "off.Update", "on.LateUpdate", "off.LateUpdate" }, Probe.Journal);
    }

    private interface IMarker { }
    private sealed class Marked : MonoBehaviour, IMarker { }

    [Fact]
    public void Components_are_found_by_type_interface_and_in_children()
    {
        World.Reset();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var m = child.AddComponent<Marked>();
        Assert.Same(m, child.GetComponent<IMarker>());
        Assert.Same(m, root.GetComponentInChildren<IMarker>());
        // The lookup matches whatever the component can be assigned to, so a base class finds it
        // just as the interface does.
        Assert.Same(m, child.GetComponent(typeof(MonoBehaviour)));
        Assert.Null(root.GetComponent<IMarker>());
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<IMarker>());
        Assert.Same(m, root.GetComponentInChildren<IMarker>(includeInactive: true));
        // This overload takes a Type at run time, so a type that is no component cannot be ruled
        // out by the compiler and has to be refused with an exception.
        Assert.Throws<ArgumentException>(() => root.AddComponent(typeof(string)));
    }

    [Fact]
    public void Reparenting_keeps_world_values_and_roots_stay_findable()
    {
        World.Reset();
        var a = new GameObject("a");
        a.transform.position = new Vector3(10, 0, 0);
        a.transform.localScale = new Vector3(2, 2, 2);
        a.transform.localEulerAngles = new Vector3(0, 90, 0);
        var b = new GameObject("b");
        b.transform.position = new Vector3(10, 0, 4);
        // To stay at world (10, 0, 4) with world scale 1 under a parent scaled by 2, b must be
        // given a local scale of 0.5 and a local offset 2 units long instead of 4, turned back by
        // the parent's 90 degrees.
        b.transform.SetParent(a.transform);
        Assert.Equal(10f, b.transform.position.X, 4);
        Assert.Equal(4f, b.transform.position.Z, 4);
        Assert.Equal(1f, b.transform.lossyScale.X, 4);
        Assert.Same(b, GameObject.Find("a/b"));
        // A parented object no longer counts as a root, which leaves a alone; detaching b below
        // brings the count back to 2.
        Assert.Equal(1, a.scene!.rootCount);

        b.transform.SetParent(null);
        Assert.Equal(2, a.scene.rootCount);
        Assert.Same(b, GameObject.Find("b"));
        Assert.Null(GameObject.Find("a/b"));
        // A transform that is its own parent would close a loop in the hierarchy, so the call has
        // to throw.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(a.transform));
    }

    [Fact]
    public void Transform_find_by_name_and_path_and_directions()
    {
        World.Reset();
        var root = new GameObject("Person");
        var canvas = new GameObject("Canvas");
        canvas.transform.SetParent(root.transform);
        var bar = new GameObject("bar");
        bar.transform.SetParent(canvas.transform);
        var text = new GameObject("text");
        text.transform.SetParent(bar.transform);
        Assert.Same(text.transform, root.transform.Find("Canvas/bar/text"));
        Assert.Same(text.transform, root.transform.FindDeep("text"));
        // Transform.Find follows a path that starts at the direct children, so a bare "text" fails
        // for an object three levels down. FindDeep and GameObject.Find do reach it by name alone.
        Assert.Null(root.transform.Find("text"));
        Assert.Same(text, GameObject.Find("text"));
        Assert.Same(text, GameObject.Find("Person/Canvas/bar/text"));

        root.transform.eulerAngles = new Vector3(0, 90, 0);
        // A yaw of 90 degrees turns forward from +Z to +X, so the local point (0, 0, 5) below
        // lands at world x = 5.
        Assert.Equal(1f, root.transform.forward.X, 4);
        Assert.Equal(new Vector3(0, 90, 0).Y, root.transform.eulerAngles.Y, 3);
        Assert.Equal(new Vector3(5, 0, 0).X, root.transform.TransformPoint(new Vector3(0, 0, 5)).X, 4);
    }

    private sealed class Counter : MonoBehaviour
    {
        /// <summary>
        /// Shared by all counters, so the order of its entries is the order of the Update calls
        /// across objects.
        /// </summary>
        public static readonly List<int> Seen = new();
        public int Id;
        protected internal override void Update() => Seen.Add(Id);
    }

    [Fact]
    public void After_many_destroys_the_survivors_still_update_in_creation_order()
    {
        var w = World.Reset();
        var all = Enumerable.Range(0, 200).Select(i => new GameObject("c" + i).AddComponent(new Counter { Id = i })).ToList();
        w.Step(Step);
        // Keeps the ids divisible by 10, which is 20 of the 200, so that 180 objects go in one
        // frame.
        foreach (var c in all.Where(c => c.Id % 10 != 0)) GameObject.Destroy(c.gameObject);
        w.Step(Step); // destroys carried out, the list swept
        var late = new GameObject("late").AddComponent(new Counter { Id = 1000 });
        // Id 0 goes too, right after a new counter was added. That leaves 10 to 190 and then 1000,
        // the expected sequence.
        GameObject.Destroy(all[0].gameObject);
        w.Step(Step);
        // Just the last frame is compared, so what earlier frames recorded is dropped.
        Counter.Seen.Clear();
        w.Step(Step);
        Assert.Equal(Enumerable.Range(1, 19).Select(i => i * 10).Append(1000), Counter.Seen);
    }
}
