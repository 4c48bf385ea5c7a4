/*
 * Drives endless battles directly through Lua calls, with no server, and checks how the own player
 * and its peers react to start data, joins, relays, leaves, input and time. The string helpers
 * build Lua tables for the seats, and the battle helper feeds them to the start call and steps the
 * world until the battle runs; only then do the tests look up players. Relays are applied by
 * calling the same helper class from Lua, after which the test reads the C# objects. Time is
 * simulated: one step is 0.02 s, so frame counts stand for exact spans such as 50 frames for one
 * second.
 */
using System.Numerics;
using APP;
using Engine;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The endless players in a real battle: the own player walks and auto-fires, peers glide to the relayed positions.</summary>
[Collection(BattleCollection.Name)]
public class EndlessPlayerTests
{
    private const int Self = 7, Peer = 8;

    /// <summary>
    /// The extra text is pasted straight after the last field, so it must bring its own leading
    /// comma, as in ", poison = 5".
    /// </summary>
    internal static string Data(double x, double z, int hp = 100, int auto = 0, int equip = 1, int level = 1, string extra = "") =>
        "{ pos = {" + x + "," + z + "}, hp = " + hp + ", auto = " + auto + ", equip_id = " + equip + ", over_load_id = " + level
        + ", penetrating = 0, character_id = 1, speedup = 0, turbo = 0, lock = '' " + extra + "}";

    /// <summary>
    /// Steps at most 200 times, 4 s of fixed time, and then asserts the state, so a battle that
    /// never starts fails here instead of hanging. The caller disposes the fixture.
    /// </summary>
    internal static BattleFixture Battle(string players)
    {
        var f = new BattleFixture();
        f.Lua.DoString("APP.GameLogic.Instance:InitEndless({ map = { map_name = 'Leve001', map_id = 1 }, self_uid = " + Self
            + ", particle_switch = { fight = true, item = true, enemy = true }, arraies = {}, players = {" + players + "}, items = {} },"
            + " function() end, function() end)");
        for (int i = 0; i < 200 && f.Logic.State != BattleState.Started; i++) f.World.Step(BattleFixture.Step);
        Assert.Equal(BattleState.Started, f.Logic.State);
        return f;
    }

    /// <summary>
    /// The number goes into the key, s1, s2 and so on, and decides the order of the player list,
    /// not the order in the text: seat 1 comes first.
    /// </summary>
    internal static string Seat(int n, int uid, string data, double energy = 1000) => "s" + n + " = { uid = " + uid + ", energy = " + energy + ", data = " + data + " }";

    private static void Joystick(BattleFixture f, float x, float z)
    {
        var db = f.Logic.database!;
        bool on = x != 0 || z != 0;
        // A zero input switches the stick off and stores a zero direction, since normalising a
        // zero vector would give NaN.
        db.SetData(GameDefine.IsUseJoyStick, on);
        db.SetData(GameDefine.JoyStickDV, on ? Vector3.Normalize(new Vector3(x, 0, z)) : Vector3.Zero);
        // Degrees with zero along +z: (0, 1) gives 90 - 90 = 0, and (1, 0) gives 0 - 90 = -90.
        db.SetData(GameDefine.JoyStickAngle, on ? Math.Atan2(z, x) * 57.29578 - 90 : 0.0);
    }

