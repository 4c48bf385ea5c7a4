/*
 * Plays the game's scripts against an in-process server on loopback and compares three views of
 * one room: the game's own logic, the server's room state, and a bare socket client that frames
 * and decodes messages itself. The test thread advances the game in fixed steps, while the server
 * and the client's reader work on their own threads in real time, so results are awaited under a
 * deadline and shared collections are read under locks. The server has to be started first, since
 * both clients need its port, and the battle must be running before its players are looked up. A
 * second test draws the running battle in a window and checks the screenshot.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using APP;
using Engine;
using LuaBinding.Sproto;
using Servers.Game;
using Servers.Game.Endless;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The game with its scripts against the stand-in on loopback, beside a bare second client in the same room.</summary>
[Collection(BattleCollection.Name)]
public class EndlessOnlineTests
{
    [Fact]
    public void The_game_and_a_second_client_see_the_same_formations_and_the_own_state_reaches_the_server_every_tenth()
    {
        var log = new List<string>();
        var (server, rules) = EndlessOnline.Start((s, c) => new EndlessRules(s, c) { SpawnEveryTicks = 4, MaxLiveEnemies = 12 }, log, TimeSpan.FromMilliseconds(50));
        // Using declarations are disposed in reverse order, so the peer and the fixture close
        // before the server does.
        using var _ = server;

        using var f = new BattleFixture();
        EndlessOnline.Enter(f, server.Port, 5);
        var deadline = DateTime.UtcNow.AddSeconds(90);
        // The deadline is one fixed moment, so all waits through this helper share the 90 seconds.
        // The log is locked because server threads append to it.
        void Until(Func<bool> done, string what) =>
            EndlessOnline.StepUntil(f, done, what, deadline, () => { lock (log) return string.Join("\n", log); });
        Until(() => f.Logic.State == BattleState.Started, "the endless battle");
        Assert.NotNull(f.Logic.endlessPlayer);

        using var peer = new Peer(server.Schema, server.Port);
        peer.Send("login", new() { ["name"] = "peer" });
        // Sent without waiting for the login's answer; the stream keeps the two requests in order.
        peer.Send("endless_enter", new() { ["room"] = 5L });
        Until(() => peer.Formations.Count >= 3, "formations at the peer");
        // Kills and time-outs thin the formations out as the battle goes on, so the test waits for one that the
        // peer saw to stand whole in the game.
        string[]? same = null;
        // The peer's list is copied under its lock and compared outside it. A match needs the same
        // ids in the same order and number, so a formation that has lost an enemy in the game does
        // not count.
        Until(() =>
        {
            string[][] seen;
            lock (peer.Formations) seen = peer.Formations.ToArray();
            same = seen.FirstOrDefault(ids => f.Logic.arrayList!.Any(a => a.enemyList.Select(e => e.uniqueId).SequenceEqual(ids)));
            return same != null;
        }, "a formation the peer saw, the same in the game");
        Assert.NotEmpty(same!);

        // The game's own state: one record per 0.1 s of its battle clock, counted where it arrives.
        var room = rules.State(server.Room(5));
        var self = room.Players[f.Logic.selfUid];
        // The expected count comes from the battle clock, not from the number of steps: 2.0 s
        // gives 20 records, and 19 to 21 pass. Records arrive on server threads, so the steps may
        // end before the last ones are counted.
        float t0 = GameTimer.gameTime;
        int n0 = self.SyncCount;
        for (int i = 0; i < 100; i++) f.World.Step(BattleFixture.Step); // 2 s of battle clock
        int expected = (int)MathF.Round((GameTimer.gameTime - t0) / 0.1f);
        Until(() => self.SyncCount - n0 >= expected - 1, "the sync records");
        Assert.InRange(self.SyncCount - n0, expected - 1, expected + 1);
        Assert.True(peer.Syncs(f.Logic.selfUid) > 0);

        // 撤退: the battle ends here and the server lets the player go, so the peer does not keep it standing.
        long uid = f.Logic.selfUid;
        f.Lua.DoString("require('battle.screen').exit()");
        // A fresh 60 seconds, because the earlier waits may have used up most of the shared
        // deadline.
        EndlessOnline.StepUntil(f, () => { lock (room) return !room.Players.ContainsKey(uid); }, "the player gone from the battle",
            DateTime.UtcNow.AddSeconds(60), () => { lock (log) return string.Join("\n", log); });
        Assert.Contains(log, l => l.Contains("left the endless battle"));
    }

    [WindowFact]
    public void Formations_walk_in_the_window()
    {
        var (server, _) = EndlessOnline.Start((s, c) => new EndlessRules(s, c) { SpawnEveryTicks = 3, MaxLiveEnemies = 40 }, tick: TimeSpan.FromMilliseconds(50));
        using var _s = server;
        using var f = new BattleFixture();
        EndlessOnline.Enter(f, server.Port, 6);
        EndlessOnline.StepUntil(f, () => f.Logic.State == BattleState.Started && f.Logic.arrayList!.Sum(a => a.enemyList.Count(e => e.isRunning)) >= 8,
            "formations", DateTime.UtcNow.AddSeconds(90), () => "no formations came");
        // More frames after the formations are up, so that they have moved on before the picture
        // is taken.
        f.Frames(60);
        var shot = Path.Combine(Environment.GetEnvironmentVariable("QUELL_BATTLE_SHOT_DIR") ?? Path.GetTempPath(), "quell-endless.png");
        int code = new Engine.Raylib.RaylibHost(f.World, new Engine.Raylib.HostOptions { Frames = 10, ScreenshotPath = shot }).Run();
        Assert.Equal(0, code);
        var pic = Picture.Load(shot);
        // A blank or merely cleared window would hold only a few colours.
        Assert.True(pic.DistinctColours(0, 0, pic.Width, pic.Height) > 60, "the level scene is not drawn");
    }

    private sealed class Peer : IDisposable
    {
        private readonly TcpClient tcp = new();
        private readonly SprotoSchema schema;
        public readonly List<string[]> Formations = new();
        private readonly Dictionary<long, int> syncs = new();

        /// <summary>
        /// The schema is set before the reader thread starts, because that thread uses it. As a
        /// background thread it does not keep the process alive.
        /// </summary>
        public Peer(SprotoSchema schema, int port)
        {
            this.schema = schema;
            tcp.Connect("127.0.0.1", port);
            new Thread(Read) { IsBackground = true }.Start();
        }

        public int Syncs(long uid) { lock (syncs) return syncs.GetValueOrDefault(uid); }

        public void Send(string name, Dictionary<string, object?> record)
        {
            var p = schema.GetProtocol(name);
            var body = SprotoCodec.Encode(p.Request!, record);
            var frame = new byte[6 + body.Length];
            // The length counts everything after its own two bytes: tag 2, service 1, kind 1, then
            // the body. A 10-byte body gives length 14 and a 16-byte frame. The body may be at
            // most 65531 bytes to fit the field.
            BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(4 + body.Length));
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)p.Tag);
            frame[4] = GameMessage.GameService;
            frame[5] = GameMessage.Request;
            body.CopyTo(frame, 6);
            tcp.GetStream().Write(frame);
        }

        private void Read()
        {
            var s = tcp.GetStream();
            var head = new byte[2];
            try
            {
                // The loop leaves only by an exception: disposing the client closes the socket,
                // the blocked read throws, and the filter below ends the thread quietly.
                while (true)
                {
                    s.ReadExactly(head);
                    var payload = new byte[BinaryPrimitives.ReadUInt16BigEndian(head)];
                    s.ReadExactly(payload);
                    int tag = BinaryPrimitives.ReadUInt16BigEndian(payload);
                    var p = schema.Protocols.Values.FirstOrDefault(x => x.Tag == tag);
                    // The payload starts after the length, so the kind byte at frame index 5 is at
                    // index 3 here and the body starts at 4. Responses and unknown tags are
                    // skipped; their bytes are already consumed, so the next read starts on a
                    // frame.
                    if (p == null || payload[3] == GameMessage.Response) continue;
                    var r = p.Request == null ? new() : SprotoCodec.Decode(p.Request, payload.AsSpan(4));
                    if (p.Name == "endless_create_array")
                        lock (Formations)
                            foreach (var fm in ((List<object?>)r["data"]!).Cast<Dictionary<string, object?>>())
                                Formations.Add(((List<object?>)fm["enemies"]!).Cast<Dictionary<string, object?>>().Select(e => (string)e["id"]!).ToArray());
                    if (p.Name == "endless_player_sync")
                        lock (syncs) syncs[(long)r["uid"]!] = syncs.GetValueOrDefault((long)r["uid"]!) + 1;
                }
            }
            catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException or InvalidOperationException) { }
        }

        public void Dispose() => tcp.Dispose();
    }
}
