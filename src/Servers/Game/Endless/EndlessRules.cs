/*
 * Runs a shared battle per room on top of GameServer, which calls in from two sides. The
 * constructor registers the message handlers, run on the receive loop of the sending session, and
 * hooks Tick to the room clock, where departed players are dropped, formations expire and new ones
 * are made. Both sides meet in one EndlessRoom per GameRoom, found through State; that object is
 * also the lock for its players, enemies and formations. Sync and Tick build their messages under
 * the lock and send after releasing it. Construct the rules before GameServer.Start, because
 * handler registration is not synchronised with dispatch.
 */
using System.Diagnostics;

namespace Servers.Game.Endless;

/// <summary>
/// The endless mode on the game-server stand-in: rooms of up to four players, the start data, the relay of
/// every player's state, a formation generator on the room's frame clock, and hits and kills by the server's
/// own HP accounting. Every client message is untrusted: unknown or dead ids, repeats, absurd lists and
/// numbers are logged and dropped, and nothing a client sends can stop the room.
/// </summary>
public sealed partial class EndlessRules
{
    public const string MapName = "Leve001";
    public const int MapId = 1;
    /// <summary>
    /// A list of exactly 200 ids passes; at 201 Ids drops the whole message instead of cutting it
    /// short.
    /// </summary>
    public const int MaxIdsPerMessage = 200;
    /// <summary>
    /// Compared with the absolute value of each coordinate, so a position may run from -100 to 100
    /// on both axes, ends included.
    /// </summary>
    public const double ArenaLimit = 100;
    public const float StartEnergy = 1000f;

    private readonly GameServer server;
    private readonly EndlessConfig config;
    private readonly Random random;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>Ticks between two generated formations, and the live enemies above which none is made.</summary>
    public int SpawnEveryTicks { get; init; } = 15;
    /// <summary>
    /// Checked before a formation is added, so the total can pass it: with 59 alive a formation of
    /// five still comes and makes 64, and at 60 none does.
    /// </summary>
    public int MaxLiveEnemies { get; init; } = 60;

    public EndlessRules(GameServer server, EndlessConfig config, int seed = 1)
    {
        this.server = server;
        this.config = config;
        random = new Random(seed);
        // Handle looks the name up in the schema and replaces an earlier handler of the same
        // message, so these names must match the protocol file.
        server.Handle("endless_enter", Enter);
        server.Handle("gcs_endless_sync", Sync);
        server.Handle("gcs_endless_shoot", Shoot);
        server.Handle("gcs_endless_freeze", Freeze);
        server.Handle("endless_leave", Leave);
        HandleItemsAndSkills();
        server.Ticked += Tick;
        HandleSequences();
    }

    /// <summary>The endless state of a room (made on first use).</summary>
    public EndlessRoom State(GameRoom room)
    {
        // Sessions and the tick loop can ask at the same moment; without the lock two of them
        // could each make a state and then lock different objects. A value of another type under
        // the key is replaced.
        lock (room.State)
        {
            if (room.State.TryGetValue("endless", out var s) && s is EndlessRoom r) return r;
            var made = new EndlessRoom();
            room.State["endless"] = made;
            return made;
        }
    }

    private double Now => clock.Elapsed.TotalSeconds;

    // ---- messages ----