    [Fact]
    public void The_seats_make_the_own_player_and_a_peer_and_the_own_player_walks_inside_the_arena()
    {
        // The joystick script writes the keyboard every frame; the test writes after it, so it stops first.
        using var f = Battle(Seat(1, Peer, Data(3, 3)) + "," + Seat(3, Self, Data(0, 0)));
        f.Lua.DoString("Looper.RemoveUpdate(require('battle.joystick').update)");
        Assert.Equal(2, f.Logic.endlessPlayerList!.Count);
        Assert.Equal(Peer, f.Logic.endlessPlayerList[0].uid); // seat 1 first
        var self = f.Logic.endlessPlayer!;
        Assert.Equal(Self, self.uid);
        Assert.True(self.isSelf);
        // The Role child is active on the own player only, which tells it apart from the peers.
        Assert.True(self.transform.Find("Role")!.gameObject.activeSelf);
        Assert.False(f.Logic.endlessPlayerList[0].transform.Find("Role")!.gameObject.activeSelf);
        // The camera sits on the own player.
        Joystick(f, 1, 0);
        f.Frames(50); // 1 s at speed 5
        Assert.InRange(self.transform.position.X, 4.5f, 5.5f);
        Assert.Equal(self.transform.position, f.Logic.gameCamera!.transform.parent!.position);
        // 8 s at speed 5 would cover 40 units, far past the edge, so the position checked next is
        // the arena's limit and not a distance walked.
        f.Frames(400);
        Assert.Equal(26.25f, self.transform.position.X, 3);
        Joystick(f, 0, 0);
    }

    [Fact]
    public void A_peer_glides_to_its_synchronised_position_at_its_speed_and_a_small_gap_snaps()
    {
        using var f = Battle(Seat(1, Self, Data(0, 0)) + "," + Seat(2, Peer, Data(0, 0)));
        var peer = EndlessLuaCallHelper.FindPlayer(Peer)!;
        // A gap of 4 at speed 5 takes 0.8 s. After 10 frames the peer is near 1, and after 50 it
        // has arrived and stands exactly on the target.
        f.Lua.DoString("APP.EndlessLuaCallHelper.PlayerSync(" + Peer + ", 900, " + Data(4, 0) + ")");
        f.Frames(10); // 0.2 s at speed 5
        Assert.InRange(peer.transform.position.X, 0.6f, 1.4f);
        f.Frames(40);
        Assert.Equal(new Vector3(4, 0, 0), peer.transform.position);
        Assert.Equal(900, peer.Energy);
        // The gap is only 0.05, and no frame runs before the check, so the call itself must have
        // set the position.
        f.Lua.DoString("APP.EndlessLuaCallHelper.PlayerSync(" + Peer + ", 900, " + Data(4.05, 0) + ")");
        Assert.Equal(4.05f, peer.transform.position.X, 4);
    }

    [Fact]
    public void A_peer_in_the_start_data_with_its_ring_and_boomerangs_running_shows_them_for_the_seconds_left()
    {
        using var f = Battle(Seat(1, Peer, Data(3, 3, extra: ", poison = 1.5, dart = 4")) + "," + Seat(2, Self, Data(0, 0)));
        var peer = EndlessLuaCallHelper.FindPlayer(Peer)!;
        // Looks the shows up again on each call, so it can be asked once more after time has
        // passed.
        EndlessItemShow[] Showing() => f.Logic.bulletGroup!.GetComponentsInChildren<EndlessItemShow>().Where(s => s.IsShowing).ToArray();
        Assert.Equal(2, Showing().Length);
        Assert.All(Showing(), s => Assert.Same(peer, s.target));
        // They are the peer's: the own items stay idle and the boomerangs collect nothing.
        Assert.All(f.Logic.endlessItemList!, i => Assert.False(i!.isStart));
        Assert.All(Showing().SelectMany(s => s.GetComponentsInChildren<EndlessBoomerangAI>()), b => Assert.Null(b.item));
        // The clock is read once the battle runs, so the effects may already have spent a little
        // of their time. The checks leave room for that: at 2 s the 1.5 s ring is over and the 4 s
        // boomerangs still fly; at 4.5 s both are gone. The 2000 steps only bound the wait.
        float start = GameTimer.gameTime;
        for (int i = 0; i < 2000 && GameTimer.gameTime < start + 2; i++) f.World.Step(BattleFixture.Step);
        Assert.NotNull(Showing().Single().GetComponentInChildren<EndlessBoomerangAI>());
        for (int i = 0; i < 2000 && GameTimer.gameTime < start + 4.5f; i++) f.World.Step(BattleFixture.Step);
        Assert.Empty(Showing());
    }

