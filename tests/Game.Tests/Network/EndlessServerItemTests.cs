/*
 * Tests the endless battle rules through clients connected to a server in the same process. Start
 * builds the server with its EndlessRules, Enter logs a client in and waits for the start data of
 * room 3, and the test then sends gcs_ messages and reads the records that come back. Messages
 * arrive in their own time, so tests wait with Until before they check; to show that something was
 * not sent, they first wait for a later answer or a log line. Some checks read the server's
 * EndlessRoom directly, which needs a lock on it.
 */
using Servers.Game.Endless;

namespace Game.Tests.Network;

/// <summary>The stand-in's drops, take arbitration, item damage, cards, skill relays, weapon changes and energy.</summary>
public class EndlessServerItemTests
{
    /// <summary>
    /// Resolved from the folder of the test binaries, so it does not depend on the directory the
    /// tests are started from.
    /// </summary>
    private static readonly string ConfigPath = Path.Combine(AppContext.BaseDirectory, "content/lua/config/endless.lua");

    // A test that waits for the next formation lifts the cap on live enemies: at the cap the next one comes only
    // when an earlier formation times out, seconds later and at a time that depends on when the test looked.
    private static (StandIn server, EndlessRules rules) Start(int dropEvery = 1, int maxLive = 6)
    {
        // Ticks of 20 ms and a spawn every 5 ticks bring formations about 100 ms apart. With
        // DropEvery at 1 a single kill yields a ball; tests that are not about balls pass 0. The
        // caller disposes the server.
        var s = new StandIn(TimeSpan.FromMilliseconds(20));
        var rules = new EndlessRules(s.Server, EndlessConfig.Load(ConfigPath)) { SpawnEveryTicks = 5, MaxLiveEnemies = maxLive, DropEvery = dropEvery };
        return (s, rules);
    }

    /// <summary>
    /// Waits for the login answer before entering and for the start data before returning, so
    /// whatever the test sends next comes from a player already in the battle. Numbers go out as
    /// long, the type in which they are read back. The caller disposes the peer.
    /// </summary>
    private static EndlessPeer Enter(StandIn s, string name)
    {
        var p = new EndlessPeer(s.Server.Schema, s.Port);
        p.Send("login", new() { ["name"] = name });
        p.Until(() => p.All("login").Count == 1, "login");
        p.Send("endless_enter", new() { ["room"] = 3L });
        p.Until(() => p.All("endless_start").Count == 1, "start data");
        return p;
    }

    /// <summary>
    /// Takes the first enemy of the first formation this peer was told of. The hp is the announced
    /// one, so it is the current value only as long as nobody has shot that enemy.
    /// </summary>
    private static (string id, long hp) FirstEnemy(EndlessPeer p)
    {
        p.Until(() => p.All("endless_create_array").Count >= 1, "a formation");
        var f = ((List<object?>)p.All("endless_create_array")[0]["data"]!).Cast<Dictionary<string, object?>>().First();
        var e = ((List<object?>)f["enemies"]!).Cast<Dictionary<string, object?>>().First();
        return ((string)e["id"]!, (long)e["hp"]!);
    }

    /// <summary>
    /// Sends one shot per atk points: hp 70 with 30 takes three (70, 40, 10). The atk given must
    /// not exceed the damage the server deals per shot, or too few shots go out and the wait for hp
    /// 0 fails.
    /// </summary>
    private static void Kill(EndlessPeer shooter, string id, long hp, int atk = 30)
    {
        for (long left = hp; left > 0; left -= atk) shooter.Send("gcs_endless_shoot", new() { ["enemy_ids"] = new List<object?> { id } });
        shooter.Until(() => shooter.All("endless_enemy_hp").Any(r => (string)r["id"]! == id && (long)r["hp"]! == 0), "the kill");
    }

    /// <summary>
    /// Lets one player send a sync and reads that player's energy from the copy another peer
    /// receives. Messages of one connection keep their order, so shots sent before are already paid
    /// for. The count is taken before sending, and any new sync ends the wait, so other players
    /// should not be syncing meanwhile.
    /// </summary>
    private static double Energy(EndlessPeer p, EndlessPeer of, long uid)
    {
        int n = p.All("endless_player_sync").Count;
        of.Send("gcs_endless_sync", new() { ["data"] = new Dictionary<string, object?> { ["pos"] = new List<object?> { 0.0, 0.0 }, ["hp"] = 100L } });
        p.Until(() => p.All("endless_player_sync").Count > n, "a sync");
        return (double)p.All("endless_player_sync").Last(r => (long)r["uid"]! == uid)["energy"]!;
    }