    private object? Enter(GameSession session, Dictionary<string, object?> request)
    {
        if (session.PlayerId == 0) { server.Refuse(session, 10, "log in first"); return null; }
        // A missing or non-integer room number means room 1. The range check below must stay ahead
        // of the cast to int.
        long id = request.GetValueOrDefault("room") is long r ? r : 1;
        if (id is < 1 or > 9999) { server.Refuse(session, 10, "no such room"); return null; }
        var room = server.Room((int)id);
        // A session sits in one room at a time, so the old seat is given up before the new one is
        // asked for. Join returns the existing seat when the session is already in this room.
        if (session.Room != null && session.Room != room) session.Room.Leave(session);
        if (room.Join(session) == 0) { server.Refuse(session, 10, "the room is full"); return null; }
        session.Room = room;
        var st = State(room);
        Dictionary<string, object?> start;
        EndlessPlayer player;
        lock (st)
        {
            // Entering again with the same player id keeps the existing record, so energy,
            // equipment and the rest carry on; a first entry is built with the current player
            // count.
            if (!st.Players.TryGetValue(session.PlayerId, out player!))
                st.Players[session.PlayerId] = player = NewPlayer(session, st.Players.Count);
            start = new Dictionary<string, object?>
            {
                ["map"] = new Dictionary<string, object?> { ["map_name"] = MapName, ["map_id"] = (long)MapId },
                ["self_uid"] = session.PlayerId,
                ["particle_switch"] = new Dictionary<string, object?> { ["fight"] = true, ["item"] = true, ["enemy"] = true },
                ["arraies"] = st.Formations.Where(f => f.Alive > 0 && room.Frame - f.BornFrame < f.Duration * 5)
                    .Select(f => (object?)f.Table(room.Frame)).ToList(),
                ["players"] = Seats(st, room.Frame),
                ["items"] = LyingBalls(st, room.Frame),
            };
        }
        // The key is left out when no sequence is running. The start data goes out as a push,
        // which is why the handler returns null and no response follows.
        if (RunningSequenceTable(room) is { } running) start["sequences"] = running;
        session.Push("endless_start", start);
        foreach (var other in room.Players)
            if (other != session) other.Push("endless_player_join", PlayerRecord(player, room.Frame));
        server.Log($"game server: player {session.PlayerId} entered the endless room {id}");
        return null;
    }

    /// <summary>A retreat: the player leaves the battle but may stay in the room (the lobby's link).</summary>
    private object? Leave(GameSession session, Dictionary<string, object?> request)
    {
        if (session.Room is not { } room) return Drop(session, "a leave outside an endless room");
        var st = State(room);
        bool was;
        // Only the battle record goes; session.Room stays set, so frame ticks and room broadcasts
        // still arrive. Remove reports false on a second leave, which keeps the others from being
        // told twice.
        lock (st) was = st.Players.Remove(session.PlayerId);
        if (!was) return Drop(session, "a leave of a player not in the battle");
        foreach (var p in room.Players)
            if (p != session) p.Push("endless_player_leave", new Dictionary<string, object?> { ["uid"] = session.PlayerId });
        server.Log($"game server: player {session.PlayerId} left the endless battle of room {room.Id}");
        return null;
    }

    private object? Sync(GameSession session, Dictionary<string, object?> request)
    {
        if (session.Room is not { } room || !State(room).Players.TryGetValue(session.PlayerId, out var player)) return Drop(session, "sync outside an endless room");
        if (request.GetValueOrDefault("data") is not Dictionary<string, object?> d) return Drop(session, "sync without data");
        // Exactly two numbers are needed, taken as x and z. One that is missing, not finite or out
        // of range drops the message before the player's record is touched.
        if (d.GetValueOrDefault("pos") is not List<object?> { Count: 2 } pos || !Num(pos[0], ArenaLimit, out double x) || !Num(pos[1], ArenaLimit, out double z))
            return Drop(session, "sync without a position in the arena");
        var dv = d.GetValueOrDefault("dv") as Dictionary<string, object?>;
        // Without a "dv" table the direction is (0, 0, -1). When the table is there, all three
        // parts must be numbers within -2 to 2.
        double dx = 0, dy = 0, dz = -1;
        if (dv != null && !(Num(dv.GetValueOrDefault("x"), 2, out dx) && Num(dv.GetValueOrDefault("y"), 2, out dy) && Num(dv.GetValueOrDefault("z"), 2, out dz)))
            return Drop(session, "sync with a bad direction");
        Num(d.GetValueOrDefault("angle"), 100000, out double angle);
        var st = State(room);
        Dictionary<string, object?> record;
        lock (st)
        {
            player.X = x; player.Z = z; player.Angle = angle; player.Dv = (dx, dy, dz);
            player.Auto = Flag(d.GetValueOrDefault("auto"));
            player.IsMove = Flag(d.GetValueOrDefault("isMove"));
            // Clamped while still a long, so the cast to int cannot wrap. Without an integer "hp"
            // the last known value stays.
            player.Hp = d.GetValueOrDefault("hp") is long hp ? (int)Math.Clamp(hp, -1000, 100000) : player.Hp;
            player.Penetrating = d.GetValueOrDefault("penetrating") is long pe ? (int)Math.Clamp(pe, 0, 99) : player.Penetrating;
            player.SyncTimes.Add(Now);
            // Bounds the history: the 4097th entry removes the oldest 2048 and leaves 2049, while
            // SyncCount goes on counting.
            if (player.SyncTimes.Count > 4096) player.SyncTimes.RemoveRange(0, 2048);
            player.SyncCount++;
            record = PlayerRecord(player, room.Frame);
        }
        room.Broadcast("endless_player_sync", record);
        return null;
    }

