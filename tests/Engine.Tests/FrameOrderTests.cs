/*
 * Pins the callback order with one probe on each of two objects: attaching a probe runs Awake and
 * OnEnable, and a step then finishes each phase for both objects, in creation order, before the
 * next phase begins. The probes share one static log, which is cleared before each stretch that is
 * compared.
 */
using Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

public class FrameOrderTests
{
    /// <summary>
    /// Being nested, it hides Engine.Tests.Probe inside this class and keeps a log separate from
    /// that type's journal.
    /// </summary>
    private sealed class Probe : MonoBehaviour
    {
        public static readonly List<string> Log = new();
        public string Id = "";
        protected internal override void Awake() => Log.Add(Id + ".Awake");
        protected internal override void OnEnable() => Log.Add(Id + ".OnEnable");
        protected internal override void Start() => Log.Add(Id + ".Start");
        protected internal override void Update() => Log.Add(Id + ".Update");
        protected internal override void LateUpdate() => Log.Add(Id + ".LateUpdate");
        protected internal override void OnDisable() => Log.Add(Id + ".OnDisable");
        protected internal override void OnDestroy() => Log.Add(Id + ".OnDestroy");
    }

    [Fact]
    public void Callbacks_run_in_the_documented_order()
    {
        var w = World.Reset();
        Probe.Log.Clear();
        var go = new GameObject("a");
        var a = new Probe { Id = "a" };
        go.AddComponent(a);
        // Start is missing here because it waits for the first frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Probe.Log);
        var b = new Probe { Id = "b" };
        new GameObject("b").AddComponent(b);
        Probe.Log.Clear();
        w.Step(1f / 60f);
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Probe.Log);
        Probe.Log.Clear();
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        w.Step(1f / 60f);
        Assert.True(go.IsDestroyed);
        // Start does not come back in the second frame, and a still gets Update and LateUpdate
        // before its teardown.
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Probe.Log);
    }
}