    /// <summary>
    /// Read from the first login answer, so it works on any peer that Enter returned.
    /// </summary>
    private static long Uid(EndlessPeer p) => (long)p.All("login")[0]["player_id"]!;

    /// <summary>
    /// Follows one ball through its life: the drop, its position, a late joiner who sees it, the
    /// take that is granted, two takes that come too late, and a last joiner who no longer sees it.
    /// </summary>
    [Fact]
    public void A_kill_drops_a_ball_before_its_hp_and_only_the_first_take_is_granted()
    {
        var (s, rules) = Start();
        using var _ = s;
        using var a = Enter(s, "a");
        using var b = Enter(s, "b");
        var (id, hp) = FirstEnemy(a);
        Kill(a, id, hp);
        // b's copies may still be on the way when a has heard of the kill.
        b.Until(() => b.All("endless_drop_item").Count == 1 && b.All("endless_enemy_hp").Any(r => (string)r["id"]! == id && (long)r["hp"]! == 0), "b hears of the drop and the kill");
        var drop = a.All("endless_drop_item").Single();
        Assert.Equal(id, drop["enemy_id"]);
        Assert.InRange((long)drop["item_id"]!, 1, 4);
        string ball = (string)drop["id"]!;
        // Got is filled while the test runs, so both searches are done under one lock. The indexes
        // are the order of arrival at b.
        lock (b.Got)
        {
            int dropAt = b.Got.FindIndex(g => g.name == "endless_drop_item");
            int killAt = b.Got.FindIndex(g => g.name == "endless_enemy_hp" && (long)g.record["hp"]! == 0);
            Assert.True(dropAt < killAt, "the ball comes before the killing hp");
        }

        // Both clients report; the first report counts, clamped to the arena.
        var st = rules.State(s.Server.Room(3));
        // The x of 30 is cut to the arena's edge at 26.25, while -3 is inside and stays as sent.
        a.Send("gcs_endless_item_pos", new() { ["id"] = ball, ["x"] = 30.0, ["y"] = -3.0 });
        // The two reports travel on different connections, so a's has to be taken before b sends,
        // or either could come first.
        a.Until(() => { lock (st) return st.Balls[ball].HasPos; }, "a's report taken");
        b.Send("gcs_endless_item_pos", new() { ["id"] = ball, ["x"] = 1.0, ["y"] = 1.0 });
        // A newcomer learns of a lying ball only from its start data, which therefore shows the
        // position the server kept: a's, not b's (1, 1).
        using var c = Enter(s, "c");
        var lying = ((List<object?>)c.All("endless_start")[0]["items"]!).Cast<Dictionary<string, object?>>().Single();
        Assert.Equal((ball, 26.25, -3.0), ((string)lying["id"]!, (double)lying["x"]!, (double)lying["y"]!));

        // The taker gets endless_self_take, the others get endless_take_item with the taker's uid.
        b.Send("gcs_endless_take_item", new() { ["id"] = ball });
        b.Until(() => b.All("endless_self_take").Count == 1, "b's take granted");
        a.Until(() => a.All("endless_take_item").Count == 1, "a hears b took it");
        c.Until(() => c.All("endless_take_item").Count == 1, "c hears b took it");
        Assert.Equal(Uid(b), (long)a.All("endless_take_item")[0]["uid"]!);
        // A refused take sends no answer, but it writes a log line. Waiting for two more lines
        // shows that both requests were handled before the test checks that nothing was granted.
        int logged = s.Log.Count;
        a.Send("gcs_endless_take_item", new() { ["id"] = ball });
        b.Send("gcs_endless_take_item", new() { ["id"] = ball });
        a.Until(() => s.Log.Count >= logged + 2, "both late takes logged");
        Assert.Empty(a.All("endless_self_take"));
        Assert.Single(b.All("endless_self_take"));
        using var d = Enter(s, "d");
        // The items entry may be missing when no ball lies there, so absent and empty count alike.
        Assert.Empty((List<object?>?)d.All("endless_start")[0].GetValueOrDefault("items") ?? new List<object?>());
        Assert.Empty(rules.State(s.Server.Room(3)).Balls);
    }

