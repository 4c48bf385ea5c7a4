using System.Buffers.Binary;
using System.Collections;
using System.Text;

namespace LuaBinding.Sproto;

/// <summary>
/// The public sproto wire format (little-endian): a header of 16-bit words (inline small integers and booleans,
/// 0 for a value in the data part, odd words skipping tags), then one length-prefixed chunk per data value.
/// Records are dictionaries of field name to value or Lua tables; arrays are lists or Lua tables.
/// Decoding yields long, bool, string, byte[], double, dictionaries and lists; truncated input throws.
/// </summary>
public static class SprotoCodec
{
    public static byte[] Encode(SprotoType type, object record)
    {
        var output = new List<byte>(64);
        EncodeRecord(output, type, record);
        return output.ToArray();
    }

    private static object? GetField(object record, string name) => record switch
    {
        IDictionary<string, object?> d => d.TryGetValue(name, out var v) ? v : null,
        IDictionary d => d.Contains(name) ? d[name] : null,
        LuaTable t => t[name],
        _ => throw new ArgumentException($"sproto: a record must be a table, got {record.GetType().Name}"),
    };

    private static IList AsList(object value) => value switch
    {
        IList l => l,
        LuaTable t => Enumerable.Range(1, t.Length).Select(i => t[i]).ToList(),
        _ => throw new ArgumentException($"sproto: an array must be a table, got {value.GetType().Name}"),
    };

    private static void EncodeRecord(List<byte> output, SprotoType type, object record)
    {
        var words = new List<ushort>();
        var data = new List<byte>();
        int lastTag = -1;
        foreach (var f in type.Fields)
        {
            var value = GetField(record, f.Name);
            if (value == null) continue;
            int skip = f.Tag - lastTag - 1;
            if (skip > 0) words.Add((ushort)(skip * 2 - 1));
            lastTag = f.Tag;
            if (!f.IsArray && f.Kind is SprotoKind.Integer or SprotoKind.Boolean)
            {
                long v = f.Kind == SprotoKind.Boolean ? (ToBool(value) ? 1 : 0) : ToLong(value);
                if (v >= 0 && v <= 0x7ffe) { words.Add((ushort)((v + 1) * 2)); continue; }
            }
            words.Add(0);
            var chunk = new List<byte>();
            if (f.IsArray) EncodeArray(chunk, f, AsList(value)); else EncodeValue(chunk, f, value);
            AddInt32(data, chunk.Count);
            data.AddRange(chunk);
        }
        AddUInt16(output, words.Count);
        foreach (var w in words) AddUInt16(output, w);
        output.AddRange(data);
    }

    private static void EncodeValue(List<byte> chunk, SprotoField f, object value)
    {
        switch (f.Kind)
        {
            case SprotoKind.Integer:
                long v = ToLong(value);
                if (v is >= int.MinValue and <= int.MaxValue) AddInt32(chunk, (int)v); else AddInt64(chunk, v);
                break;
            case SprotoKind.Double: AddInt64(chunk, BitConverter.DoubleToInt64Bits(ToDouble(value))); break;
            case SprotoKind.String:
            case SprotoKind.Binary: chunk.AddRange(value is byte[] b ? b : Encoding.UTF8.GetBytes(value.ToString() ?? "")); break;
            case SprotoKind.Struct: EncodeRecord(chunk, f.Struct!, value); break;
            case SprotoKind.Boolean: chunk.Add(ToBool(value) ? (byte)1 : (byte)0); break;
        }
    }

    private static void EncodeArray(List<byte> chunk, SprotoField f, IList items)
    {
        if (items.Count == 0) return;
        switch (f.Kind)
        {
            case SprotoKind.Integer:
                var longs = items.Cast<object?>().Select(o => ToLong(o!)).ToList();
                bool wide = longs.Any(v => v is < int.MinValue or > int.MaxValue);
                chunk.Add(wide ? (byte)8 : (byte)4);
                foreach (var v in longs) { if (wide) AddInt64(chunk, v); else AddInt32(chunk, (int)v); }
                break;
            case SprotoKind.Boolean:
                foreach (var o in items) chunk.Add(ToBool(o!) ? (byte)1 : (byte)0);
                break;
            case SprotoKind.Double:
                chunk.Add(8);
                foreach (var o in items) AddInt64(chunk, BitConverter.DoubleToInt64Bits(ToDouble(o!)));
                break;
            default:
                foreach (var o in items)
                {
                    var inner = new List<byte>();
                    EncodeValue(inner, f, o!);
                    AddInt32(chunk, inner.Count);
                    chunk.AddRange(inner);
                }
                break;
        }
    }

    public static Dictionary<string, object?> Decode(SprotoType type, ReadOnlySpan<byte> data) => Decode(type, data, out _);

    public static Dictionary<string, object?> Decode(SprotoType type, ReadOnlySpan<byte> data, out int used)
    {
        var result = new Dictionary<string, object?>();
        int n = ReadU16(data, 0);
        int header = 2 + n * 2;
        Need(data, header);
        int pos = header;
        int tag = 0;
        for (int i = 0; i < n; i++)
        {
            int w = ReadU16(data, 2 + i * 2);
            if ((w & 1) != 0) { tag += (w + 1) / 2; continue; }
            var field = type.Fields.FirstOrDefault(f => f.Tag == tag);
            tag++;
            if (w != 0)
            {
                if (field == null) continue;
                long v = w / 2 - 1;
                result[field.Name] = field.Kind == SprotoKind.Boolean ? v != 0 : v;
                continue;
            }
            int len = ReadI32(data, pos);
            if (len < 0) throw new FormatException("sproto: negative length");
            Need(data, pos + 4 + len);
            var chunk = data.Slice(pos + 4, len);
            pos += 4 + len;
            if (field == null) continue;
            result[field.Name] = field.IsArray ? DecodeArray(field, chunk) : DecodeValue(field, chunk);
        }
        used = pos;
        return result;
    }

