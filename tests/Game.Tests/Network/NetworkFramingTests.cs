/*
 * Pins the byte layout of ByteBuffer and the cutting of a byte stream into frames. The buffer
 * tests write values, compare the hex and read them back without a network. The others connect a
 * NetFixture to a RawPeer, wait for the Connect event, and then look at either the frames the
 * client makes of the peer's bytes or the raw bytes the peer receives. Outgoing payloads get a
 * two-byte length in front, high byte first, which limits them to 65535 bytes.
 */
using Quellbase;

namespace Game.Tests.Network;

/// <summary>The wire: buffer encodings, outgoing frames, and incoming bytes cut into frames however they arrive.</summary>
public class NetworkFramingTests
{
    /// <summary>
    /// The byte order differs by type and has to stay so for both ends to agree: int, short, long
    /// and the string's two-byte length go low byte first, while float, double and the sproto id go
    /// high byte first.
    /// </summary>
    public static TheoryData<string, string> Encodings => new()
    {
        { "int 1", "01 00 00 00" },
        { "float 1", "3F 80 00 00" },
        { "string ab", "02 00 61 62" },
        { "short 0x1234", "34 12" },
        { "long -2", "FE FF FF FF FF FF FF FF" },
        { "double 1", "3F F0 00 00 00 00 00 00" },
        { "sproto 0x0102 3 4", "01 02 03 04 0A 0B 0C 0D 0E" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void ValuesAreWrittenInTheirByteOrderAndReadBack(string what, string hex)
    {
        var b = new ByteBuffer();
        switch (what)
        {
            case "int 1": b.WriteInt(1); break;
            case "float 1": b.WriteFloat(1f); break;
            case "string ab": b.WriteString("ab"); break;
            case "short 0x1234": b.WriteShort(0x1234); break;
            case "long -2": b.WriteLong(-2); break;
            case "double 1": b.WriteDouble(1.0); break;
            case "sproto 0x0102 3 4": b.PackSproto(0x0102, 3, 4, [0x0A, 0x0B, 0x0C, 0x0D, 0x0E]); break;
        }
        var bytes = b.ToBytes();
        // ToHexString gives one unbroken run, so it is cut into pairs and joined with spaces to
        // match the table, as in 34 12 for 0x1234.
        Assert.Equal(hex, Convert.ToHexString(bytes).Chunk(2).Select(c => new string(c)).Aggregate((x, y) => x + " " + y));
        // A buffer built from an array is for reading; the one above, built without, is for
        // writing. Neither does both, as the next test shows.
        var r = new ByteBuffer(bytes);
        object back = what switch
        {
            "int 1" => r.ReadInt(),
            "float 1" => r.ReadFloat(),
            "string ab" => r.ReadString(),
            "short 0x1234" => r.ReadShort(),
            "long -2" => r.ReadLong(),
            "double 1" => r.ReadDouble(),
            _ => $"{r.ReadId()} {r.ReadByte()} {r.ReadByte()} {r.ReadBuffer().Length}",
        };
        // The last arm covers the sproto row: id 0x0102 is 258, then the bytes 3 and 4, then a
        // body of five bytes. Its cast makes the switch an object, so the other arms keep their
        // own types.
        Assert.Equal(what switch
        {
            "int 1" => 1, "float 1" => 1f, "string ab" => "ab", "short 0x1234" => 0x1234, "long -2" => -2L, "double 1" => 1.0,
            _ => (object)"258 3 4 5",
        }, back);
    }

    [Fact]
    public void MisusedBuffersRaiseInsteadOfCorrupting()
    {
        var w = new ByteBuffer();
        Assert.Throws<InvalidOperationException>(() => w.ReadInt());
        var r = new ByteBuffer([1, 2]);
        Assert.Throws<InvalidOperationException>(() => r.WriteInt(1));
        Assert.Throws<EndOfStreamException>(() => r.ReadInt());
        // a text too long for its 2-byte length is refused whole
        var big = new ByteBuffer();
        // The byte written first shows that the failed WriteString leaves earlier content alone
        // and adds nothing, not even a length.
        big.WriteByte(7);
        Assert.Throws<ArgumentException>(() => big.WriteString(new string('x', 70_000)));
        Assert.Equal([7], big.ToBytes());
        big.Close();
        Assert.Throws<ObjectDisposedException>(() => big.ToBytes());
    }

    // Chunks the peer writes, one after another; the payloads expected, in order.
    public static TheoryData<string, byte[][], string[]> Streams => new()
    {
        { "three frames in one write", [[0, 1, 0xA1, 0, 2, 0xB1, 0xB2, 0, 1, 0xC1]], ["A1", "B1B2", "C1"] },
        { "length field split", [[0], [3, 1, 2, 3]], ["010203"] },
        { "length alone, then the payload", [[0, 2], [9, 8]], ["0908"] },
        { "payload split over three writes", [[0, 4, 1], [2, 3], [4]], ["01020304"] },
        { "an empty frame ending the data", [[0, 1, 0x55, 0, 0]], ["55", ""] },
        { "empty frames between others", [[0, 0, 0, 1, 0x42, 0, 0]], ["", "42", ""] },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void IncomingBytesBecomeFramesHoweverTheyAreCut(string what, byte[][] chunks, string[] payloads)
    {
        using var peer = new RawPeer();
        using var f = new NetFixture();
        f.Connect(peer.Port);
        peer.Accept();
        f.Until(() => f.Count(Protocal.Connect) == 1, "connect");
        // TCP may join or split these writes again on the way, so the chunks only suggest the
        // cuts; the expected frames are the same in any case.
        foreach (var c in chunks) peer.Write(c);
        // Accepting more frames than expected lets the wait end, and the exact comparison below
        // then reports the surplus.
        f.Until(() => f.Data.Length >= payloads.Length, what);
        Assert.Equal(payloads, f.Data.Select(Convert.ToHexString));
        Assert.Equal(Protocal.Connect, f.Events[0].Code);
    }

    [Fact]
    public void ASentBufferGoesOutAsOneFrameAndIsClosed()
    {
        using var peer = new RawPeer();
        using var f = new NetFixture();
        f.Connect(peer.Port);
        peer.Accept();
        f.Until(() => f.Count(Protocal.Connect) == 1, "connect");
        var b = new ByteBuffer();
        b.PackSproto(0x0102, 3, 4, [1, 2, 3, 4, 5]);
        f.Manager.Send(b);
        // Send takes over the buffer and closes it, so a caller must build a new one for each
        // message.
        Assert.True(b.IsClosed);
        // The length 0009 counts two id bytes, the bytes 3 and 4, and five body bytes. With its
        // own two bytes the frame is 11 long, which is what the peer reads.
        Assert.Equal("0009010203040102030405", Convert.ToHexString(peer.Read(11)));
    }

    [Fact]
    public void APayloadTooLongForTheLengthIsRefusedAndTheStreamStaysWhole()
    {
        using var peer = new RawPeer();
        using var f = new NetFixture();
        f.Connect(peer.Port);
        peer.Accept();
        f.Until(() => f.Count(Protocal.Connect) == 1, "connect");
        var big = new ByteBuffer();
        big.WriteBytes(new byte[70_000]);
        f.Manager.Send(big);
        var small = new ByteBuffer();
        small.WriteByte(0x2A);
        f.Manager.Send(small);
        // The small frame must be the first thing on the wire. Any byte of the refused one before
        // it would shift each later length and spoil the stream for good.
        Assert.Equal("00012A", Convert.ToHexString(peer.Read(3)));
        Assert.Equal(1, f.Log.Count(Engine.LogType.Error, "70000 bytes exceeds 65535"));
    }

    [Fact]
    public void SendingWithoutAConnectionLogsAndClosesTheBuffer()
    {
        using var f = new NetFixture();
        var b = new ByteBuffer();
        b.WriteInt(1);
        f.Manager.Send(b);
        // The buffer is closed even though nothing was sent, so the caller has no separate
        // clean-up for the failed case.
        Assert.True(b.IsClosed);
        Assert.Equal(1, f.Log.Count(Engine.LogType.Error, "client.connected----->>false"));
    }
}
