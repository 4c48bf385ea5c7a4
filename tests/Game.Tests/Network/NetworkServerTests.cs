/*
 * Runs the network client against whole conversations instead of single frames. Two tests build
 * messages in C# and send them to the StandIn server, checking order, content and its answers to
 * bad requests. The other two start the Lua scripts in a LuaHostFixture, which connect by
 * themselves, and follow them through their log lines while the test steps the world. A message is
 * a two-byte id with the high byte first, a service byte, a type byte and a sproto body from
 * offset 4.
 */
using System.Buffers.Binary;
using Engine;
using LuaBinding.Sproto;
using Quellbase;
using Game.Tests.Shell;
using Servers.Game;

namespace Game.Tests.Network;

/// <summary>The client against the game-server stand-in, from compiled code and from the scripts.</summary>
public class NetworkServerTests
{
    /// <summary>
    /// Builds the payload only: PackSproto writes the four-byte head and the encoded request after
    /// it. The frame length is added later, when WriteMessage sends it.
    /// </summary>
    private static byte[] Echo(SprotoSchema schema, long seq, string text)
    {
        var p = schema.GetProtocol("echo");
        var b = new ByteBuffer();
        b.PackSproto(p.Tag, GameMessage.GameService, GameMessage.Request,
            SprotoCodec.Encode(p.Request!, new Dictionary<string, object?> { ["seq"] = seq, ["text"] = text }));
        return b.ToBytes();
    }

    [Fact]
    public void TenThousandEchoesComeBackInOrderWithoutLoss()
    {
        using var server = new StandIn();
        using var f = new NetFixture();
        f.Connect(server.Port);
        f.Until(() => f.Count(Protocal.Connect) == 1, "connect");
        var schema = server.Server.Schema;
        const int count = 10_000;
        // All requests are written before any answer is awaited, so many are under way at once and
        // a lost or reordered one would show.
        for (int i = 0; i < count; i++) f.Manager.SocketClient.WriteMessage(Echo(schema, i, "m" + i));
        f.Until(() => f.Data.Length >= count, "every echo");
        var echo = schema.GetProtocol("echo");
        // The checks inside this projection run when ToArray walks it, once for each answer. The
        // text is compared with the number from the same answer, so fields mixed up between two
        // messages are caught too.
        var seqs = f.Data.Select(d =>
        {
            Assert.Equal(echo.Tag, BinaryPrimitives.ReadUInt16BigEndian(d));
            Assert.Equal(GameMessage.Response, d[3]);
            var r = SprotoCodec.Decode(echo.Response!, d.AsSpan(4));
            Assert.Equal("m" + r["seq"], r["text"]);
            return (long)r["seq"]!;
        }).ToArray();
        // The expected sequence is 0 to 9999 in sending order; a gap, a repeat or a swap breaks
        // the equality.
        Assert.Equal(Enumerable.Range(0, count).Select(i => (long)i), seqs);
        Assert.Equal(0, f.Count(Protocal.Exception));
    }

    [Fact]
    public void TheStandInRefusesWhatItCannotReadAndKeepsServing()
    {
        using var server = new StandIn();
        using var f = new NetFixture();
        f.Connect(server.Port);
        f.Until(() => f.Count(Protocal.Connect) == 1, "connect");
        var schema = server.Server.Schema;
        var join = schema.GetProtocol("room_join");
        // a join before login, an unknown id, a body that is no record, a head cut short, then an echo
        f.Manager.SocketClient.WriteMessage(Payload(join.Tag, SprotoCodec.Encode(join.Request!, new Dictionary<string, object?> { ["room"] = 1L })));
        f.Manager.SocketClient.WriteMessage(Payload(999, []));
        f.Manager.SocketClient.WriteMessage(Payload(schema.GetProtocol("login").Tag, [5, 0, 1]));
        // Two bytes are shorter than the four-byte head, so there is no id to answer.
        f.Manager.SocketClient.WriteMessage([1, 2]);
        f.Manager.SocketClient.WriteMessage(Echo(schema, 7, "still here"));
        // Five messages give four answers, because the cut head gets none. Hence the echo is at
        // index 3, and its arrival shows that the server read on past the bad ones.
        f.Until(() => f.Data.Length >= 4, "the answers");
        var error = schema.GetProtocol("error");
        var answers = f.Data.Select(d => (Id: BinaryPrimitives.ReadUInt16BigEndian(d), Type: d[3], Body: d[4..])).ToArray();
        // A join before login is readable, so it gets its normal response with ok set to false;
        // the unknown id and the unreadable body get the error message instead.
        Assert.Equal(false, SprotoCodec.Decode(join.Response!, answers[0].Body)["ok"]);
        Assert.Equal((error.Tag, GameMessage.Push), (answers[1].Id, answers[1].Type));
        Assert.Equal(999L, SprotoCodec.Decode(error.Request!, answers[1].Body)["id"]);
        Assert.Equal(error.Tag, answers[2].Id);
        Assert.Equal("still here", SprotoCodec.Decode(schema.GetProtocol("echo").Response!, answers[3].Body)["text"]);
        Assert.True(f.Manager.SocketClient.IsConnected);
    }