    private object? Shoot(GameSession session, Dictionary<string, object?> request)
    {
        if (session.Room is not { } room || !State(room).Players.TryGetValue(session.PlayerId, out var shooter)) return Drop(session, "hits outside an endless room");
        if (Ids(session, request, out var ids) is not { } list) return null;
        // An equipment id with no entry in the table hits for 10.
        int atk = config.EquipAtk.GetValueOrDefault(shooter.EquipId, 10);
        // The cost of one use depends on equipment and overload; any non-zero Turbo multiplies it
        // by FoldFactor.
        double cost = config.EnergyOnce(shooter.EquipId, shooter.OverLoad) * (shooter.Turbo != 0 ? config.FoldFactor : 1);
        Hit(session, room, shooter, list, atk, cost);
        return null;
    }

    private object? Freeze(GameSession session, Dictionary<string, object?> request)
    {
        if (session.Room is not { } room || !State(room).Players.ContainsKey(session.PlayerId)) return Drop(session, "freeze outside an endless room");
        if (Ids(session, request, out _) is not { } list) return null;
        var st = State(room);
        List<object?> alive;
        // Unknown and dead ids are filtered out here and repeats collapse, so the others get each
        // live enemy once. Only the relay is made: enemy records stay as they are, and the sender
        // is skipped.
        lock (st) alive = list.Where(id => st.Enemies.TryGetValue(id, out var e) && e.Hp > 0).Distinct().Select(id => (object?)id).ToList();
        var relay = new Dictionary<string, object?> { ["enemies"] = alive, ["duration"] = (long)config.FreezeSeconds };
        foreach (var p in room.Players)
            if (p != session) p.Push("endless_enemy_frozen", relay);
        return null;
    }

    // ---- the room clock ----

    private void Tick(GameRoom room)
    {
        // Reached through GameRoom.Tick after the frame number has grown and "frame_tick" has been
        // pushed. An empty room is not ticked, so its formations neither age nor expire.
        var st = State(room);
        var gone = new List<long>();
        Dictionary<string, object?>? made = null;
        lock (st)
        {
            // A player is gone when the connection closed or the session moved to another room.
            // The ids are gathered so that the announcements can wait until the lock is released.
            foreach (var (uid, p) in st.Players)
                if (p.Session.IsClosed || p.Session.Room != room) gone.Add(uid);
            foreach (var uid in gone) st.Players.Remove(uid);
            ExpireBalls(st, room.Frame);
            // Formations the clients have timed out are forgotten.
            st.Formations.RemoveAll(f =>
            {
                // Duration counts seconds at five frames each: born at frame 100 with a duration
                // of 10, a formation is over at frame 150. Enter uses the opposite test, so both
                // must change together. Its enemies leave the lookup too, so later hits on them
                // find nothing.
                bool over = room.Frame - f.BornFrame >= f.Duration * 5;
                if (over) foreach (var e in f.Enemies) st.Enemies.Remove(e.Id);
                return over;
            });
            // Needs a player in the battle, a configured row, enough frames since the last spawn
            // and room under the live limit. Fifteen ticks of 0.2 seconds make three seconds.
            if (st.Players.Count > 0 && config.Rows.Count > 0 && room.Frame - st.LastSpawnFrame >= SpawnEveryTicks
                && st.Enemies.Values.Count(e => e.Hp > 0) < MaxLiveEnemies)
            {
                st.LastSpawnFrame = room.Frame;
                var f = NewFormation(st, room.Frame);
                made = new Dictionary<string, object?> { ["data"] = new List<object?> { f.Table(room.Frame) }, ["userid"] = 0L };
            }
        }
        foreach (var uid in gone) room.Broadcast("endless_player_leave", new Dictionary<string, object?> { ["uid"] = uid });
        if (made != null) room.Broadcast("endless_create_array", made);
    }

