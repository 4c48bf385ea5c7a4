/*
 * Exercises the two kinds of pool kept by ObjectPoolManager: pools of cloned GameObjects addressed
 * by name, and pools of plain objects addressed by type. Pools() resets the world, starts the
 * framework and returns the manager with a small template to clone. The tests then create, get and
 * release, and read the outcome from the scene tree, the pool object and the log. A LogCapture
 * sees only messages raised after it is made, so its place in a test decides what the counts
 * cover.
 */
using System.Numerics;
using Engine;
using Quellbase;

namespace Game.Tests;

public class ShellPoolTests
{
    /// <summary>
    /// The manager can be fetched only after StartScene, which steps the frame in which Main
    /// registers it. The child object lets a test tell a copy of the whole template from a copy of
    /// its root alone.
    /// </summary>
    private static (World w, ObjectPoolManager pools, GameObject prefab) Pools()
    {
        var w = ShellWorld.Fresh();
        ShellWorld.StartScene(w);
        var prefab = new GameObject("Coin");
        new GameObject("Shine").transform.SetParent(prefab.transform, false);
        return (w, AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool)!, prefab);
    }

    [Fact]
    public void A_pool_of_three_holds_three_inactive_instances_and_never_grows()
    {
        var (_, pools, prefab) = Pools();
        using var log = new LogCapture();

        pools.CreatePool("coins", 3, 10, prefab);

        var root = pools.PoolRootObject;
        Assert.Equal("ObjectPool", root.name);
        Assert.Same(pools.transform, root.parent);
        Assert.Equal(3, root.childCount);
        Assert.All(root.Children, c => Assert.False(c.gameObject.activeSelf));
        Assert.All(root.Children, c => Assert.Equal(1, c.childCount)); // whole template copied

        var got = Enumerable.Range(0, 3).Select(_ => pools.Get("coins")).ToArray();
        Assert.All(got, g => Assert.True(g!.activeSelf));
        Assert.Equal(3, got.Distinct().Count());

        // The fourth Get finds all three instances handed out. It returns null although 10 was
        // passed as the larger size, and this one call leaves both warnings below.
        Assert.Null(pools.Get("coins"));
        Assert.Equal(1, log.Count(LogType.Warning, "No object available & cannot grow pool: coins"));
        Assert.Equal(1, log.Count(LogType.Warning, "No object available in pool. Consider setting fixedSize to false.: coins"));
    }

    [Fact]
    public void Release_puts_the_object_back_inactive_under_the_root_keeping_its_local_transform()
    {
        var (_, pools, prefab) = Pools();
        pools.CreatePool("coins", 1, 1, prefab);
        var coin = pools.Get("coins")!;
        var elsewhere = new GameObject("elsewhere");
        elsewhere.transform.position = new Vector3(10, 0, 0);
        coin.transform.SetParent(elsewhere.transform, false);
        // With its parent at (10, 0, 0) the coin stands at world (11, 2, 3). A release that kept
        // the world position would carry that offset into localPosition, so the check for (1, 2,
        // 3) tells the two ways of reparenting apart.
        coin.transform.localPosition = new Vector3(1, 2, 3);

        pools.Release("coins", coin);

        Assert.False(coin.activeSelf);
        Assert.Same(pools.PoolRootObject, coin.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), coin.transform.localPosition);
        Assert.Same(coin, pools.Get("coins"));
    }

    [Fact]
    public void Wrong_and_unknown_pool_names_are_logged_and_keep_nothing()
    {
        var (_, pools, prefab) = Pools();
        var pool = pools.CreatePool("coins", 1, 1, prefab);
        var coin = pools.Get("coins")!;
        using var log = new LogCapture();

        pool.ReturnObjectToPool("gems", coin);
        Assert.Null(pools.Get("gems"));
        pools.Release("gems", coin);

        Assert.Equal(1, log.Count(LogType.Error, "Trying to add object to incorrect pool coins "));
        Assert.Equal(1, log.Count(LogType.Error, "Invalid pool name specified: gems"));
        Assert.Equal(1, log.Count(LogType.Warning, "No pool available with name: gems"));
        // The pool's only instance is handed out, so a count of zero shows that neither wrong
        // return was accepted. The coin also stays active, as a refused return leaves it
        // untouched.
        Assert.Equal(0, pool.AvailableCount);
        Assert.True(coin.activeSelf);
    }

    [Fact]
    public void Replacing_a_pool_destroys_the_old_pools_objects_but_not_those_handed_out()
    {
        var (w, pools, prefab) = Pools();
        var old = pools.CreatePool("coins", 3, 3, prefab);
        var handedOut = pools.Get("coins")!;
        // A handed-out object stays under the root until somebody moves it, so it has to be
        // filtered out here. That leaves the two instances still waiting in the old pool.
        var kept = pools.PoolRootObject.Children.Select(c => c.gameObject).Where(g => g != handedOut).ToArray();

        var fresh = pools.CreatePool("coins", 2, 2, prefab);
        // Destroyed objects are checked only after a frame has run, when their flags and the child
        // count are up to date.
        w.Step(1f / 60f);

        Assert.Same(fresh, pools.GetPool("coins"));
        Assert.NotSame(old, fresh);
        Assert.All(kept, g => Assert.True(g.IsDestroyed));
        Assert.False(handedOut.IsDestroyed);
        Assert.Equal(3, pools.PoolRootObject.childCount); // two new, one still handed out
    }

    private sealed class Bullet { public int gets, releases; }

    [Fact]
    public void Typed_pool_runs_its_callbacks_and_refuses_a_double_release()
    {
        var (_, pools, _) = Pools();
        var pool = pools.CreatePool<Bullet>(b => b.gets++, b => b.releases++);
        var bullet = new Bullet();
        using var log = new LogCapture();

        pools.Release(bullet);
        // The bullet is already in the pool, so this call only logs an error: the pool still holds
        // one object and the release callback has run once.
        pools.Release(bullet);

        Assert.Equal(1, log.Count(LogType.Error, "Internal error. Trying to destroy object that is already released to pool."));
        Assert.Equal(1, pool.countInactive);
        Assert.Equal(1, bullet.releases);

        Assert.Same(bullet, pools.Get<Bullet>());
        Assert.Equal(1, bullet.gets);
        Assert.Null(pools.Get<Bullet>()); // empty: the empty value, no callback
        Assert.Equal(1, bullet.gets);
    }

    [Fact]
    public void Typed_pools_are_found_by_type_and_replaced_by_a_new_one()
    {
        var (_, pools, _) = Pools();
        // Without a pool a lookup yields the default of the type: null for Bullet, 0 for int.
        Assert.Null(pools.GetPool<Bullet>());
        Assert.Null(pools.Get<Bullet>());
        Assert.Equal(0, pools.Get<int>());
        pools.Release(new Bullet()); // no pool: nothing happens

        var first = pools.CreatePool<Bullet>(null, null);
        var second = pools.CreatePool<Bullet>(null, null);

        Assert.NotSame(first, second);
        Assert.Same(second, pools.GetPool<Bullet>());
    }
}
