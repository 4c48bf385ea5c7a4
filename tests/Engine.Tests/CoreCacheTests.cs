/*
 * Changes the object tree in many ways and checks that positions, active flags, object lists and
 * UI drawing match it straight afterwards. The tests often read a value or step a frame before
 * making a change, so that something is cached which could go stale; removing such a read weakens
 * the test. Each test starts from World.Reset because objects register with the current world when
 * created. Probe.Journal is static as well, so it is cleared before the calls that are to be
 * compared.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests;

/// <summary>The frame's cached state (active chains, world matrices, slot lists) agrees with the tree after
/// every kind of change.</summary>
public class CoreCacheTests
{
    private const float Step = 1f / 60f;

    /// <summary>
    /// Positions pass through chained float matrices, so they are compared within 1e-4 and not
    /// exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // Grandparent and parent: moved only (no inverse taken), turned, scaled, or a moved child of a turned one.
    [Theory]
    [InlineData(3f, 0f, 1f, 0f, 1f)]
    [InlineData(3f, 0f, 1f, 90f, 1f)]
    [InlineData(0f, 0f, 2f, 0f, 1f)]
    [InlineData(-4f, 30f, 1f, 0f, 0.5f)]
    public void A_world_position_set_under_any_parent_reads_back_and_moves_with_it(float x, float turn, float scale, float parentTurn, float parentScale)
    {
        World.Reset();
        var top = new GameObject("top").transform;
        top.localPosition = new Vector3(0, 1, -2);
        top.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        top.localScale = new Vector3(scale, scale, scale);
        var group = new GameObject("group").transform;
        group.SetParent(top, false);
        group.localPosition = new Vector3(x, 0, 5);
        group.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, parentTurn * MathF.PI / 180f);
        group.localScale = new Vector3(parentScale, parentScale, parentScale);
        var unit = new GameObject("unit").transform;
        unit.SetParent(group, false);

        // The setter has to turn a world point into a local one through both ancestors. In the
        // first case the group sits at (3, 1, 3), so the local position becomes (4, -0.5, -6).
        unit.position = new Vector3(7, 0.5f, -3);
        AssertNear(new Vector3(7, 0.5f, -3), unit.position);
        // The matrix and InverseTransformPoint must both give the local position the setter
        // stored.
        AssertNear(unit.localPosition, Vector3.Transform(unit.position, group.worldToLocalMatrix));
        AssertNear(unit.localPosition, group.InverseTransformPoint(unit.position));
        // The top has no parent, so this shifts everything below it by 1 along world X, whatever
        // its own turn or scale: 7 becomes 8.
        top.localPosition += new Vector3(1, 0, 0);
        AssertNear(new Vector3(8, 0.5f, -3), unit.position);
    }

    [Fact]
    public void World_matrices_follow_moves_rotations_scales_and_reparenting_of_any_ancestor()
    {
        World.Reset();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var c = new GameObject("c").transform;
        b.SetParent(a, false);
        c.SetParent(b, false);
        c.localPosition = new Vector3(1, 0, 0);
        AssertNear(new Vector3(1, 0, 0), c.position); // caches every level

        a.localPosition = new Vector3(0, 5, 0);
        AssertNear(new Vector3(1, 5, 0), c.position);
        // A quarter turn about Y takes c's offset (1, 0, 0) to about (0, 0, -1), so c lands near
        // (0, 5, -1).
        b.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        AssertNear(Vector3.Transform(new Vector3(1, 0, 0), b.rotation) + new Vector3(0, 5, 0), c.position);
        // Scaling the grandparent doubles c's offset from b. The expected value starts from a's
        // translation because b has no offset of its own.
        a.localScale = new Vector3(2, 2, 2);
        AssertNear(a.localToWorldMatrix.Translation + Vector3.Transform(new Vector3(2, 0, 0), b.rotation), c.position);

        var d = new GameObject("d").transform;
        d.position = new Vector3(10, 0, 0);
        var before = c.position;
        b.SetParent(d, true); // world position stays
        AssertNear(before, c.position);
        // The parent has no turn or scale, so its move from 10 to 20 must carry c along by exactly
        // that difference.
        d.position = new Vector3(20, 0, 0);
        AssertNear(before + new Vector3(10, 0, 0), c.position);
        // The child's rotation is applied first and the parent's second; swapping the arguments
        // would in general give another rotation.
        Assert.Equal(Quaternion.Concatenate(c.localRotation, b.rotation), c.rotation);
        // With false the local values stay and the world place changes. As b is now a root, c's
        // expected position is its local offset scaled, turned and shifted by b's local values
        // alone.
        b.SetParent(null, false);
        AssertNear(b.localPosition + Vector3.Transform(c.localPosition * b.localScale, b.localRotation), c.position);
    }

    /// <summary>
    /// An object is active in the hierarchy only while it and all its ancestors are switched on.
    /// Each step changes one link and reads the leaf, so a flag not refreshed down the chain is
    /// caught at once.
    /// </summary>
    [Fact]
    public void Active_in_hierarchy_follows_each_ancestor_through_toggles_reparenting_and_destroy()
    {
        var w = World.Reset();
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);
        var other = new GameObject("other");
        other.SetActive(false);

        root.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        mid.SetActive(false);
        root.SetActive(true);
        Assert.False(leaf.activeInHierarchy); // mid is still off
        mid.SetActive(true);
        Assert.True(leaf.activeInHierarchy);

        leaf.transform.SetParent(other.transform);
        Assert.False(leaf.activeInHierarchy);
        // The inactive parent hides the leaf without touching its own switch, which is why
        // detaching it below brings it back.
        Assert.True(leaf.activeSelf);
        leaf.transform.SetParent(null);
        Assert.True(leaf.activeInHierarchy);

        var probe = Probe.On(leaf, "leaf");
        w.Step(Step);
        Assert.True(probe.isActiveAndEnabled);
        // DestroyImmediate takes effect before it returns, so the flags are read without another
        // step.
        GameObject.DestroyImmediate(leaf);
        Assert.False(leaf.activeInHierarchy);
        Assert.False(probe.isActiveAndEnabled);
    }

    [Fact]
    public void Destroying_among_many_keeps_creation_order_for_updates_finds_and_roots()
    {
        var w = World.Reset();
        Probe.Journal.Clear();
        var objects = new List<GameObject>();
        for (int i = 0; i < 200; i++)
        {
            // Every third object is an enemy and every fifth survives, so the surviving enemies
            // are the multiples of 15.
            var go = new GameObject("o" + i) { tag = i % 3 == 0 ? "Enemy" : "Untagged" };
            Probe.On(go, "p" + i);
            objects.Add(go);
        }
        w.Step(Step);
        // Destroy most of them, out of order, so the lists squeeze their holes more than once.
        for (int i = 199; i >= 0; i--)
            if (i % 5 != 0) GameObject.DestroyImmediate(objects[i]);
        // These are created after the holes appear and must still come last in the root list, not
        // in the freed places.
        for (int i = 0; i < 40; i++) new GameObject("late" + i);
        // Cleared again because the first step and the destroys may have written entries too.
        Probe.Journal.Clear();
        w.Step(Step);

        var expected = Enumerable.Range(0, 200).Where(i => i % 5 == 0).Select(i => $"p{i}.Update").ToArray();
        Assert.Equal(expected, Probe.Journal.Where(j => j.EndsWith(".Update")).ToArray());
        var scene = SceneManager.GetActiveScene();
        var roots = scene.GetRootGameObjects().Select(g => g.name).ToArray();
        // The slice cuts the leading "p" and the seven characters of ".Update", so "p25.Update"
        // gives "25" and then "o25".
        Assert.Equal(expected.Select(e => "o" + e[1..^7]).Concat(Enumerable.Range(0, 40).Select(i => "late" + i)), roots);
        Assert.Equal(roots.Length, scene.rootCount);
        // Objects 0, 5, 10, 15 and 20 come before it among the survivors, which makes its index 5.
        Assert.Equal(5, objects[25].transform.GetSiblingIndex());
        Assert.Same(objects[0], GameObject.FindWithTag("Enemy"));
        Assert.Equal(Enumerable.Range(0, 200).Where(i => i % 15 == 0).Select(i => objects[i]), GameObject.FindGameObjectsWithTag("Enemy"));
        Assert.Equal(w.Objects.Count, w.Objects.Count());
        Assert.DoesNotContain(objects[1], w.Objects);
    }

    [Fact]
    public void Renderers_and_cameras_stay_listed_in_order_across_destroys()
    {
        World.Reset();
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 100; i++) renderers.Add(new GameObject("r" + i).AddComponent<MeshRenderer>());
        // Removes the even ones, so gaps lie all through the list and the odd ones must close up
        // in their old order.
        for (int i = 0; i < 100; i += 2) GameObject.DestroyImmediate(renderers[i].gameObject);
        var listed = Renderer.AllIn(World.Current);
        Assert.Equal(renderers.Where((_, i) => i % 2 == 1), listed);

        var first = new GameObject("cam1") { tag = "MainCamera" }.AddComponent<Camera>();
        var second = new GameObject("cam2") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(first, Camera.main);
        // With two cameras tagged the first created wins, and its removal must hand the role to
        // the second at once.
        GameObject.DestroyImmediate(first.gameObject);
        Assert.Same(second, Camera.main);
    }

    [Fact]
    public void An_unchanged_ui_lays_out_once_a_frame_and_a_change_is_drawn_in_the_same_frame()
    {
        var w = World.Reset();
        var canvas = UITestKit.NewCanvas();
        var box = UITestKit.Node(canvas, "box", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50));
        box.gameObject.AddComponent<Image>();
        var ui = UIRuntime.Current;
        // The Render system below replaces this each frame with the X of each vertex collected.
        // Its order of 1000 puts it after Render systems of lower order.
        float[] xs = [];
        // As the window does: collect while the frame renders.
        w.AddSystem(FramePhase.Render, "draw", () => xs = UIDraw.Collect(1280, 720).SelectMany(b => b.Vertices).Select(v => v.Position.X).ToArray(), 1000);
        w.Step(Step);

        // Read after the first frame, so only unchanged frames are counted: ten frames must add
        // ten passes although vertices are also collected in each one.
        int passes = ui.LayoutPasses;
        w.Run(10);
        Assert.Equal(passes + 10, ui.LayoutPasses);
        Assert.Equal(10f, xs.Min(), 3);

        // A change made during the frame (after the first pass) is drawn at once.
        var mover = box.gameObject.AddComponent<Mover>();
        w.Step(Step);
        // Mover shifts the box by 7 during Update, from 10 to 17. Drawing from the earlier layout
        // would still give 10.
        Assert.Equal(box.anchoredPosition.X, xs.Min(), 3);
        // Guards the check above: had Update not run, both sides would still be 10 and agree for
        // the wrong reason.
        Assert.True(mover.Moves > 0);
    }

    private sealed class Mover : MonoBehaviour
    {
        public int Moves;
        protected internal override void Update()
        {
            Moves++;
            var rt = GetComponent<RectTransform>()!;
            rt.anchoredPosition += new Vector2(7, 0);
        }
    }
}