    private static byte[] Payload(int id, byte[] body)
    {
        var b = new ByteBuffer();
        b.PackSproto(id, GameMessage.GameService, GameMessage.Request, body);
        return b.ToBytes();
    }

    [Fact]
    public void AScriptConnectsLogsInJoinsARoomAndReceivesTheFrameTick()
    {
        using var server = new StandIn(TimeSpan.FromMilliseconds(50));
        using var host = new LuaHostFixture();
        // The port is only known once the server runs, and the scripts connect on their own, so
        // the settings and the NetworkManager must be in place before StartScripts.
        ShellSettings.Override(new() { [ShellSettings.DataDirKey] = host.DataDir, [NetSettings.PortKey] = server.Port.ToString() });
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        host.StartScripts();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!host.Log.Any(l => l.Text.StartsWith("Network: frame tick", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "no frame tick: " + string.Join("\n", host.Log.Select(l => l.Text)));
            // Script work and network events advance only as the world is stepped, so the wait has
            // to drive it. The deadline is in real time because the server runs on its own clock,
            // and a failure prints the log gathered so far.
            World.Current.Step(1f / 60f);
            Thread.Sleep(1);
        }
        var lines = host.Log.Select(l => l.Text).Where(t => t.StartsWith("Network:", StringComparison.Ordinal)).ToList();
        Assert.StartsWith("Network: connected to the game server 127.0.0.1:" + server.Port, lines[0]);
        Assert.StartsWith("Network: logged in as 指挥官 (player ", lines[1]);
        Assert.Equal("Network: joined room 1 in seat 1", lines[2]);
        Assert.Equal(1.0, host.Eval("Network.online.room"));
        Assert.True((double)host.Eval("Network.online.frame")! >= 1);
        // The scripts' own state is not enough evidence, so the server is asked as well: room 1
        // must hold exactly one player.
        Assert.Single(server.Server.Room(1).Players);
    }

    [Fact]
    public void BrokenMessagesReachTheScriptsAsWarningsAndTheLinkGoesOn()
    {
        using var peer = new RawPeer();
        using var host = new LuaHostFixture();
        ShellSettings.Override(new() { [ShellSettings.DataDirKey] = host.DataDir, [NetSettings.PortKey] = peer.Port.ToString() });
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        host.StartScripts();
        peer.Accept();
        var schema = SprotoSchema.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content/lua/net/game.sproto")));
        var tick = schema.GetProtocol("frame_tick");
        // ToFrame includes the length, so frames can be joined into one write below, with the bare
        // 0, 0 as the empty frame among them.
        var good = new GameMessage(tick.Tag, 1, GameMessage.Push, SprotoCodec.Encode(tick.Request!, new Dictionary<string, object?> { ["room"] = 1L, ["frame"] = 42L })).ToFrame();
        // an unknown id, a body that is no record, an empty frame, then a good tick
        peer.Write([.. new GameMessage(4242, 1, 3, []).ToFrame(), .. new GameMessage(tick.Tag, 1, 3, [9, 9, 9]).ToFrame(), 0, 0, .. good]);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The good tick was sent last and frames keep their order, so once it is logged the three
        // broken ones have been handled as well.
        while (!host.Log.Any(l => l.Text.StartsWith("Network: frame tick 42", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "no tick: " + string.Join("\n", host.Log.Select(l => l.Text)));
            World.Current.Step(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.Contains(host.Log, l => l.Type == LogType.Warning && l.Text.Contains("unknown message id 4242"));
        // The two are the tick with the unreadable body and the empty frame; the unknown id has a
        // warning of its own, checked above.
        Assert.Equal(2, host.Log.Count(l => l.Type == LogType.Warning && l.Text.Contains("cannot be read")));
    }
}