    /// <summary>
    /// Traces one balance: 1000, minus 6 for three ids at 2 each, minus 4 for one id under the
    /// doubled price, minus 6 for one id at overload 3, which leaves 984, or 1084 if the poison
    /// kills.
    /// </summary>
    [Fact]
    public void Energy_pays_each_hit_twice_under_the_superpower_and_poison_hurts_by_the_items_attack()
    {
        var (s, _) = Start(dropEvery: 0);
        using var _s = s;
        using var a = Enter(s, "a");
        using var b = Enter(s, "b");
        var (id, hp) = FirstEnemy(a);
        // Read through b, because a sync is seen by the other players.
        double e0 = Energy(b, a, Uid(a));
        Assert.Equal(1000, e0);
        // equip 1, overload 1: 2 a bullet; ids that are gone still cost what the client paid.
        a.Send("gcs_endless_shoot", new() { ["enemy_ids"] = new List<object?> { id, "gone_1", "gone_2" } });
        a.Until(() => a.All("endless_enemy_hp").Count == 1, "the hit");
        Assert.Equal(e0 - 6, Energy(b, a, Uid(a)));
        a.Send("gcs_endless_turbo", new() { ["turbo"] = 1L });
        b.Until(() => b.All("endless_player_superpower").Count == 1, "the turbo relay");
        // One id costs 4 here, twice the 2 of a plain shot.
        a.Send("gcs_endless_shoot", new() { ["enemy_ids"] = new List<object?> { id } });
        a.Until(() => a.All("endless_enemy_hp").Count == 2, "the second hit");
        Assert.Equal(e0 - 6 - 4, Energy(b, a, Uid(a)));
        // Overload 3 of equip 1 costs 6 a bullet.
        a.Send("gcs_endless_turbo", new() { ["turbo"] = 0L });
        a.Send("gcs_endless_overload", new() { ["level"] = 3L });
        b.Until(() => b.All("endless_change_overload").Count == 1, "the overload");
        a.Send("gcs_endless_poison", new() { ["enemy_ids"] = new List<object?> { id } });
        b.Until(() => b.All("endless_enemy_hp").Count == 3, "the poison hit");
        // The third hp record follows two bullets of 30 each, so the poison's own attack from the
        // config comes off last. Health stops at 0, hence the Math.Max.
        long left = (long)b.All("endless_enemy_hp")[2]["hp"]!;
        Assert.Equal(Math.Max(0, hp - 30 - 30 - EndlessConfig.Load(ConfigPath).PoisonAtk), left);
        a.Until(() => a.All("endless_player_energy").Count == 1, "the energy after the poison");
        // A kill pays its reward (100 and the enemy's mul, here 0).
        Assert.Equal(e0 - 6 - 4 - 6 + (left == 0 ? 100 : 0), (double)a.All("endless_player_energy")[0]["energy"]!);
    }

    /// <summary>
    /// Sends four kinds of message from a and checks who hears each of them: speed-up and lock
    /// reach only the others, while card and weapon change also come back to the sender.
    /// </summary>
    [Fact]
    public void Skills_weapons_and_cards_are_relayed_and_kept_in_the_players_record()
    {
        var (s, _) = Start(dropEvery: 0);
        using var _s = s;
        using var a = Enter(s, "a");
        using var b = Enter(s, "b");
        a.Send("gcs_endless_speedup", new() { ["is_use"] = 1L });
        a.Send("gcs_endless_lock", new() { ["enemy_id"] = "1_0_7" });
        a.Send("gcs_endless_equip", new() { ["equip_id"] = 2L });
        a.Send("gcs_endless_use_card", new() { ["type"] = 3L });
        // The weapon change was sent after the speed-up and the lock, so once its relay has
        // reached b, theirs have too. The card was sent last and gets its own wait further down.
        b.Until(() => b.All("endless_change_equip").Count == 1, "the relays");
        a.Until(() => a.All("endless_use_card").Count == 1 && a.All("endless_change_equip").Count == 1, "the answers");
        Assert.Equal(true, b.All("endless_player_speedup").Single()["is_use"]);
        var lockRelay = b.All("endless_player_lock").Single();
        Assert.Equal(("1_0_7", true, Uid(a)), ((string)lockRelay["id"]!, (bool)lockRelay["is_use"]!, (long)lockRelay["uid"]!));
        // An empty result means something only because a has already received the answers to its
        // later messages.
        Assert.Empty(a.All("endless_player_speedup"));
        Assert.Empty(a.All("endless_player_lock"));
        // The card comes back to its player and goes to the others, who show it on that player.
        b.Until(() => b.All("endless_use_card").Count == 1, "the card relay");
        Assert.Equal((Uid(a), 3L), ((long)b.All("endless_use_card")[0]["uid"]!, (long)b.All("endless_use_card")[0]["type"]!));
        Assert.Equal(3L, a.All("endless_use_card")[0]["type"]);

        // The returned energy is not used. The call is made for the sync it causes, which carries
        // a's whole record to b.
        Energy(b, a, Uid(a));
        var data = (Dictionary<string, object?>)b.All("endless_player_sync").Last()["data"]!;
        Assert.Equal((1L, 0L, "1_0_7", 2L, 1L), ((long)data["speedup"]!, (long)data["turbo"]!, (string)data["lock"]!, (long)data["equip_id"]!, (long)data["over_load_id"]!));
        // Letting go is relayed like a lock, but with is_use false.
        a.Send("gcs_endless_lock", new() { ["enemy_id"] = "" });
        b.Until(() => b.All("endless_player_lock").Count == 2, "the release");
        Assert.Equal(false, b.All("endless_player_lock")[1]["is_use"]);
    }