    [Fact]
    public void Joins_leaves_and_relays_keep_one_unit_per_uid_and_never_undo_the_own_state()
    {
        using var f = Battle(Seat(1, Self, Data(0, 0, auto: 1)));
        var self = f.Logic.endlessPlayer!;
        // A second join of a known uid synchronises it instead of making a ghost.
        f.Lua.DoString("APP.EndlessLuaCallHelper.PlayerJoin(" + Peer + ", 500.5, " + Data(2, 2) + ")");
        f.Lua.DoString("APP.EndlessLuaCallHelper.PlayerJoin(" + Peer + ", 600, " + Data(3, 3) + ")");
        Assert.Equal(2, f.Logic.endlessPlayerList!.Count);
        Assert.Equal(600, EndlessLuaCallHelper.FindPlayer(Peer)!.Energy);
        // A peer joining with its poison ring running shows it for the seconds left.
        Assert.Null(f.World.FindObjectOfType<EndlessItemShow>());
        // No show existed just before, so the one found next can only belong to player 9.
        f.Lua.DoString("APP.EndlessLuaCallHelper.PlayerJoin(9, 100, " + Data(-4, 4, extra: ", poison = 5") + ")");
        Assert.Same(EndlessLuaCallHelper.FindPlayer(9), f.World.FindObjectOfType<EndlessItemShow>()!.target);
        f.Lua.DoString("APP.EndlessLuaCallHelper.PlayerLeave(9)");
        // A join for the own uid must not add a second unit or replace the object: player 9 has
        // left, so the count is back to 2 and the reference is the same.
        f.Lua.DoString("APP.EndlessLuaCallHelper.PlayerJoin(" + Self + ", 600, " + Data(0, 0) + ")");
        Assert.Equal(2, f.Logic.endlessPlayerList.Count);
        Assert.Same(self, f.Logic.endlessPlayer);
        // The own switch and HP are the client's: a relay a pulse old does not undo them.
        EndlessLuaCallHelper.ChangeAutoFire();
        Assert.False(self.AutoAttack);
        self.HP = 90;
        // The relay carries HP 100 and auto fire on, against the local 90 and off. Only the energy
        // of 800 is taken over.
        f.Lua.DoString("APP.EndlessLuaCallHelper.PlayerSync(" + Self + ", 800, " + Data(0, 0, hp: 100, auto: 1) + ")");
        Assert.False(self.AutoAttack);
        Assert.Equal(90, self.HP);
        Assert.Equal(800, self.Energy);
        // A peer's lock relay never moves the own lock marker.
        GameCamera.SetFocus(null, "");
        f.Lua.DoString("APP.EndlessLuaCallHelper.SetPlayerLock(" + Peer + ", 'x_1', true)");
        Assert.Equal("", GameCamera.lockUniqueId);
        // A bad table is refused whole: the peer stays where it was.
        var peer = EndlessLuaCallHelper.FindPlayer(Peer)!;
        var before = peer.transform.position;
        // In Lua 0/0 is NaN, so this table fails on its position, while the next one has a good
        // position and an unknown equip_id. Each must leave the peer where it stood, and the
        // second must also log an error.
        f.Lua.DoString("APP.EndlessLuaCallHelper.PlayerSync(" + Peer + ", 1, { pos = {0/0, 1}, hp = 100, equip_id = 1, over_load_id = 1 })");
        f.Lua.DoString("APP.EndlessLuaCallHelper.PlayerSync(" + Peer + ", 1, " + Data(9, 9, equip: 99) + ")");
        Assert.Equal(before, peer.transform.position);
        Assert.True(f.Logged("equip_id 99", LogType.Error));
        // The own player's leave clears the own player.
        f.Lua.DoString("APP.EndlessLuaCallHelper.PlayerLeave(" + Self + ")");
        Assert.Null(f.Logic.endlessPlayer);
        Assert.Single(f.Logic.endlessPlayerList);
        // Frames go on without an own player, so per-frame code that needs one would fail here.
        f.Frames(10);
    }

