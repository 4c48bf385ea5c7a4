/*
 * Checks how a client connection starts, ends and is replaced, and how bad input ends it. Each
 * test opens a NetFixture as the client and, where a peer is needed, a RawPeer that writes
 * hand-made bytes. A frame on the wire is a two-byte length, high byte first, then that many
 * payload bytes. Until waits for an event before the next step relies on it, and the recorded
 * events are then compared, mostly as an ordered list of codes.
 */
using Engine;
using Quellbase;
using Servers;

namespace Game.Tests.Network;

/// <summary>How connections start and end, and what a hostile or broken peer can do to them.</summary>
public class NetworkConnectionTests
{
    [Fact]
    public void AConnectToAClosedPortGivesTheExceptionEvent()
    {
        using var f = new NetFixture();
        f.Connect(ResourceServer.FreePort());
        f.Until(() => f.Events.Count > 0, "an event");
        Assert.Equal([Protocal.Exception], f.Events.Select(e => e.Code));
        // The event's bytes open with its code, low byte first, so byte 0 joined with byte 1
        // shifted up by eight must give the same number as Code.
        Assert.Equal(Protocal.Exception, f.Events[0].Bytes[0] | f.Events[0].Bytes[1] << 8);
        Assert.True(f.Log.Has("failed"));
    }

    [Fact]
    public void TheServerClosingGivesOneDisconnectAndAScriptCloseOneException()
    {
        using var peer = new RawPeer();
        using var f = new NetFixture();
        f.Connect(peer.Port);
        peer.Accept();
        f.Until(() => f.Count(Protocal.Connect) == 1, "connect");
        peer.CloseClient();
        // The peer's close must arrive as Disconnect, while the Manager.Close further down arrives
        // as Exception. Waiting here also makes sure the first link has ended before the same
        // fixture connects again.
        f.Until(() => f.Count(Protocal.Disconnect) == 1, "disconnect");
        Assert.False(f.Manager.SocketClient.IsConnected);

        f.Connect(peer.Port);
        peer.Accept();
        f.Until(() => f.Count(Protocal.Connect) == 2, "second connect");
        f.Manager.Close();
        f.Until(() => f.Count(Protocal.Exception) == 1, "exception after close");
        // Comparing the whole list catches a second end event for one link as well as a missing or
        // swapped one.
        Assert.Equal([Protocal.Connect, Protocal.Disconnect, Protocal.Connect, Protocal.Exception], f.Events.Select(e => e.Code));
    }

    [Fact]
    public void AReconnectKeepsTheNewLinkAndNoPartialFrameCarriesOver()
    {
        using var first = new RawPeer();
        using var second = new RawPeer();
        using var f = new NetFixture();
        f.Connect(first.Port);
        first.Accept();
        f.Until(() => f.Count(Protocal.Connect) == 1, "first connect");
        // the start of a frame that never ends on this link
        first.Write(0, 10, 1, 2, 3);
        f.Connect(second.Port);
        second.Accept();
        f.Until(() => f.Count(Protocal.Connect) == 2, "second connect");
        // Had the five old bytes carried over, the reader would still be waiting for ten payload
        // bytes and would hold only seven: 1, 2, 3, 0, 2, AB, CD. No data event would come, and
        // the wait below would fail.
        second.Write(0, 2, 0xAB, 0xCD);
        f.Until(() => f.Data.Length == 1, "data on the new link");
        // the old link's end reaches nobody, and the new one goes on working
        first.CloseClient();
        var echo = new ByteBuffer();
        echo.WriteByte(9);
        f.Manager.Send(echo);
        Assert.Equal("000109", Convert.ToHexString(second.Read(3)));
        second.Write(0, 1, 0xEE);
        f.Until(() => f.Data.Length == 2, "more data on the new link");
        Assert.Equal(["ABCD", "EE"], f.Data.Select(Convert.ToHexString));
        // Neither replacing the first link nor its later close may be reported, since a script
        // would take such an event for the end of the new link.
        Assert.Equal(0, f.Count(Protocal.Exception) + f.Count(Protocal.Disconnect));
        Assert.True(f.Manager.SocketClient.IsConnected);
    }

