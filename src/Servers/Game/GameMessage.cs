using System.Buffers.Binary;

namespace Servers.Game;

/// <summary>One payload: the message id, the service id, the packet type and the sproto body.</summary>
public readonly record struct GameMessage(int Id, byte Service, byte Type, byte[] Body)
{
    public const byte GameService = 1;
    public const byte Request = 1;
    public const byte Response = 2;
    public const byte Push = 3;
    public const int HeadSize = 4;

    /// <summary>The payload of a frame, or null when it is shorter than the head.</summary>
    public static GameMessage? Parse(ReadOnlySpan<byte> payload)
    {
        if (payload.Length < HeadSize) return null;
        return new GameMessage(BinaryPrimitives.ReadUInt16BigEndian(payload), payload[2], payload[3], payload[HeadSize..].ToArray());
    }

    /// <summary>The whole frame: the 2-byte length, the head, the body.</summary>
    public byte[] ToFrame()
    {
        int length = HeadSize + Body.Length;
        if (length > ushort.MaxValue) throw new ArgumentException($"a payload of {length} bytes does not fit a frame");
        var frame = new byte[2 + length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)length);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)Id);
        frame[4] = Service;
        frame[5] = Type;
        Body.CopyTo(frame, 6);
        return frame;
    }
}
