/*
 * Drives the endless game server through real loopback sockets and checks what it relays, rejects
 * and counts. Each test starts a StandIn, attaches EndlessRules, then lets EndlessPeer clients log
 * in and enter a room. A peer's background thread decodes incoming frames into Got, while the test
 * thread polls copies of that list through Until. Counters read on the server through State back
 * up what the clients saw.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using LuaBinding.Sproto;
using Servers.Game;
using Servers.Game.Endless;

namespace Game.Tests.Network;

/// <summary>A bare loopback client of the stand-in: sends requests by name and keeps every pushed message.</summary>
internal sealed class EndlessPeer : IDisposable
{
    private readonly TcpClient tcp = new();
    private readonly SprotoSchema schema;
    private readonly Thread reader;
    /// <summary>
    /// Shared by the reader thread and the test thread, so it is touched only under its own lock.
    /// Go through All rather than enumerating it directly.
    /// </summary>
    public readonly List<(string name, Dictionary<string, object?> record)> Got = new();

    public EndlessPeer(SprotoSchema schema, int port)
    {
        this.schema = schema;
        tcp.Connect("127.0.0.1", port);
        // A background thread does not keep the test process alive if a peer is left undisposed.
        reader = new Thread(Read) { IsBackground = true };
        reader.Start();
    }

    public void Send(string name, Dictionary<string, object?> record) => SendRaw(schema.GetProtocol(name).Tag, SprotoCodec.Encode(schema.GetProtocol(name).Request!, record));

    /// <summary>
    /// Takes a ready body, so a test can send bytes that the codec would not produce. The length
    /// field counts the four header bytes and the body but not itself: a 3-byte body makes a 9-byte
    /// frame with length 7. The body may be at most 65531 bytes for that to fit in 16 bits.
    /// </summary>
    public void SendRaw(int tag, byte[] body)
    {
        var frame = new byte[6 + body.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(4 + body.Length));
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)tag);
        frame[4] = GameMessage.GameService;
        frame[5] = GameMessage.Request;
        body.CopyTo(frame, 6);
        // One writer at a time keeps frames whole when several threads send.
        lock (tcp) tcp.GetStream().Write(frame);
    }

    /// <summary>
    /// Runs on the reader thread until the connection ends. The payload starts with a two-byte tag,
    /// has the message kind at index 3 and the body from index 4.
    /// </summary>
    private void Read()
    {
        var s = tcp.GetStream();
        var head = new byte[2];
        try
        {
            while (true)
            {
                s.ReadExactly(head);
                var payload = new byte[BinaryPrimitives.ReadUInt16BigEndian(head)];
                s.ReadExactly(payload);
                int tag = BinaryPrimitives.ReadUInt16BigEndian(payload);
                var p = schema.Protocols.Values.FirstOrDefault(x => x.Tag == tag);
                // A tag absent from the schema is skipped; its payload is already consumed, so the
                // next read starts on a frame boundary.
                if (p == null) continue;
                var type = payload[3] == GameMessage.Response ? p.Response : p.Request;
                // A message without a body type is kept as an empty record, so tests can still
                // count it.
                var record = type == null ? new() : SprotoCodec.Decode(type, payload.AsSpan(4));
                lock (Got) Got.Add((p.Name, record));
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException or InvalidOperationException) { }
    }

    /// <summary>
    /// Returns a copy in arrival order, so the caller can enumerate it while the reader keeps
    /// adding.
    /// </summary>
    public List<(string name, Dictionary<string, object?> record)> All()
    {
        lock (Got) return Got.ToList();
    }

    public List<Dictionary<string, object?>> All(string name)
    {
        lock (Got) return Got.Where(g => g.name == name).Select(g => g.record).ToList();
    }

    /// <summary>
    /// Polls every 5 ms and fails the test after 60 s. A condition that uses == needs a count that
    /// stops there, since a value passed between two polls is missed.
    /// </summary>
    public void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    public void Dispose() => tcp.Dispose();
}

/// <summary>The endless core of the stand-in: rooms, start data, relays, formations, hits with the server's own HP.</summary>
public class EndlessServerTests
{
    private static readonly string ConfigPath = Path.Combine(AppContext.BaseDirectory, "content/lua/config/endless.lua");

    // Waiting for formations needs no cap on live enemies: at the cap the next one comes only when an earlier
    // formation times out, seconds later and at a time that depends on when the second player joined.
    private static (StandIn server, EndlessRules rules) Start(int maxLive = 6)
    {
        var s = new StandIn(TimeSpan.FromMilliseconds(20));
        // At 20 ms a tick, five ticks bring a formation about every 100 ms until the cap on live
        // enemies is reached.
        var rules = new EndlessRules(s.Server, EndlessConfig.Load(ConfigPath)) { SpawnEveryTicks = 5, MaxLiveEnemies = maxLive };
        return (s, rules);
    }

    /// <summary>
    /// Waits for each reply in turn, so on return the peer is in room 3, the room whose State the
    /// tests read.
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

    [Fact]
    public void Two_players_get_the_same_formations_and_each_others_state()
    {
        var (s, rules) = Start(maxLive: 1000);
        // Start returns a tuple, so this variable takes over disposal of the server. Peers
        // declared after it are disposed first.
        using var _ = s;
        using var a = Enter(s, "a");
        using var b = Enter(s, "b");
        var startB = b.All("endless_start")[0];
        Assert.Equal("Leve001", ((Dictionary<string, object?>)startB["map"]!)["map_name"]);
        var seats = (Dictionary<string, object?>)startB["players"]!;
        Assert.Equal(2, seats.Count);
        a.Until(() => a.All("endless_player_join").Count == 1, "a hears b join");

        b.Until(() => b.All("endless_create_array").Count >= 2, "formations");
        a.Until(() => a.All("endless_create_array").Count >= 2, "formations");
        // Joins the enemy ids of one message into a string, so two messages compare equal only
        // with the same enemies in the same order.
        string Ids(Dictionary<string, object?> r) => string.Join(",", ((List<object?>)r["data"]!).Cast<Dictionary<string, object?>>()
            .SelectMany(f => ((List<object?>)f["enemies"]!).Cast<Dictionary<string, object?>>().Select(e => (string)e["id"]!)));
        var la = a.All("endless_create_array").Select(Ids).ToList();
        var lb = b.All("endless_create_array").Select(Ids).ToList();
        // b joined later: the formations it got pushed are the latest of a's.
        Assert.Equal(lb, la.Skip(la.Count - lb.Count).Take(lb.Count).ToList());

        var sync = new Dictionary<string, object?>
        {
            ["data"] = new Dictionary<string, object?> { ["pos"] = new List<object?> { 1.25, -3.0 }, ["auto"] = 1L, ["angle"] = 45.0,
                ["dv"] = new Dictionary<string, object?> { ["x"] = 0.71, ["y"] = 0.0, ["z"] = 0.71 }, ["isMove"] = 1L, ["hp"] = 87L, ["penetrating"] = 1L },
        };
        a.Send("gcs_endless_sync", sync);
        b.Until(() => b.All("endless_player_sync").Count == 1, "relay to b");
        a.Until(() => a.All("endless_player_sync").Count == 1, "echo to a");
        var relayed = b.All("endless_player_sync")[0];
        var data = (Dictionary<string, object?>)relayed["data"]!;
        // auto and hp return as sent, while equip_id was not in a's message and is added by the
        // server.
        Assert.Equal((1L, 87L, 1L), ((long)data["auto"]!, (long)data["hp"]!, (long)data["equip_id"]!));
        Assert.Equal(new List<object?> { 1.25, -3.0 }, data["pos"]);
        // One sync counts once, although both players received it.
        Assert.Equal(1, rules.State(s.Server.Room(3)).Players.Values.Sum(p => p.SyncCount));
    }

    [Fact]
    public void Hits_lower_the_servers_own_hp_and_hostile_messages_change_nothing()
    {
        var (s, rules) = Start();
        using var _ = s;
        using var a = Enter(s, "a");
        using var b = Enter(s, "b");
        a.Until(() => a.All("endless_create_array").Count >= 1, "a formation");
        var f = ((List<object?>)a.All("endless_create_array")[0]["data"]!).Cast<Dictionary<string, object?>>().First();
        var enemy = ((List<object?>)f["enemies"]!).Cast<Dictionary<string, object?>>().First();
        string id = (string)enemy["id"]!;
        long hp = (long)enemy["hp"]!;
        int atk = 30; // equip 1
        // Rounds up to the shots needed to kill: hp 100 gives 129 / 30 = 4, and hp 90 gives 119 /
        // 30 = 3.
        int shots = (int)((hp + atk - 1) / atk);

        // unknown ids, absurd lists, a position outside the arena, NaN, a body that does not decode
        a.Send("gcs_endless_shoot", new() { ["enemy_ids"] = new List<object?> { "nobody", "x\n'", "" } });
        // One id over the limit, and of a living enemy, so applying even part of the list would
        // break the hp steps checked below.
        a.Send("gcs_endless_shoot", new() { ["enemy_ids"] = Enumerable.Repeat((object?)id, EndlessRules.MaxIdsPerMessage + 1).ToList() });
        a.Send("gcs_endless_sync", new() { ["data"] = new Dictionary<string, object?> { ["pos"] = new List<object?> { 1e9, 0.0 } } });
        a.Send("gcs_endless_sync", new() { ["data"] = new Dictionary<string, object?> { ["pos"] = new List<object?> { double.NaN, 0.0 } } });
        // The connection has to survive this body, because the shots that count follow on it.
        a.SendRaw(s.Server.Schema.GetProtocol("gcs_endless_shoot").Tag, new byte[] { 9, 9, 9 });
        // The last two shots hit an enemy that is already dead and must add neither an hp report
        // nor a second kill.
        for (int i = 0; i < shots + 2; i++) a.Send("gcs_endless_shoot", new() { ["enemy_ids"] = new List<object?> { id } });

        b.Until(() => b.All("endless_enemy_hp").Count(r => (string)r["id"]! == id) == shots, "every hit reaches b");
        a.Until(() => a.All("endless_enemy_hp").Count(r => (string)r["id"]! == id) == shots, "every hit reaches a");
        var toA = a.All("endless_enemy_hp").Where(r => (string)r["id"]! == id).ToList();
        var toB = b.All("endless_enemy_hp").Where(r => (string)r["id"]! == id).ToList();
        Assert.All(toA, r => Assert.Equal(1L, r["is_self"]));
        Assert.All(toB, r => Assert.Equal(0L, r["is_self"]));
        // For hp 100 the reports must read 70, 40, 10, 0: in order, and held at zero instead of
        // going negative.
        Assert.Equal(Enumerable.Range(1, shots).Select(k => Math.Max(0, hp - k * atk)), toB.Select(r => (long)r["hp"]!));
        Assert.True((long)toB[^1]["win_energy"]! >= 1);
        Assert.Equal(1, rules.State(s.Server.Room(3)).Kills);
        // Both bad positions went out ahead of the shots on the same connection, and neither may
        // count as a sync.
        Assert.Equal(0, rules.State(s.Server.Room(3)).Players.Values.Sum(p => p.SyncCount));
        // The room goes on: more formations come.
        int n = a.All("endless_create_array").Count;
        a.Until(() => a.All("endless_create_array").Count > n, "the next formation");
    }

    [Fact]
    public void A_freeze_is_relayed_to_the_others_and_a_leaver_is_announced()
    {
        var (s, _) = Start();
        using var _s = s;
        using var a = Enter(s, "a");
        // Not a using variable, because b has to disconnect in the middle of the test.
        var b = Enter(s, "b");
        a.Until(() => a.All("endless_create_array").Count >= 1, "a formation");
        var f = ((List<object?>)a.All("endless_create_array")[0]["data"]!).Cast<Dictionary<string, object?>>().First();
        string id = (string)((List<object?>)f["enemies"]!).Cast<Dictionary<string, object?>>().First()["id"]!;
        b.Send("gcs_endless_freeze", new() { ["enemy_ids"] = new List<object?> { id, "ghost" } });
        a.Until(() => a.All("endless_enemy_frozen").Count == 1, "freeze relay");
        // The unknown id "ghost" is dropped from the relay and the real one kept.
        Assert.Equal(new List<object?> { id }, a.All("endless_enemy_frozen")[0]["enemies"]);
        Assert.Empty(b.All("endless_enemy_frozen"));
        // Closing the socket without any leave message must be enough for the server to tell a.
        b.Dispose();
        a.Until(() => a.All("endless_player_leave").Count == 1, "leave");
    }

    [Fact]
    public void Fifty_rooms_of_four_keep_up_with_the_sync_rate_on_loopback()
    {
        using var s = new StandIn(TimeSpan.FromMilliseconds(200));
        // A million ticks of 200 ms is over two days, so no formation traffic mixes with the
        // syncs.
        var rules = new EndlessRules(s.Server, EndlessConfig.Load(ConfigPath)) { SpawnEveryTicks = 1_000_000 };
        const int rooms = 50, perRoom = 4, syncs = 20;
        var peers = new List<EndlessPeer>();
        try
        {
            for (int r = 0; r < rooms; r++)
                for (int k = 0; k < perRoom; k++)
                {
                    var p = new EndlessPeer(s.Server.Schema, s.Port);
                    p.Send("login", new() { ["name"] = "p" + r + "_" + k });
                    // Sent without waiting for the login reply; start data is awaited only once
                    // all 200 peers have sent both requests.
                    p.Send("endless_enter", new() { ["room"] = (long)(100 + r) });
                    peers.Add(p);
                }
            foreach (var p in peers) p.Until(() => p.All("endless_start").Count == 1, "start data");
            var record = new Dictionary<string, object?>
            {
                ["data"] = new Dictionary<string, object?> { ["pos"] = new List<object?> { 1.0, 2.0 }, ["auto"] = 0L, ["angle"] = 0.0, ["isMove"] = 0L, ["hp"] = 100L, ["penetrating"] = 1L },
            };
            // Every client at the 0.1 s rate for 2 s; the loop is bounded by its count.
            for (int i = 0; i < syncs; i++)
            {
                foreach (var p in peers) p.Send("gcs_endless_sync", record);
                Thread.Sleep(100);
            }
            // The sender gets its own sync back too, so each peer expects 4 × 20 = 80. Waiting for
            // at least 80 and then asserting exactly 80 also catches duplicates already received.
            foreach (var p in peers) p.Until(() => p.All("endless_player_sync").Count >= perRoom * syncs, "every relay");
            Assert.All(peers, p => Assert.Equal(perRoom * syncs, p.All("endless_player_sync").Count));
            // Counts syncs taken in, not relays sent out: 50 × 4 × 20 = 4000.
            Assert.Equal(rooms * perRoom * syncs, Enumerable.Range(0, rooms).Sum(r => rules.State(s.Server.Room(100 + r)).Players.Values.Sum(pl => pl.SyncCount)));
        }
        finally
        {
            // Runs on failure too, and closes the clients before the server is disposed.
            foreach (var p in peers) p.Dispose();
        }
    }
}