    /// <summary>
    /// Remaining times are sent in a joiner's start data. The test starts two timers one second
    /// apart and lets two players join at known ticks.
    /// </summary>
    [Fact]
    public void A_joiner_hears_how_long_each_players_poison_ring_and_boomerangs_still_run()
    {
        // The room's clock moves only when the test ticks it.
        using var s = new StandIn(TimeSpan.FromHours(1));
        // The rules attach themselves to the server on construction, so the object need not be
        // kept.
        _ = new EndlessRules(s.Server, EndlessConfig.Load(ConfigPath)) { DropEvery = 0 };
        var config = EndlessConfig.Load(ConfigPath);
        using var a = Enter(s, "a");
        var room = s.Server.Room(3);
        a.Send("gcs_endless_use_card", new() { ["type"] = 1L });
        a.Until(() => a.All("endless_use_card").Count == 1, "the poison card");
        // Five ticks make one second of room time. The ring then has PoisonSeconds minus 1 left,
        // and a restart by the second card would show up as the full PoisonSeconds.
        for (int i = 0; i < 5; i++) room.Tick(); // one second
        // A second card while the ring runs changes nothing, as on the client.
        a.Send("gcs_endless_use_card", new() { ["type"] = 1L });
        a.Send("gcs_endless_use_card", new() { ["type"] = 2L });
        a.Until(() => a.All("endless_use_card").Count == 3, "the boomerang card");

        using var b = Enter(s, "b");
        // Finds one player's record in the start data a peer received. It reads the first
        // endless_start, so it shows the moment at which that peer entered.
        static Dictionary<string, object?> Seat(EndlessPeer p, long uid) =>
            ((Dictionary<string, object?>)p.All("endless_start")[0]["players"]!).Values.Cast<Dictionary<string, object?>>()
                .Where(x => (long)x["uid"]! == uid).Select(x => (Dictionary<string, object?>)x["data"]!).Single();
        var seen = Seat(b, Uid(a));
        Assert.Equal((config.PoisonSeconds - 1, config.DartSeconds), ((double)seen["poison"]!, (double)seen["dart"]!));
        // The timers belong to each player: b has used no card and hears 0 for both.
        var own = Seat(b, Uid(b));
        Assert.Equal((0.0, 0.0), ((double)own["poison"]!, (double)own["dart"]!));

        // Once the ring has run out a later joiner hears 0; the boomerangs still have their last second.
        for (int i = 0; i < (int)(config.PoisonSeconds * 5) - 5; i++) room.Tick();
        // The ring has now run for all of PoisonSeconds. The boomerangs started one second later,
        // so they have run PoisonSeconds minus 1, and the 1.0 expected below holds only while the
        // config gives both the same length.
        using var c = Enter(s, "c");
        seen = Seat(c, Uid(a));
        Assert.Equal((0.0, 1.0), ((double)seen["poison"]!, (double)seen["dart"]!));
    }

