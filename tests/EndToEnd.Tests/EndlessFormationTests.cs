/*
 * Sends formation tables to a running endless battle through the Lua entry points and checks what
 * the C# side makes of them. Battle() starts a battle without players, then Formation, Enemy and
 * Three build the Lua text that CreateArray receives. Good tables are followed by stepping frames
 * and reading arrayList, positions and death times. Bad tables and calls are sent beside a good
 * formation, which must stay exactly as it was. A frame is 0.02 s here, so frame counts in the
 * tests translate directly to seconds of walking or freezing.
 */
using System.Numerics;
using APP;
using Engine;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>Formations from the server's tables in a real endless battle: rise, walk lap after lap, freeze, die and time out.</summary>
[Collection(BattleCollection.Name)]
public class EndlessFormationTests
{
    private const string Start = @"APP.GameLogic.Instance:InitEndless({ map = { map_name = 'Leve001', map_id = 1 }, self_uid = 7,
        particle_switch = { fight = true, item = true, enemy = true }, arraies = {}, players = {}, items = {} },
        function() end, function() end)";

    /// <summary>
    /// The battle needs some steps before it reaches Started, so this steps up to 200 times and
    /// then asserts the state, which makes a failed start show here and not as a puzzling failure
    /// later in a test. The caller disposes the fixture.
    /// </summary>
    private static BattleFixture Battle()
    {
        var f = new BattleFixture();
        f.Lua.DoString(Start);
        for (int i = 0; i < 200 && f.Logic.State != BattleState.Started; i++) f.World.Step(BattleFixture.Step);
        Assert.Equal(BattleState.Started, f.Logic.State);
        return f;
    }

    /// <summary>
    /// Builds one Lua table for CreateArray. The numbers are pasted as text, so a test can spoil a
    /// field afterwards with Replace; liveSec is how long the formation has already lived when it
    /// arrives.
    /// </summary>
    private static string Formation(int arrayId, int route, string ids, double x = 0.5, double y = -0.5, int liveSec = 0) =>
        "{ x = " + x + ", y = " + y + ", array_id = " + arrayId + ", route_id = " + route + ", is_special = 0, live_sec = " + liveSec
        + ", duration = 40, enemies = {" + ids + "} }";

    /// <summary>
    /// The id sits in a long bracket, which Lua takes literally, so quotes in an id reach the entry
    /// point as part of the value and do not end the string in the test's own chunk.
    /// </summary>
    private static string Enemy(string id, int eid = 1, int hp = 100, int frozen = 0) =>
        "{ id = [==[" + id + "]==], eid = " + eid + ", hp = " + hp + ", max_hp = 100, frozen = " + frozen + ", frozen_sec = 0, mul = 0, uid = 0 }";

    private static string Three(string p) => Enemy(p + "a") + "," + Enemy(p + "b") + "," + Enemy(p + "c");

    [Fact]
    public void A_formation_rises_walks_its_laps_and_times_out()
    {
        using var f = Battle();
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateArray({" + Formation(1, 1, Three("f1_")) + "}, 0)");
        var array = Assert.Single(f.Logic.arrayList!);
        Assert.Equal(3, array.enemyList.Count);
        var e = array.enemyList[0];
        Assert.True(e.isAppear);
        Assert.True(e.transform.position.Y < -0.5f); // below the ground
        // Thirty frames are enough to finish the rise; isAppear then gives way to isRunning and
        // the enemy stands at height 0.
        f.Frames(30);
        Assert.False(e.isAppear);
        Assert.True(e.isRunning);
        var p0 = e.transform.position;
        Assert.Equal(0f, p0.Y, 3);
        f.Frames(100); // 2 s at spd 3
        // At speed 3 the enemy walks 6 units in 2 s, but the straight distance from p0 shrinks
        // when it turns, so the limit is a looser 4.
        Assert.True(Vector3.Distance(p0, e.transform.position) > 4f);
        // The straight route through the centre runs out and back: after some laps it is still walking.
        int laps0 = array.routeCount;
        f.Frames(500);
        Assert.True(array.routeCount > laps0, "laps " + array.routeCount);
        Assert.Equal(3, array.enemyList.Count);
        // Row 1 lives 40 s.
        for (int i = 0; i < 2500 && f.Logic.arrayList!.Count > 0; i++) f.World.Step(BattleFixture.Step);
        Assert.Empty(f.Logic.arrayList!);
        // Timing out returns the three enemies to their pool switched off, ready for a later
        // formation, and does not destroy them.
        Assert.Equal(3, EndlessEnemyManager.PooledCount(1));
        Assert.False(e.gameObject.activeSelf);
    }

    [Fact]
    public void Frozen_enemies_stand_while_the_others_walk_and_a_kill_leaves_at_once()
    {
        using var f = Battle();
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateArray({" + Formation(1, 2, Three("g_")) + "}, 0)");
        f.Frames(30);
        var array = f.Logic.arrayList![0];
        var (a, b) = (array.enemyList[0], array.enemyList[1]);
        // The freeze lasts 3 s. After 50 frames, 1 s, enemy a has not moved while b has; 150 more
        // frames make 4 s, past the end, and a walks again.
        f.Lua.DoString("APP.EndlessLuaCallHelper.SetEnemyFrozen({'g_a'}, 3)");
        var pa = a.transform.position; var pb = b.transform.position;
        f.Frames(50);
        Assert.Equal(pa, a.transform.position);
        Assert.NotEqual(pb, b.transform.position);
        f.Frames(150);
        Assert.NotEqual(pa, a.transform.position);

        // An HP of 0 is a kill. Two frames later the enemy must have left the list while the other
        // two stay, so the formation does not wait for its last member.
        f.Lua.DoString("APP.EndlessLuaCallHelper.SetEnemyHp(1, 'g_b', 0, 250, 0)");
        f.Frames(2);
        Assert.Equal(2, array.enemyList.Count);
        Assert.DoesNotContain(b, array.enemyList);
    }

    [Fact]
    public void A_late_formation_is_placed_where_it_has_walked_to()
    {
        using var f = Battle();
        // Two equal formations on the same route, the second with 2 s already lived, so the
        // difference between their first enemies comes from live_sec alone.
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateArray({" + Formation(1, 1, Three("n_")) + "," + Formation(1, 1, Three("l_"), liveSec: 2) + "}, 0)");
        var (fresh, late) = (f.Logic.arrayList![0].enemyList[0], f.Logic.arrayList[1].enemyList[0]);
        // 2 s at spd 3 along the same route.
        Assert.Equal(6f, late.moveLength + late.moveLineIdx * 0f - fresh.moveLength, 3);
        // The seconds already lived count against the lifetime as well, so the late formation dies
        // 2 s before the fresh one.
        Assert.Equal(late.DieTime + 2f, fresh.DieTime, 3);
    }

    /// <summary>
    /// Pairs of a label for the failure message and a formation table. The cases start from a
    /// well-formed table and spoil one aspect of it, such as the row, the route, the number of
    /// enemies, an id or a range, so that a refusal points at that aspect.
    /// </summary>
    public static TheoryData<string, string> BadFormations => new()
    {
        { "array_id 0", Formation(0, 1, Three("x")) },
        { "array_id past the rows", Formation(99, 1, Three("x")) },
        { "array_id NaN", Formation(1, 1, Three("x")).Replace("array_id = 1", "array_id = 0/0") },
        { "route of another type", Formation(2, 1, Enemy("q1", 2) + "," + Enemy("q2", 2) + "," + Enemy("q3", 2) + "," + Enemy("q4", 2)) },
        { "switched-off route", Formation(1, 6, Three("x")) },
        { "unknown route", Formation(1, 77, Three("x")) },
        { "short enemy list", Formation(1, 1, Enemy("x1") + "," + Enemy("x2")) },
        { "long enemy list", Formation(1, 1, Three("x") + "," + Enemy("x4")) },
        { "hostile id", Formation(1, 1, Enemy("x1') os.exit() --") + "," + Enemy("x2") + "," + Enemy("x3")) },
        { "newline in id", Formation(1, 1, Enemy("x1\\n") + "," + Enemy("x2") + "," + Enemy("x3")) },
        { "repeated id", Formation(1, 1, Enemy("x1") + "," + Enemy("x1") + "," + Enemy("x3")) },
        { "unknown enemy", Formation(1, 1, Enemy("x1", 555) + "," + Enemy("x2") + "," + Enemy("x3")) },
        { "hp above max", Formation(1, 1, Enemy("x1", hp: 101) + "," + Enemy("x2") + "," + Enemy("x3")) },
        { "infinite x", Formation(1, 1, Three("x"), x: double.PositiveInfinity).Replace("∞", "1/0") },
        { "huge live_sec", Formation(1, 1, Three("x"), liveSec: 2_000_000) },
        { "huge freeze", Formation(1, 1, Enemy("x1", frozen: 100000) + "," + Enemy("x2") + "," + Enemy("x3")) },
    };

    [Theory, MemberData(nameof(BadFormations))]
    public void A_bad_formation_is_refused_whole_and_the_battle_goes_on(string why, string table)
    {
        using var f = Battle();
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateArray({" + Formation(1, 1, Three("ok_")) + "}, 0)");
        // Counted after the good formation is in, so that an error logged earlier cannot pass for
        // the refusal.
        int errors = f.Log.Count(l => l.Type == LogType.Error);
        // An infinite double prints as a sign or as a word depending on the culture, and neither
        // is a Lua number; 1/0 is how Lua writes infinity.
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateArray({" + table.Replace("= ∞", "= 1/0").Replace("Infinity", "1/0") + "}, 0)");
        Assert.True(f.Log.Count(l => l.Type == LogType.Error) > errors, why);
        // Refused whole means no second formation and no stray enemy: the list still has the good
        // one with its three enemies, which then rises and walks as usual.
        Assert.Single(f.Logic.arrayList!);
        Assert.Equal(3, f.Logic.arrayList![0].enemyList.Count);
        f.Frames(30);
        Assert.True(f.Logic.arrayList[0].enemyList[0].isRunning);
    }

    [Fact]
    public void Bad_calls_of_the_other_entries_change_nothing()
    {
        using var f = Battle();
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateArray({" + Formation(1, 1, Three("h_")) + "}, 0)");
        f.Frames(30);
        var e = f.Logic.arrayList![0].enemyList[0];
        f.Lua.DoString("APP.EndlessLuaCallHelper.SetEnemyHp(1, 'nobody', 0, 0, 0)");
        f.Lua.DoString("APP.EndlessLuaCallHelper.SetEnemyHp(1, 'h_a\\n', 0, 0, 0)");
        // One id is good and one entry is a number. The list is refused as a whole, so h_a must
        // not be frozen either.
        f.Lua.DoString("APP.EndlessLuaCallHelper.SetEnemyFrozen({'h_a', 5}, 3)");
        f.Lua.DoString("APP.EndlessLuaCallHelper.SetEnemyFrozen({'h_a'}, 100000)");
        f.Lua.DoString("APP.EndlessLuaCallHelper.SyncFrame(-5)");
        Assert.Equal(100, e.HP);
        // Checked after both freeze calls, the mixed list and the overlong duration; neither may
        // leave h_a standing.
        Assert.False(e.IsCannotMove());
        Assert.Equal(3, f.Logic.arrayList[0].enemyList.Count);
    }
}
