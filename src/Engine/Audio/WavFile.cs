/*
 * Converts between the bytes of a WAVE file and 16-bit samples, all in memory. Decode walks the
 * chunks once, collecting the format fields and a view of the sample bytes, and checks and
 * converts them only after the walk, so the two chunks may come in either order. Encode writes one
 * fixed layout, a 44-byte header and then the samples, which Decode can read back for one or two
 * channels. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>Reads and writes the PCM form of RIFF WAVE files.</summary>
public static class WavFile
{
    /// <summary>Decodes a WAVE file; anything else throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static AudioClip Decode(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 12 || Ascii(bytes, 0) != "RIFF" || Ascii(bytes, 8) != "WAVE")
            throw new InvalidDataException($"{name}: not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        // Starts past the 12-byte file header; a tail too short for an 8-byte chunk header ends
        // the walk.
        for (int at = 12; at + 8 <= bytes.Length;)
        {
            var id = Ascii(bytes, at);
            // Held as a long so that sizes above int.MaxValue stay positive for the clamp below,
            // after which the casts to int fit.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
            int body = at + 8;
            if (size > bytes.Length - body) size = bytes.Length - body; // a truncated last chunk keeps what is there
            // Tested after the clamp, so 16 bytes are really there for the reads below, the last
            // of which ends at offset 16.
            if (id == "fmt " && size >= 16)
            {
                var f = bytes.AsSpan(body);
                int format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                if (format != 1) throw new InvalidDataException($"{name}: only PCM WAVE files are read (format {format})");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
            }
            else if (id == "data")
            {
                data = bytes.AsSpan(body, (int)size);
                haveData = true;
            }
            // Chunks are padded to even length: a size of 5 moves on by 6.
            at = body + (int)size + (int)(size & 1);
        }
        // Without a format chunk the fields are still 0 and are refused here.
        if (channels is < 1 or > 2 || rate <= 0 || bits is not (8 or 16))
            throw new InvalidDataException($"{name}: unsupported WAVE format ({channels} channels, {rate} Hz, {bits} bits)");
        if (!haveData) throw new InvalidDataException($"{name}: the WAVE file has no data chunk");

        short[] samples;
        if (bits == 16)
        {
            // An odd last byte is dropped.
            samples = new short[data.Length / 2];
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
        }
        else
        {
            samples = new short[data.Length];
            // 8-bit samples are unsigned around 128: 0 becomes -32768, 128 becomes 0 and 255
            // becomes 32512.
            for (int i = 0; i < samples.Length; i++) samples[i] = (short)((data[i] - 128) << 8);
        }
        // Keeps whole frames only: 5 stereo samples become 4.
        int whole = samples.Length - samples.Length % channels;
        if (whole != samples.Length) Array.Resize(ref samples, whole);
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>A 16-bit PCM WAVE file of the samples (interleaved when stereo).</summary>
    public static byte[] Encode(short[] samples, int channels, int rate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // Counts everything after these first 8 bytes, hence 36 of the 44 header bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)rate);
        // Bytes per second: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        // Always even at two bytes per sample, so no pad byte follows.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), samples[i]);
        return b;
    }

    private static string Ascii(byte[] b, int at) => at + 4 <= b.Length ? Encoding.ASCII.GetString(b, at, 4) : "";
}