    /// <summary>
    /// The caller holds the lock on the room state, because enemies, formations and the serial
    /// change here.
    /// </summary>
    private EndlessFormation NewFormation(EndlessRoom st, int frame)
    {
        // The row, the route, X and Y are drawn in this order from the seeded generator;
        // reordering the draws changes what a given seed produces.
        var row = config.Rows[random.Next(config.Rows.Count)];
        var f = new EndlessFormation
        {
            ArrayId = row.ArrayId,
            RouteId = row.Routes[random.Next(row.Routes.Length)],
            X = Math.Round(random.NextDouble() * 2 - 1, 2),
            Y = Math.Round(random.NextDouble() * 2 - 1, 2),
            Duration = row.Duration,
            BornFrame = frame,
        };
        // The serial makes enemy ids unique within the room even when a row repeats: type 101 at
        // index 0 of the seventh formation is "101_0_7".
        st.Serial++;
        for (int k = 0; k < row.Eids.Length; k++)
        {
            // There is no fallback value, so each enemy type named in a row needs an HP entry.
            int hp = config.EnemyHp[row.Eids[k]];
            var e = new EndlessEnemy(f, $"{row.Eids[k]}_{k}_{st.Serial}", row.Eids[k], hp, 0);
            f.Enemies.Add(e);
            st.Enemies[e.Id] = e;
        }
        // Set once the list is filled; Enter offers a joiner only formations whose count is above
        // zero.
        f.Alive = f.Enemies.Count;
        st.Formations.Add(f);
        return f;
    }

    // ---- records ----

    private static Dictionary<string, object?> Seats(EndlessRoom st, int frame)
    {
        var seats = new Dictionary<string, object?>();
        int i = 1;
        // Keys run from "s1" to "s4" in the order the dictionary yields the players, which need
        // not match their seats in the GameRoom.
        foreach (var p in st.Players.Values.Take(4)) seats["s" + i++] = PlayerRecord(p, frame);
        return seats;
    }

    // "poison" and "dart": seconds left of the player's ring and boomerangs, so a joiner shows them running.
    private static Dictionary<string, object?> PlayerRecord(EndlessPlayer p, int frame) => new()
    {
        ["uid"] = p.Session.PlayerId,
        ["energy"] = (double)p.Energy,
        ["data"] = new Dictionary<string, object?>
        {
            ["pos"] = new List<object?> { p.X, p.Z }, ["hp"] = (long)p.Hp, ["auto"] = (long)p.Auto, ["isMove"] = (long)p.IsMove,
            ["angle"] = p.Angle, ["dv"] = new Dictionary<string, object?> { ["x"] = p.Dv.x, ["y"] = p.Dv.y, ["z"] = p.Dv.z },
            ["equip_id"] = (long)p.EquipId, ["over_load_id"] = (long)p.OverLoad, ["penetrating"] = (long)p.Penetrating, ["character_id"] = 1L,
            ["speedup"] = (long)p.Speedup, ["turbo"] = (long)p.Turbo, ["lock"] = p.Lock,
            ["poison"] = SecondsLeft(p.PoisonUntil, frame), ["dart"] = SecondsLeft(p.DartUntil, frame),
        },
    };

    /// <summary>
    /// Null means the message was already logged and dropped, so callers just return. Entries that
    /// are not strings, or are empty or longer than 64 characters, are skipped silently; the result
    /// may be empty and may hold repeats.
    /// </summary>
    private List<string>? Ids(GameSession session, Dictionary<string, object?> request, out List<string>? ids)
    {
        ids = null;
        if (request.GetValueOrDefault("enemy_ids") is not List<object?> raw) { Drop(session, "no id list"); return null; }
        if (raw.Count > MaxIdsPerMessage) { Drop(session, raw.Count + " ids in one message"); return null; }
        ids = raw.OfType<string>().Where(s => s.Length is > 0 and <= 64).ToList();
        return ids;
    }

    /// <summary>
    /// Returns null so a handler can end with it: the reason is logged and, unlike with Refuse, the
    /// client hears nothing.
    /// </summary>
    private object? Drop(GameSession session, string why)
    {
        server.Log($"game server: session {session.Id}: {why}; dropped");
        return null;
    }

    /// <summary>
    /// Accepts a double or an integer; anything else becomes NaN and fails the finite test. The out
    /// value is set even when the result is false.
    /// </summary>
    private static bool Num(object? v, double limit, out double d)
    {
        d = v switch { double x => x, long l => l, _ => double.NaN };
        return double.IsFinite(d) && Math.Abs(d) <= limit;
    }

    /// <summary>
    /// Only a non-zero integer counts as set; a boolean or a double gives 0.
    /// </summary>
    private static int Flag(object? v) => v is long l && l != 0 ? 1 : 0;
}
