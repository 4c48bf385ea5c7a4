using System.Buffers.Binary;
using System.Text;
using LuaBinding;

namespace Quellbase;

/// <summary>
/// The scripts' binary buffer: a write buffer (created empty) or a read buffer (over given bytes). Integers and
/// string lengths are little-endian, floats, doubles and the message id big-endian, as the game server expects.
/// Using a closed buffer, or a write on a read buffer and the reverse, is an error raised into the script.
/// </summary>
[LuaExpose("Quellbase")]
public class ByteBuffer
{
    /// <summary>The most a 2-byte length field can describe.</summary>
    public const int MaxLength = ushort.MaxValue;

    private MemoryStream? stream;
    private BinaryWriter? writer;
    private BinaryReader? reader;

    /// <summary>A write buffer.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>A read buffer over the bytes, positioned at the first one.</summary>
    public ByteBuffer(byte[] data)
    {
        stream = new MemoryStream(data ?? [], writable: false);
        reader = new BinaryReader(stream);
    }

    [LuaHide] public bool IsClosed => stream == null;
    [LuaHide] public bool IsReadBuffer => reader != null;

    public void Close()
    {
        writer?.Dispose();
        reader?.Dispose();
        stream?.Dispose();
        writer = null;
        reader = null;
        stream = null;
    }

    // ---- writes ------------------------------------------------------------------------------

    public void WriteByte(int v) => W().Write((byte)v);

    public void WriteShort(int v) => W().Write((ushort)v);

    public void WriteInt(int v) => W().Write(v);

    public void WriteLong(long v) => W().Write(v);

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        W().Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        W().Write(b);
    }

    /// <summary>A 2-byte length and the UTF-8 bytes. A text longer than the length can say is refused whole.</summary>
    public void WriteString(string v)
    {
        var w = W();
        var bytes = Encoding.UTF8.GetBytes(v ?? "");
        if (bytes.Length > MaxLength)
            throw new ArgumentException($"ByteBuffer.WriteString: {bytes.Length} UTF-8 bytes do not fit a 2-byte length (at most {MaxLength}); nothing written");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    public void WriteBytes(byte[] v) => W().Write(v ?? []);

    /// <summary>A Lua byte string, as it is.</summary>
    public void WriteBuffer(byte[] strBuffer) => W().Write(strBuffer ?? []);

    /// <summary>The payload head of a message to the game server (id big-endian, service, packet type), then the body.</summary>
    public void PackSproto(int id, int srv_id, int p_type, byte[] body)
    {
        var w = W();
        Span<byte> head = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16BigEndian(head, (ushort)id);
        head[2] = (byte)srv_id;
        head[3] = (byte)p_type;
        w.Write(head);
        w.Write(body ?? []);
    }

    public void Flush() => W().Flush();

    /// <summary>The whole content from its first byte, whatever has been read.</summary>
    public byte[] ToBytes()
    {
        if (stream == null) throw Closed();
        writer?.Flush();
        return stream.ToArray();
    }

    // ---- reads -------------------------------------------------------------------------------

    public int ReadByte() => R().ReadByte();

    public int ReadShort() => R().ReadUInt16();

    public int ReadInt() => R().ReadInt32();

    public long ReadLong() => R().ReadInt64();

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Exactly(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Exactly(8));

    public string ReadString()
    {
        int len = R().ReadUInt16();
        return Encoding.UTF8.GetString(Exactly(len));
    }

    /// <summary>Every byte from the current position to the end.</summary>
    public byte[] ReadBytes() => Rest();

    /// <summary>The rest of the buffer as a Lua byte string.</summary>
    public byte[] ReadBuffer() => Rest();

    /// <summary>The message id: 2 bytes, most significant first.</summary>
    public int ReadId() => BinaryPrimitives.ReadUInt16BigEndian(Exactly(2));

    private byte[] Rest()
    {
        var r = R();
        return r.ReadBytes((int)(r.BaseStream.Length - r.BaseStream.Position));
    }

    private byte[] Exactly(int n)
    {
        var b = R().ReadBytes(n);
        if (b.Length < n) throw new EndOfStreamException($"ByteBuffer: {n} bytes wanted, {b.Length} left");
        return b;
    }

    private BinaryWriter W()
    {
        if (stream == null) throw Closed();
        return writer ?? throw new InvalidOperationException("ByteBuffer: this is a read buffer; it cannot be written");
    }

    private BinaryReader R()
    {
        if (stream == null) throw Closed();
        return reader ?? throw new InvalidOperationException("ByteBuffer: this is a write buffer; it cannot be read");
    }

    private static ObjectDisposedException Closed() => new(nameof(ByteBuffer), "ByteBuffer: the buffer is closed");
}