    private static object? DecodeValue(SprotoField f, ReadOnlySpan<byte> c) => f.Kind switch
    {
        SprotoKind.Integer => c.Length switch
        {
            4 => (long)BinaryPrimitives.ReadInt32LittleEndian(c),
            8 => BinaryPrimitives.ReadInt64LittleEndian(c),
            _ => throw new FormatException("sproto: bad integer size"),
        },
        SprotoKind.Double => c.Length == 8 ? BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64LittleEndian(c)) : throw new FormatException("sproto: bad double size"),
        SprotoKind.String => Encoding.UTF8.GetString(c),
        SprotoKind.Binary => c.ToArray(),
        SprotoKind.Boolean => c.Length > 0 && c[0] != 0,
        _ => Decode(f.Struct!, c),
    };

    private static List<object?> DecodeArray(SprotoField f, ReadOnlySpan<byte> c)
    {
        var list = new List<object?>();
        if (c.Length == 0) return list;
        switch (f.Kind)
        {
            case SprotoKind.Integer:
            case SprotoKind.Double:
                int size = c[0];
                if (size is not (4 or 8) || (c.Length - 1) % size != 0) throw new FormatException("sproto: bad array element size");
                for (int p = 1; p < c.Length; p += size)
                {
                    var e = c.Slice(p, size);
                    long bits = size == 4 ? BinaryPrimitives.ReadInt32LittleEndian(e) : BinaryPrimitives.ReadInt64LittleEndian(e);
                    list.Add(f.Kind == SprotoKind.Double ? BitConverter.Int64BitsToDouble(bits) : bits);
                }
                break;
            case SprotoKind.Boolean:
                foreach (var b in c) list.Add(b != 0);
                break;
            default:
                for (int p = 0; p < c.Length;)
                {
                    int len = ReadI32(c, p);
                    if (len < 0) throw new FormatException("sproto: negative length");
                    Need(c, p + 4 + len);
                    list.Add(DecodeValue(f, c.Slice(p + 4, len)));
                    p += 4 + len;
                }
                break;
        }
        return list;
    }

    /// <summary>sproto's zero packing: groups of 8 bytes led by a mask of their non-zero bytes; 0xFF runs stored raw.</summary>
    public static byte[] Pack(ReadOnlySpan<byte> src)
    {
        var output = new List<byte>(src.Length + 2);
        int groups = (src.Length + 7) / 8;
        Span<byte> g = stackalloc byte[8];
        Span<byte> next = stackalloc byte[8];
        for (int i = 0; i < groups; i++)
        {
            Group(src, i, g);
            int mask = Mask(g);
            if (mask == 0xFF)
            {
                int run = 1;
                while (i + run < groups && run < 256) { Group(src, i + run, next); if (Mask(next) != 0xFF) break; run++; }
                output.Add(0xFF);
                output.Add((byte)(run - 1));
                for (int k = 0; k < run; k++) { Group(src, i + k, next); foreach (var b in next) output.Add(b); }
                i += run - 1;
                continue;
            }
            output.Add((byte)mask);
            foreach (var b in g) if (b != 0) output.Add(b);
        }
        return output.ToArray();
    }

    public static byte[] Unpack(ReadOnlySpan<byte> src)
    {
        var output = new List<byte>(src.Length * 2);
        int p = 0;
        while (p < src.Length)
        {
            int mask = src[p++];
            if (mask == 0xFF)
            {
                Need(src, p + 1);
                int count = (src[p++] + 1) * 8;
                Need(src, p + count);
                for (int k = 0; k < count; k++) output.Add(src[p + k]);
                p += count;
                continue;
            }
            for (int bit = 0; bit < 8; bit++)
            {
                if ((mask & (1 << bit)) == 0) { output.Add(0); continue; }
                Need(src, p + 1);
                output.Add(src[p++]);
            }
        }
        return output.ToArray();
    }

    private static void Group(ReadOnlySpan<byte> src, int i, Span<byte> g)
    {
        g.Clear();
        var part = src.Slice(i * 8, Math.Min(8, src.Length - i * 8));
        part.CopyTo(g);
    }

    private static int Mask(ReadOnlySpan<byte> g)
    {
        int m = 0;
        for (int k = 0; k < 8; k++) if (g[k] != 0) m |= 1 << k;
        return m;
    }

    private static long ToLong(object o) => o switch
    {
        long l => l, int i => i, double d => (long)d, float f => (long)f,
        _ => Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture),
    };

    private static double ToDouble(object o) => Convert.ToDouble(o, System.Globalization.CultureInfo.InvariantCulture);
    private static bool ToBool(object o) => o is bool b ? b : throw new ArgumentException("sproto: boolean expected");

    private static void Need(ReadOnlySpan<byte> d, int n) { if (d.Length < n) throw new FormatException("sproto: message truncated"); }
    private static int ReadU16(ReadOnlySpan<byte> d, int p) { Need(d, p + 2); return BinaryPrimitives.ReadUInt16LittleEndian(d[p..]); }
    private static int ReadI32(ReadOnlySpan<byte> d, int p) { Need(d, p + 4); return BinaryPrimitives.ReadInt32LittleEndian(d[p..]); }
    private static void AddUInt16(List<byte> o, int v) { o.Add((byte)v); o.Add((byte)(v >> 8)); }
    private static void AddInt32(List<byte> o, int v) { for (int k = 0; k < 4; k++) o.Add((byte)(v >> (8 * k))); }
    private static void AddInt64(List<byte> o, long v) { for (int k = 0; k < 8; k++) o.Add((byte)(v >> (8 * k))); }
}