    [Fact]
    public void AFrameOverTheLimitClosesTheConnectionWithAnError()
    {
        using var peer = new RawPeer();
        using var f = new NetFixture(new() { [NetSettings.MaxFrameKey] = "1024" });
        f.Connect(peer.Port);
        peer.Accept();
        f.Until(() => f.Count(Protocal.Connect) == 1, "connect");
        // Two frames begin here: a whole one with the single byte 7, then a length of 0x0401,
        // which is 1025 and one over the limit of 1024. No payload follows, so the length alone
        // must end the link, after the good frame was delivered.
        peer.Write(0, 1, 7, 0x04, 0x01);
        f.Until(() => f.Count(Protocal.Exception) == 1, "exception");
        Assert.Equal([Protocal.Connect, Protocal.Data, Protocal.Exception], f.Events.Select(e => e.Code));
        Assert.Equal(1, f.Log.Count(LogType.Error, "frame of 1025 bytes"));
    }

    // Random bytes, an oversized length, a frame cut short by the peer going away: each ends in an event.
    public static TheoryData<string, int> Fuzz => new()
    {
        { "random bytes", 1 },
        { "random bytes", 2 },
        { "random bytes", 3 },
        { "oversized length", 0 },
        { "disconnect inside a frame", 0 },
        { "disconnect inside a length", 0 },
    };

    [Theory]
    [MemberData(nameof(Fuzz))]
    public void FuzzedStreamsGiveTheirEventsAndNoCrash(string what, int seed)
    {
        using var peer = new RawPeer();
        using var f = new NetFixture(new() { [NetSettings.MaxFrameKey] = "4096" });
        f.Connect(peer.Port);
        peer.Accept();
        f.Until(() => f.Count(Protocal.Connect) == 1, "connect");
        switch (what)
        {
            case "random bytes":
                // The seed makes the bytes the same on each run, so a failing row can be repeated.
                // Where the frames fall depends on the data, which is why the checks below accept
                // either kind of ending.
                var bytes = new byte[20_000];
                new Random(seed).NextBytes(bytes);
                peer.Write(bytes);
                peer.CloseClient();
                break;
            // The length is 65535, over the 4096 limit. The peer stays open, so the end of the
            // link has to come from the client.
            case "oversized length": peer.Write(0xFF, 0xFF, 1, 2, 3); break;
            // The frame with 05 is complete; the next announces nine bytes and gets two. Only the
            // first may reach Data.
            case "disconnect inside a frame": peer.Write(0, 1, 5, 0, 9, 1, 2); peer.CloseClient(); break;
            // The first two zeros are a complete empty frame, the third is half of the next
            // length, so exactly one empty payload is expected.
            case "disconnect inside a length": peer.Write(0, 0, 0); peer.CloseClient(); break;
        }
        f.Until(() => f.Count(Protocal.Exception) + f.Count(Protocal.Disconnect) == 1, "the end of the link");
        var last = f.Events[^1].Code;
        Assert.Contains(last, new[] { Protocal.Exception, Protocal.Disconnect });
        // With the Connect in front and the ending event at the back left out, nothing but data
        // may remain between them.
        Assert.All(f.Events.Skip(1).SkipLast(1), e => Assert.Equal(Protocal.Data, e.Code));
        Assert.All(f.Data, d => Assert.True(d.Length <= 4096));
        if (what == "disconnect inside a frame") Assert.Equal(["05"], f.Data.Select(Convert.ToHexString));
        if (what == "disconnect inside a length") Assert.Equal([""], f.Data.Select(Convert.ToHexString));
        Assert.False(f.Manager.SocketClient.IsConnected);
    }

    [Fact]
    public void TheSendQueueIsBounded()
    {
        using var peer = new RawPeer();
        using var f = new NetFixture(new() { [NetSettings.SendQueueKey] = "8" });
        f.Connect(peer.Port);
        peer.Accept();
        f.Until(() => f.Count(Protocal.Connect) == 1, "connect");
        // The peer reads nothing: once the socket's buffers are full the frames wait, and the queue refuses more.
        var payload = new byte[60_000];
        // The loop stops at the first refusal. Its 2000 rounds of 60,000 bytes, about 120 MB, are
        // an upper bound that keeps the test from running on if the queue never refuses.
        for (int i = 0; i < 2000 && f.Log.Count(LogType.Error, "frames are waiting") == 0; i++)
            f.Manager.SocketClient.WriteMessage(payload);
        Assert.True(f.Log.Count(LogType.Error, "8 frames are waiting to be written; frame dropped") > 0);
    }
}