    /// <summary>
    /// The price is 2 per bullet: level 3 fires 3 bullets for 6 energy. A level beyond the weapon's
    /// lists leaves the volley as it was.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(2, 2, 4)]
    [InlineData(3, 3, 6)]
    public void The_overload_level_sets_the_volley_and_its_price(int level, int bullets, int price)
    {
        using var f = Battle(Seat(1, Self, Data(0, 0, level: level)));
        var self = f.Logic.endlessPlayer!;
        Assert.Equal(bullets, self.endlessShootData!.bulletCount);
        Assert.Equal(price, self.EnergyOnce);
        EndlessLuaCallHelper.ChangeOverLoad(Self, 9); // beyond the weapon's lists
        Assert.Equal(bullets, self.endlessShootData.bulletCount);
    }

    [Fact]
    public void Auto_fire_takes_the_boss_first_pays_per_volley_and_reports_the_hits()
    {
        using var f = Battle(Seat(1, Self, Data(0, -4, auto: 1)));
        var self = f.Logic.endlessPlayer!;
        // The ordinary enemies are created before the boss, so picking the first one made would
        // not pass the target check.
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateArray({ { x = 0, y = 0.9, array_id = 1, route_id = 3, is_special = 0, live_sec = 0, duration = 40, enemies = {"
            + "{ id = 'n_a', eid = 1, hp = 100, max_hp = 100 }, { id = 'n_b', eid = 1, hp = 100, max_hp = 100 }, { id = 'n_c', eid = 1, hp = 100, max_hp = 100 } } } }, 0)");
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateBoss({ eid = 10, id = 'boss_1', hp = 5000, max_hp = 5000, frozen_sec = 0, mul = 0, frozen = 0 })");
        var boss = f.Logic.endlessBoss!;
        double e0 = self.Energy;
        // Waits up to 12 s for the first reported hit, which comes later than the shot because the
        // bullet has to reach its target.
        for (int i = 0; i < 600 && f.Count("record_shoot") == 0; i++) f.World.Step(BattleFixture.Step);
        Assert.Same(boss, self.database!.GetData<EndlessEnemyAI>(GameDefine.TrackTarget));
        Assert.True(f.Count("record_shoot") > 0, "no hit was reported");
        Assert.True(self.Energy < e0);
        // The number of volleys fired by now is not fixed, so the test checks that the energy
        // spent is a multiple of the bullet price instead of an exact sum.
        Assert.True(((long)e0 - (long)self.Energy) % 2 == 0, "one bullet costs 2 at level 1");
        Assert.True(f.Count("sound") > 0);
        // Without energy for another volley the auto fire stops and the UI is told.
        self.Energy = 3;
        // At 2 per volley, 3 energy pays for one more at most and leaves 1, which is too little
        // for the next.
        for (int i = 0; i < 200 && self.AutoAttack; i++) f.World.Step(BattleFixture.Step);
        Assert.False(self.AutoAttack);
        Assert.True(f.Count("refresh_auto_fire") > 0);
    }

    [Fact]
    public void A_dead_player_blinks_five_seconds_and_revives_at_full_hp()
    {
        using var f = Battle(Seat(1, Self, Data(0, 0)));
        var self = f.Logic.endlessPlayer!;
        self.HP = 0;
        // A few frames let the player's update notice the zero HP. With the waits below, the
        // checks fall at about 4.06 s, still dead, and 5.26 s, alive again, on either side of the
        // five seconds.
        f.Frames(3);
        Assert.True(self.IsDead);
        f.Frames(200); // 4 s
        Assert.True(self.IsDead);
        f.Frames(60);
        Assert.False(self.IsDead);
        Assert.Equal(100, self.HP);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 80 and above is band 0, 50 to 79 is band 1, and
    /// below 50 is band 2, negative HP included. The method takes no maximum, so the limits are
    /// plain HP and not a share of it.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(80, 0)]
    [InlineData(79, 1)]
    [InlineData(50, 1)]
    [InlineData(49, 2)]
    [InlineData(-5, 2)]
    public void The_hp_bar_bands_by_the_hp_itself(int hp, int band) => Assert.Equal(band, EndlessPlayerHpBar.Band(hp));
}
