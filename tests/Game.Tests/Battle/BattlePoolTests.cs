/*
 * Checks how PoolManager hands out, takes back and discards objects. The constructor writes one
 * template into a temporary content folder, whose Pooled component counts the pool's calls. Tests
 * take copies with Get, return them with Recovery and use identity and the counters to tell a
 * reused object from a new or deleted one. Paths and the resource cache are static, so Dispose
 * restores both before the folder goes.
 */
using System.Numerics;
using APP;
using Engine;

namespace Game.Tests.Battle;

public class BattlePoolTests : BattleTestBase
{
    /// <summary>
    /// Hides System.IO.Path inside this class, which is why that type is written with its namespace
    /// below.
    /// </summary>
    private const string Path = "Prefabs/Particle/hero/2/bullet";
    private readonly string _content = Directory.CreateTempSubdirectory("content").FullName;
    private readonly Transform _group;

    /// <summary>
    /// The pool's side of the contract made visible: Recovery hides the object, ResetSelf shows it
    /// again and Delete destroys it, each raising its own counter.
    /// </summary>
    private sealed class Pooled : MonoBehaviour, IPoolItem
    {
        public string poolName = "";
        public int recovered, reset, deleted;
        public void Recovery() { recovered++; gameObject.SetActive(false); }
        public void ResetSelf() { reset++; gameObject.SetActive(true); }
        public void Delete() { deleted++; GameObject.Destroy(gameObject); }
        public GameObject GetSelfGameObject() => gameObject;
        public void SetPoolItemName(string name) => poolName = name;
    }

    public BattlePoolTests()
    {
        // The name must equal the "type" in the template below, or the template's component cannot
        // be matched to Pooled.
        ComponentRegistry.Register(typeof(Pooled), "BattlePoolProbe");
        var file = System.IO.Path.Combine(_content, "templates", Path + ".json");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{ \"name\": \"bullet\", \"components\": [ { \"type\": \"BattlePoolProbe\" } ] }");
        Paths.ContentDir = _content;
        // Drops resources cached earlier, so the path is read from the new content folder.
        Resources.UnloadAll();
        _group = new GameObject("BulletBroup").transform;
        PoolManager.Init();
    }

    public override void Dispose()
    {
        Paths.ContentDir = "";
        Resources.UnloadAll();
        Directory.Delete(_content, true);
        base.Dispose();
    }

    /// <summary>
    /// Expects an object and throws if there is none, so the test for a missing template calls
    /// PoolManager directly.
    /// </summary>
    private Pooled Get(Vector3 at = default, bool usePool = true) =>
        PoolManager.Get(Path, at, _group, usePool)!.GetComponent<Pooled>()!;

    [Fact]
    public void A_returned_object_is_reused_reset_and_moved_and_knows_its_path()
    {
        var first = Get(new Vector3(1, 0, 1));
        Assert.Equal(Path, first.poolName);
        Assert.Equal(new Vector3(1, 0, 1), first.transform.position);
        Assert.Same(_group, first.transform.parent);
        first.transform.rotation = VectorExt.Euler(0, 90, 0);
        PoolManager.Recovery(Path, first);
        Assert.Equal(1, first.recovered);

        var again = Get(new Vector3(5, 0, 2));
        Assert.Same(first, again);
        // Two Gets but one reset: ResetSelf runs when an object is reused, not when it is first
        // created.
        Assert.Equal(1, again.reset);
        Assert.Equal(new Vector3(5, 0, 2), again.transform.position);
        Assert.Equal(90f, again.transform.eulerAngles.Y, 3); // keeps the rotation it was returned with
    }

    [Fact]
    public void Objects_come_back_last_in_first_out()
    {
        var a = Get();
        var b = Get();
        PoolManager.Recovery(Path, a);
        PoolManager.Recovery(Path, b);
        // a was returned first and b second, so b comes out first, then a. The third Get finds the
        // pool empty and builds a new copy.
        Assert.Same(b, Get());
        Assert.Same(a, Get());
        Assert.NotSame(a, Get());
    }

    [Fact]
    public void An_object_given_back_twice_is_taken_once()
    {
        var a = Get();
        PoolManager.Recovery(Path, a);
        using var log = new LogCapture();
        // The second return is refused with a warning. Storing it twice would hand the same object
        // to two callers.
        PoolManager.Recovery(Path, a);
        Assert.Single(log.Warnings);
        Assert.Same(a, Get());
        Assert.NotSame(a, Get());
    }

    [Fact]
    public void Destroyed_objects_are_skipped_when_popping()
    {
        var a = Get();
        var b = Get();
        PoolManager.Recovery(Path, a);
        PoolManager.Recovery(Path, b);
        GameObject.Destroy(b.gameObject);
        // No frame has passed since Destroy, so the pool must already skip an object that is only
        // marked for destruction.
        Assert.Same(a, Get());
        Frame();
        Assert.NotSame(b, Get());
    }

    [Fact]
    public void A_path_first_asked_without_pooling_never_pools()
    {
        // The first request settles the choice for the path: the later Get with usePool true still
        // leads to deletion on return.
        var a = Get(usePool: false);
        PoolManager.Recovery(Path, a);
        Assert.Equal(1, a.deleted);
        var b = Get(usePool: true);
        Assert.NotSame(a, b);
        PoolManager.Recovery(Path, b);
        Assert.Equal(1, b.deleted);
    }

    [Fact]
    public void Clearing_a_path_deletes_late_returns_until_a_new_pool_exists()
    {
        var a = Get();
        var b = Get();
        var stored = Get();
        PoolManager.Recovery(Path, stored);
        // stored is in the pool at this point while a and b are still out, so the clear destroys
        // stored only.
        PoolManager.Clear(Path);
        Frame();
        Assert.True(stored.IsDestroyed || stored.gameObject.IsDestroyed);
        PoolManager.Recovery(Path, a);
        Assert.Equal(1, a.deleted);
        var fresh = Get(); // a new pool for the path, and a new copy
        Assert.NotSame(b, fresh);
        // Pools are matched by path, not by the object's origin: b came from the cleared pool, yet
        // the new one takes it and hands it out next.
        PoolManager.Recovery(Path, b);
        Assert.Equal(0, b.deleted);
        Assert.Same(b, Get());
    }

    [Fact]
    public void After_the_battle_clear_returns_are_deleted()
    {
        var a = Get();
        PoolManager.Clear();
        PoolManager.Recovery(Path, a);
        Assert.Equal(1, a.deleted);
    }

    [Fact]
    public void A_path_without_template_logs_and_gives_no_object()
    {
        using var log = new LogCapture();
        Assert.Null(PoolManager.Get("Prefabs/missing", Vector3.Zero, _group, true));
        Assert.Contains(log.Errors, e => e.Contains("Prefabs/missing"));
        Assert.Equal("bullet", PoolManager.GetRes(Path)!.name);
    }
}