    /// <summary>
    /// The weapon is changed before the retreat so that a fresh start can be told from a record
    /// that was kept.
    /// </summary>
    [Fact]
    public void A_retreat_leaves_the_battle_for_the_others_and_a_later_enter_starts_afresh()
    {
        var (s, rules) = Start(dropEvery: 0);
        using var _s = s;
        using var a = Enter(s, "a");
        using var b = Enter(s, "b");
        a.Send("gcs_endless_equip", new() { ["equip_id"] = 2L });
        a.Until(() => a.All("endless_change_equip").Count == 1, "the weapon change");
        a.Send("endless_leave", new());
        b.Until(() => b.All("endless_player_leave").Any(r => (long)r["uid"]! == Uid(a)), "b hears a leave");
        var st = rules.State(s.Server.Room(3));
        // The server's own record is checked under its lock, because the room goes on ticking.
        lock (st) Assert.False(st.Players.ContainsKey(Uid(a)));
        // Out of the battle a's messages are dropped, a second leave too; the room goes on for b.
        a.Send("gcs_endless_use_card", new() { ["type"] = 1L });
        a.Send("endless_leave", new());
        // Neither message gets an answer, so the log is the only sign that both were handled
        // before the test looks for a card answer.
        a.Until(() => { lock (s.Log) return s.Log.Count(l => l.Contains("dropped")) >= 2; }, "both dropped");
        Assert.Empty(a.All("endless_use_card"));

        // No second login is needed: leaving ends the battle, not the session.
        a.Send("endless_enter", new() { ["room"] = 3L });
        // The peer keeps its earlier records, so the new start data is the second one, at index 1.
        // It has to show weapon 1 and StartEnergy, not the weapon 2 chosen before.
        a.Until(() => a.All("endless_start").Count == 2, "the second start");
        var seat = ((Dictionary<string, object?>)a.All("endless_start")[1]["players"]!).Values.Cast<Dictionary<string, object?>>().Single(x => (long)x["uid"]! == Uid(a));
        Assert.Equal((1L, (double)EndlessRules.StartEnergy), ((long)((Dictionary<string, object?>)seat["data"]!)["equip_id"]!, (double)seat["energy"]!));
    }

    /// <summary>
    /// Each row holds a description for the failure text, a message name and a record that decodes
    /// but must be refused. The rows cover missing fields, unknown ids, NaN and huge numbers, ids
    /// with quotes or newlines, a list one longer than allowed, and values outside their range.
    /// Overload 4 is out of range because the starting weapon is still in use, for which another
    /// test accepts level 3.
    /// </summary>
    public static TheoryData<string, string, Dictionary<string, object?>> Hostile => new()
    {
        { "take of an unknown ball", "gcs_endless_take_item", new() { ["id"] = "nobody" } },
        { "take with a quote and a newline", "gcs_endless_take_item", new() { ["id"] = "b1_1'\n) os.exit() --" } },
        { "take without an id", "gcs_endless_take_item", new() },
        { "position of an unknown ball", "gcs_endless_item_pos", new() { ["id"] = "b9_9", ["x"] = 1.0, ["y"] = 1.0 } },
        { "position NaN", "gcs_endless_item_pos", new() { ["id"] = "b9_9", ["x"] = double.NaN, ["y"] = 1.0 } },
        { "position far away", "gcs_endless_item_pos", new() { ["id"] = "b9_9", ["x"] = 1e300, ["y"] = 1.0 } },
        { "poison without a list", "gcs_endless_poison", new() },
        { "dart with an absurd list", "gcs_endless_dart", new() { ["enemy_ids"] = Enumerable.Repeat((object?)"x", EndlessRules.MaxIdsPerMessage + 1).ToList() } },
        { "card 0", "gcs_endless_use_card", new() { ["type"] = 0L } },
        { "card 5", "gcs_endless_use_card", new() { ["type"] = 5L } },
        { "card huge", "gcs_endless_use_card", new() { ["type"] = long.MaxValue } },
        { "speedup 7", "gcs_endless_speedup", new() { ["is_use"] = 7L } },
        { "turbo negative", "gcs_endless_turbo", new() { ["turbo"] = -1L } },
        { "lock with a newline", "gcs_endless_lock", new() { ["enemy_id"] = "a\nb" } },
        { "lock with a quote", "gcs_endless_lock", new() { ["enemy_id"] = "a'..os.exit()..'" } },
        { "lock too long", "gcs_endless_lock", new() { ["enemy_id"] = new string('a', 65) } },
        { "unknown weapon", "gcs_endless_equip", new() { ["equip_id"] = 99L } },
        { "weapon -1", "gcs_endless_equip", new() { ["equip_id"] = -1L } },
        { "overload 0", "gcs_endless_overload", new() { ["level"] = 0L } },
        { "overload past the weapon", "gcs_endless_overload", new() { ["level"] = 4L } },
    };

    /// <summary>
    /// Three things are checked after each message: it left a log line, it changed nothing in the
    /// room and was not relayed, and both the sender and the room carry on.
    /// </summary>
    [Theory, MemberData(nameof(Hostile))]
    public void A_hostile_message_is_logged_and_the_room_goes_on_unchanged(string why, string name, Dictionary<string, object?> record)
    {
        var (s, rules) = Start(dropEvery: 0, maxLive: 1000);
        using var _s = s;
        using var a = Enter(s, "a");
        using var b = Enter(s, "b");
        var (id, _) = FirstEnemy(b);
        var st = rules.State(s.Server.Room(3));
        // Taken before sending. Only b's wait for a first enemy has passed by then, and no one has
        // shot or dropped anything, so any difference comes from the message.
        string before = Snapshot(st, id);
        int logged = s.Log.Count;
        a.Send(name, record);
        // The log line is the sign that the message was handled; comparing earlier could pass
        // simply because nothing had arrived yet.
        a.Until(() => s.Log.Count > logged, why + " logged");
        Assert.Equal(before, Snapshot(st, id));
        Assert.DoesNotContain(b.All(), g => g.name is "endless_take_item" or "endless_player_lock" or "endless_player_speedup"
            or "endless_player_superpower" or "endless_change_equip" or "endless_change_overload");
        // The same sender is still served.
        a.Send("gcs_endless_speedup", new() { ["is_use"] = 1L });
        b.Until(() => b.All("endless_player_speedup").Count == 1, "a later message of the same client");
        // The count is read again here, so only a formation sent after the refused message ends
        // the wait.
        int n = b.All("endless_create_array").Count;
        b.Until(() => b.All("endless_create_array").Count > n, "the next formation");
    }

    /// <summary>
    /// Here the bytes themselves are bad, so the messages fail before any rule sees a record. They
    /// go out with SendRaw under a valid tag, because Send would encode a proper body.
    /// </summary>
    [Fact]
    public void Bodies_that_do_not_decode_and_a_huge_frame_are_logged_and_the_room_goes_on()
    {
        var (s, _) = Start(dropEvery: 0, maxLive: 1000);
        using var _s = s;
        using var a = Enter(s, "a");
        using var b = Enter(s, "b");
        FirstEnemy(b);
        int logged = s.Log.Count;
        var names = new[] { "gcs_endless_take_item", "gcs_endless_item_pos", "gcs_endless_poison", "gcs_endless_dart", "gcs_endless_use_card",
            "gcs_endless_speedup", "gcs_endless_turbo", "gcs_endless_lock", "gcs_endless_equip", "gcs_endless_overload" };
        foreach (var name in names) a.SendRaw(s.Server.Schema.GetProtocol(name).Tag, new byte[] { 0xff, 0xff, 0x01 });
        // Every body has to leave at least one line of its own, ten in all, so none may be dropped
        // silently or stop the ones after it.
        a.Until(() => s.Log.Count >= logged + names.Length, "every broken body logged");
        // The largest frame there is, of noise.
        logged = s.Log.Count;
        // The body is 65531 bytes long. The speed-up that follows on the same connection shows
        // that the reader found the start of the next frame.
        a.SendRaw(s.Server.Schema.GetProtocol("gcs_endless_take_item").Tag, Enumerable.Repeat((byte)0xab, ushort.MaxValue - 4).ToArray());
        a.Until(() => s.Log.Count > logged, "the huge frame logged");
        a.Send("gcs_endless_speedup", new() { ["is_use"] = 1L });
        b.Until(() => b.All("endless_player_speedup").Count == 1, "the same client is still served");
        int n = b.All("endless_create_array").Count;
        // Waits for two more formations, since one could already have been on its way when the
        // count was read.
        b.Until(() => b.All("endless_create_array").Count > n + 1, "the room goes on");
    }

    /// <summary>
    /// Puts the players' energy, weapon and states, the ball ids and one enemy's health into a
    /// single text under one lock, so that two moments can be compared as strings. Other enemies
    /// are left out because new formations keep arriving. The enemy has to be in the room still, or
    /// the lookup throws.
    /// </summary>
    private static string Snapshot(EndlessRoom st, string enemy)
    {
        lock (st)
            return string.Join(";", st.Players.Values.Select(p => $"{p.Energy},{p.EquipId},{p.OverLoad},{p.Speedup},{p.Turbo},{p.Lock}"))
                + "|" + string.Join(",", st.Balls.Keys) + "|" + st.Enemies[enemy].Hp;
    }
}
