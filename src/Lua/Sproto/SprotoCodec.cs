/*
 * Converts records to sproto bytes and back by walking the fields of a SprotoType, and offers zero
 * packing as a separate step that Encode and Decode do not call. Encode runs one Encoder whose
 * Record, Value and Array call each other for nested data; each chunk is built on its own first,
 * so that its length can be written ahead of it. Decode mirrors this with Record, DecodeValue and
 * DecodeArray over slices of the input. Values that do not suit their field raise
 * ArgumentException when encoding, malformed bytes FormatException when decoding.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Text;

namespace LuaBinding.Sproto;

/// <summary>
/// The public sproto wire format (little-endian): a header of 16-bit words (inline small integers and booleans,
/// 0 for a value in the data part, odd words skipping tags), then one length-prefixed chunk per data value.
/// Records are dictionaries of field name to value or Lua tables; arrays are lists or Lua tables (1..n, no
/// holes); maps are dictionaries or tables. Values of the wrong type are refused, never converted.
/// Decoding yields long (or double for decimals), bool, string or byte[], double, dictionaries and lists, and
/// refuses malformed data with a <see cref="FormatException"/>.
/// </summary>
public static class SprotoCodec
{
    /// <summary>Records nested deeper than this are refused both ways (a table may even contain itself).</summary>
    public const int MaxDepth = 64;

    public static byte[] Encode(SprotoType type, object record)
    {
        var enc = new Encoder();
        try
        {
            var output = new List<byte>(64);
            enc.Record(output, type, record, 1);
            return output.ToArray();
        }
        finally
        {
            // Runs on success and on failure alike: a record refused halfway has already made
            // table handles. They are released only here because nested tables are still being
            // read until the outermost Record returns.
            enc.Release();
        }
    }

    private sealed class Encoder
    {
        // Table handles made while reading a Lua value, released at the end.
        private readonly List<IDisposable> _handles = new();

        public void Release()
        {
            foreach (var h in _handles) h.Dispose();
        }

        private object? Track(object? value)
        {
            // Keeps disposable values only and hands the value back unchanged, so a read can be
            // wrapped in Track whatever it yields.
            if (value is IDisposable d) _handles.Add(d);
            return value;
        }

        /// <summary>
        /// Null stands for an absent field, whether the key is missing or holds null, and Record
        /// then leaves the field out. The dictionaries that Array builds for *Type() entries are
        /// read through here too.
        /// </summary>
        private object? Field(object record, string name) => record switch
        {
            IDictionary<string, object?> d => d.TryGetValue(name, out var v) ? v : null,
            IDictionary d => d.Contains(name) ? d[name] : null,
            LuaTable t => Track(t.Get(name, byteStrings: true)),
            _ => throw new ArgumentException($"sproto: a record must be a table, got {Describe(record)}"),
        };

        /// <summary>The elements of an array: a list, or a table whose keys are exactly 1..n.</summary>
        private List<object?> Elements(object value, string where)
        {
            switch (value)
            {
                case LuaTable t:
                    var pairs = t.Pairs(byteStrings: true);
                    var items = new object?[pairs.Count];
                    foreach (var (k, v) in pairs)
                    {
                        Track(v);
                        // Holes need no second pass: n pairs whose keys are whole, within 1..n and
                        // all different must fill every slot. Keys 1, 2 and 4 give a count of 3,
                        // so 4 is out of range and refused.
                        if (k is not double d || d != Math.Floor(d) || d < 1 || d > pairs.Count || items[(int)d - 1] != null)
                            throw new ArgumentException($"sproto: {where} is not an array (a hole or a key {Describe(k)})");
                        items[(int)d - 1] = v;
                    }
                    return items.ToList();
                case IDictionary:
                    throw new ArgumentException($"sproto: {where} is not an array");
                case IList l:
                    var list = new List<object?>(l.Count);
                    foreach (var o in l)
                    {
                        // The wire has no form for a null element, and leaving it out would shift
                        // the positions of those after it.
                        if (o == null) throw new ArgumentException($"sproto: {where} is not an array (a hole)");
                        list.Add(o);
                    }
                    return list;
                default:
                    throw new ArgumentException($"sproto: {where} must be a table, got {Describe(value)}");
            }
        }

        /// <summary>The entries of a map, in key order so the bytes do not depend on a hash order.</summary>
        private List<KeyValuePair<object, object?>> Entries(object value, string where)
        {
            List<KeyValuePair<object, object?>> list;
            switch (value)
            {
                case LuaTable t:
                    list = t.Pairs(byteStrings: true);
                    foreach (var (k, v) in list) { Track(k); Track(v); }
                    break;
                case IDictionary d:
                    list = new List<KeyValuePair<object, object?>>();
                    foreach (DictionaryEntry e in d) list.Add(new(e.Key, e.Value));
                    break;
                case IList l:
                    list = new List<KeyValuePair<object, object?>>();
                    // A plain list counts as a map from its 1-based positions, so its first
                    // element gets the key 1.0.
                    for (int i = 0; i < l.Count; i++) list.Add(new((double)(i + 1), l[i]));
                    break;
                default:
                    throw new ArgumentException($"sproto: {where} must be a table, got {Describe(value)}");
            }
            // Map entries come out of a table or dictionary in no useful order; sorting gives
            // equal maps equal bytes.
            list.Sort((a, b) => KeyOrder(a.Key, b.Key));
            return list;
        }

        /// <summary>
        /// Appends one record to output: the word count, the words, then the data. Words and data
        /// grow side by side because the count leads and the nth zero word belongs to the nth
        /// chunk. type.Fields must be in ascending tag order, which the schema parser ensures by
        /// sorting; otherwise skip would turn negative and the tags would be lost.
        /// </summary>
        public void Record(List<byte> output, SprotoType type, object record, int depth)
        {
            if (depth > MaxDepth) throw new ArgumentException($"sproto: the table is too deep (more than {MaxDepth} levels)");
            var words = new List<ushort>();
            var data = new List<byte>();
            int lastTag = -1;
            foreach (var f in type.Fields)
            {
                var value = Field(record, f.Name);
                if (value == null) continue;
                var where = type.Name + "." + f.Name;
                // Counts the absent tags since the last written field; starting lastTag at -1
                // means that a first field with tag 0 needs no skip. With tags 0 and 3 present,
                // skip is 2 and the word is 3, from which the decoder gets back (3 + 1) / 2 = 2.
                int skip = f.Tag - lastTag - 1;
                if (skip > 0) words.Add((ushort)(skip * 2 - 1));
                lastTag = f.Tag;
                if (!f.IsArray && f.Kind is SprotoKind.Integer or SprotoKind.Boolean)
                {
                    long v = f.Kind == SprotoKind.Boolean ? (ToBool(value, where) ? 1 : 0) : ToInteger(value, f, where);
                    // Adding 1 keeps the value zero apart from the word 0 that announces a chunk,
                    // and doubling keeps the word even. 0 becomes 2, 150 becomes 302, and the
                    // limit 0x7ffe becomes 0xfffe, the last even 16-bit word. Booleans fit every
                    // time; negative and larger integers fall through to the data part.
                    if (v >= 0 && v <= 0x7ffe) { words.Add((ushort)((v + 1) * 2)); continue; }
                }
                words.Add(0);
                var chunk = new List<byte>();
                if (f.IsArray) Array(chunk, f, value, where, depth); else Value(chunk, f, value, where, depth);
                // An empty string or array still gets its word and a length of 0, so it decodes as
                // empty and not as absent.
                AddInt32(data, chunk.Count);
                data.AddRange(chunk);
            }
            // The count fits 16 bits: each word uses up at least one tag, and parsed tags end at
            // 0x7fff, so there are at most 0x8000 words.
            AddUInt16(output, words.Count);
            foreach (var w in words) AddUInt16(output, w);
            output.AddRange(data);
        }

        /// <summary>
        /// Appends the bare bytes of one value; the caller writes the length in front. Only a
        /// struct adds a level of depth, so an array around it does not count towards MaxDepth.
        /// </summary>
        private void Value(List<byte> chunk, SprotoField f, object value, string where, int depth)
        {
            switch (f.Kind)
            {
                case SprotoKind.Integer:
                    long v = ToInteger(value, f, where);
                    // Takes four bytes if the value fits an int and eight otherwise; the decoder
                    // tells the two apart by the chunk's length.
                    if (v is >= int.MinValue and <= int.MaxValue) AddInt32(chunk, (int)v); else AddInt64(chunk, v);
                    break;
                case SprotoKind.Double: AddInt64(chunk, BitConverter.DoubleToInt64Bits(ToDouble(value, where))); break;
                case SprotoKind.String:
                case SprotoKind.Binary: chunk.AddRange(ToBytes(value, where)); break;
                case SprotoKind.Struct: Record(chunk, f.Struct!, value, depth + 1); break;
                case SprotoKind.Boolean: chunk.Add(ToBool(value, where) ? (byte)1 : (byte)0); break;
            }
        }

        /// <summary>
        /// Fills the chunk of an array or map field. A map is first flattened into a list of
        /// records in key order, after which both follow the same path.
        /// </summary>
        private void Array(List<byte> chunk, SprotoField f, object value, string where, int depth)
        {
            List<object?> items;
            if (f.KeyField != null)
            {
                var entries = Entries(value, where);
                // With a named key the records are written as they are: the table's key only
                // decides the order, and the key field inside the record is what travels. For
                // *Type() each pair becomes a two-field record, and a null value merely leaves its
                // field out.
                items = f.ValueField == null
                    ? entries.Select(e => e.Value).ToList()
                    : entries.Select(e => (object?)new Dictionary<string, object?> { [f.KeyField.Name] = e.Key, [f.ValueField.Name] = e.Value }).ToList();
                // Only the named-key form can bring a null item here, since the other builds a
                // dictionary for each entry.
                if (items.Any(i => i == null)) throw new ArgumentException($"sproto: {where} holds an empty entry");
            }
            else items = Elements(value, where);
            // An empty array is an empty chunk, without even the element size byte, and
            // DecodeArray reads that as an empty list or map.
            if (items.Count == 0) return;
            switch (f.Kind)
            {
                case SprotoKind.Integer:
                    var longs = items.Select(o => ToInteger(o!, f, where)).ToList();
                    // One size byte serves the whole array, so a single value outside int widens
                    // all of them. 1, 2 becomes 04 01 00 00 00 02 00 00 00, nine bytes; 1,
                    // 3000000000 becomes 08 and two 8-byte values, seventeen bytes.
                    bool wide = longs.Any(v => v is < int.MinValue or > int.MaxValue);
                    chunk.Add(wide ? (byte)8 : (byte)4);
                    foreach (var v in longs) { if (wide) AddInt64(chunk, v); else AddInt32(chunk, (int)v); }
                    break;
                case SprotoKind.Boolean:
                    // Boolean elements take one byte each and have no size byte ahead of them.
                    foreach (var o in items) chunk.Add(ToBool(o!, where) ? (byte)1 : (byte)0);
                    break;
                case SprotoKind.Double:
                    chunk.Add(8);
                    foreach (var o in items) AddInt64(chunk, BitConverter.DoubleToInt64Bits(ToDouble(o!, where)));
                    break;
                default:
                    // Strings, binaries and structs vary in size, so each element carries its own
                    // 4-byte length.
                    foreach (var o in items)
                    {
                        var inner = new List<byte>();
                        Value(inner, f, o!, where, depth);
                        AddInt32(chunk, inner.Count);
                        chunk.AddRange(inner);
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// Puts numbers first, by value, then everything else by its UTF-8 bytes. So the number 2 sorts
    /// before 10 but the string "10" before "2", and a boolean compares as the text False or True.
    /// A byte[] and a string with the same UTF-8 bytes compare equal.
    /// </summary>
    private static int KeyOrder(object a, object b)
    {
        if (IsNumber(a) && IsNumber(b)) return Convert.ToDouble(a, CultureInfo.InvariantCulture).CompareTo(Convert.ToDouble(b, CultureInfo.InvariantCulture));
        if (IsNumber(a) != IsNumber(b)) return IsNumber(a) ? -1 : 1;
        var x = a as byte[] ?? Encoding.UTF8.GetBytes(Convert.ToString(a, CultureInfo.InvariantCulture) ?? "");
        var y = b as byte[] ?? Encoding.UTF8.GetBytes(Convert.ToString(b, CultureInfo.InvariantCulture) ?? "");
        return x.AsSpan().SequenceCompareTo(y);
    }

    /// <summary>
    /// Booleans are not numbers here, which keeps true from being written as 1 in a number field.
    /// </summary>
    private static bool IsNumber(object o) => o is double or float or long or int or short or byte or sbyte or uint or ushort or ulong;

    // ---- decoding ------------------------------------------------------------------------------

    public static Dictionary<string, object?> Decode(SprotoType type, ReadOnlySpan<byte> data) => Decode(type, data, out _);

    /// <summary>Decodes one record; used is the number of bytes it took. byteStrings keeps string fields as bytes.</summary>
    public static Dictionary<string, object?> Decode(SprotoType type, ReadOnlySpan<byte> data, out int used, bool byteStrings = false) =>
        Record(type, data, out used, byteStrings, 1);

    /// <summary>
    /// Reads one record from the start of data, taking the header words in turn while pos moves
    /// through the chunks. Bytes after the record are no error at this point: used tells where it
    /// ended, and DecodeValue checks that for nested records. Absent fields get no entry in the
    /// result.
    /// </summary>
    private static Dictionary<string, object?> Record(SprotoType type, ReadOnlySpan<byte> data, out int used, bool bytes, int depth)
    {
        if (depth > MaxDepth) throw new FormatException($"sproto: the message is too deep (more than {MaxDepth} levels)");
        var result = new Dictionary<string, object?>();
        int n = ReadU16(data, 0);
        int header = 2 + n * 2;
        Need(data, header);
        int pos = header;
        int tag = 0;
        for (int i = 0; i < n; i++)
        {
            int w = ReadU16(data, 2 + i * 2);
            // An odd word moves the tag and names no field: 1 passes over one tag, 3 over two.
            if ((w & 1) != 0) { tag += (w + 1) / 2; continue; }
            var field = type.FieldOf(tag);
            // Advances for known and unknown fields alike, because the next word refers to the tag
            // after this one.
            tag++;
            if (w != 0)
            {
                if (field == null) continue;
                if (field.IsArray || field.Kind is not (SprotoKind.Integer or SprotoKind.Boolean))
                    throw new FormatException($"sproto: {type.Name}.{field.Name} is not a small integer or boolean but its header holds a value");
                // Undoes (v + 1) * 2: the word 2 gives 0 or false, 4 gives 1 or true, and 302
                // gives 150.
                long v = w / 2 - 1;
                result[field.Name] = field.Kind == SprotoKind.Boolean ? v != 0 : Scaled(v, field);
                continue;
            }
            int len = ReadI32(data, pos);
            // Comparing len with what is left avoids the overflow that pos + 4 + len could hit
            // with a huge len. ReadI32 has already made sure of the four length bytes, so the
            // right side is not negative.
            if (len < 0 || len > data.Length - pos - 4) throw new FormatException("sproto: message truncated");
            var chunk = data.Slice(pos + 4, len);
            pos += 4 + len;
            // Tested only after pos has moved, so the chunk of a field unknown to the type is
            // passed over and later chunks still match their words.
            if (field == null) continue;
            result[field.Name] = field.IsArray ? DecodeArray(type, field, chunk, bytes, depth) : DecodeValue(type, field, chunk, bytes, depth);
        }
        used = pos;
        return result;
    }

    /// <summary>
    /// The cast to object keeps a plain integer a long; without it both branches would become
    /// double. With two decimals, 150 comes back as 1.5.
    /// </summary>
    private static object Scaled(long v, SprotoField f) => f.Decimals == 0 ? (object)v : (double)v / f.Scale;

    private static object? DecodeValue(SprotoType owner, SprotoField f, ReadOnlySpan<byte> c, bool bytes, int depth)
    {
        switch (f.Kind)
        {
            case SprotoKind.Integer:
                // The chunk's length chooses the width, and a 4-byte value is sign-extended to
                // long.
                long v = c.Length switch
                {
                    4 => BinaryPrimitives.ReadInt32LittleEndian(c),
                    8 => BinaryPrimitives.ReadInt64LittleEndian(c),
                    _ => throw new FormatException($"sproto: {owner.Name}.{f.Name}: an integer of {c.Length} bytes"),
                };
                return Scaled(v, f);
            case SprotoKind.Double:
                return c.Length == 8 ? BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64LittleEndian(c))
                    : throw new FormatException($"sproto: {owner.Name}.{f.Name}: a double of {c.Length} bytes");
            case SprotoKind.String:
                // Conversion to string replaces invalid UTF-8, so the exact bytes are only to be
                // had with bytes set.
                return bytes ? c.ToArray() : Encoding.UTF8.GetString(c);
            case SprotoKind.Binary:
                return c.ToArray();
            case SprotoKind.Struct:
                var record = Record(f.Struct!, c, out int used, bytes, depth + 1);
                // A nested record must fill its chunk exactly, unlike the outermost one, whose end
                // is reported to the caller.
                if (used != c.Length) throw new FormatException($"sproto: {owner.Name}.{f.Name}: {c.Length - used} bytes after the record");
                return record;
            default:
                // The encoder puts a single boolean in the header, and DecodeArray reads boolean
                // elements itself, so a boolean chunk is malformed.
                throw new FormatException($"sproto: {owner.Name}.{f.Name}: a boolean in the data part");
        }
    }

    /// <summary>
    /// Reads the elements into a list, then turns that list into a dictionary if the field has a
    /// map key.
    /// </summary>
    private static object DecodeArray(SprotoType owner, SprotoField f, ReadOnlySpan<byte> c, bool bytes, int depth)
    {
        var list = new List<object?>();
        if (c.Length > 0)
        {
            switch (f.Kind)
            {
                case SprotoKind.Integer:
                case SprotoKind.Double:
                    int size = c[0];
                    // The size test comes first and short-circuits, so a size byte of 0 is refused
                    // before it could become a divisor. Nine bytes led by 04 hold (9 - 1) / 4 = 2
                    // integers.
                    if ((f.Kind == SprotoKind.Double ? size != 8 : size is not (4 or 8)) || (c.Length - 1) % size != 0)
                        throw new FormatException($"sproto: {owner.Name}.{f.Name}: bad array element size");
                    for (int p = 1; p < c.Length; p += size)
                    {
                        var e = c.Slice(p, size);
                        long bits = size == 4 ? BinaryPrimitives.ReadInt32LittleEndian(e) : BinaryPrimitives.ReadInt64LittleEndian(e);
                        list.Add(f.Kind == SprotoKind.Double ? BitConverter.Int64BitsToDouble(bits) : Scaled(bits, f));
                    }
                    break;
                case SprotoKind.Boolean:
                    foreach (var b in c) list.Add(b != 0);
                    break;
                default:
                    for (int p = 0; p < c.Length;)
                    {
                        int len = ReadI32(c, p);
                        if (len < 0 || len > c.Length - p - 4) throw new FormatException("sproto: message truncated");
                        list.Add(DecodeValue(owner, f, c.Slice(p + 4, len), bytes, depth));
                        // Even an empty element moves p by its four length bytes, so the loop
                        // always gets on.
                        p += 4 + len;
                    }
                    break;
            }
        }
        if (f.KeyField == null) return list;
        var map = new Dictionary<object, object?>();
        foreach (var item in list)
        {
            // The cast holds because the parser sets KeyField only on arrays of structs, and a
            // struct decodes to this dictionary type.
            var record = (Dictionary<string, object?>)item!;
            if (!record.TryGetValue(f.KeyField.Name, out var key) || key == null)
                throw new FormatException($"sproto: {owner.Name}.{f.Name}: an entry without its key {f.KeyField.Name}");
            // A later entry with an equal key replaces the earlier one. With a ValueField, an
            // entry that lacks it maps its key to null.
            map[key] = f.ValueField == null ? record : record.GetValueOrDefault(f.ValueField.Name);
        }
        return map;
    }

    // ---- packing -------------------------------------------------------------------------------

    /// <summary>
    /// sproto's zero packing: groups of 8 bytes led by a mask of their non-zero bytes. A group of 8 non-zero
    /// bytes starts a raw run (0xFF, count - 1, the groups), which goes on over groups of 6 or more non-zero
    /// bytes, up to 256 groups.
    /// </summary>
    public static byte[] Pack(ReadOnlySpan<byte> src)
    {
        var output = new List<byte>(src.Length + 2);
        // Rounds up, so 9 bytes make 2 groups and the tail is padded with zeros. The true length
        // is not stored.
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
                // The cap of 256 lets run - 1 fit one byte. A group with 6 non-zero bytes takes 7
                // bytes masked and 8 in the run, but starting another run costs 2 bytes of lead.
                while (i + run < groups && run < 256)
                {
                    Group(src, i + run, next);
                    if (BitCount(Mask(next)) < 6) break;
                    run++;
                }
                output.Add(0xFF);
                output.Add((byte)(run - 1));
                // Groups in a run are copied whole, zeros included, which is why Unpack can take
                // them without a mask.
                for (int k = 0; k < run; k++) { Group(src, i + k, next); foreach (var b in next) output.Add(b); }
                // One less than the run, as the loop's own i++ makes the last step.
                i += run - 1;
                continue;
            }
            // Bytes 09 00 07 followed by five zeros set bits 0 and 2, giving 05 09 07. A group of
            // zeros shrinks to the single byte 00.
            output.Add((byte)mask);
            foreach (var b in g) if (b != 0) output.Add(b);
        }
        return output.ToArray();
    }

    /// <summary>Reverses <see cref="Pack"/> (the result is padded to whole groups of 8).</summary>
    public static byte[] Unpack(ReadOnlySpan<byte> src)
    {
        var output = new List<byte>(src.Length * 2);
        int p = 0;
        while (p < src.Length)
        {
            int mask = src[p++];
            if (mask == 0xFF)
            {
                // The count byte is checked before it is read, and the whole run before it is
                // copied. A count byte of 2 stands for 3 groups, or 24 bytes.
                Need(src, p + 1);
                int count = (src[p++] + 1) * 8;
                Need(src, p + count);
                for (int k = 0; k < count; k++) output.Add(src[p + k]);
                p += count;
                continue;
            }
            for (int bit = 0; bit < 8; bit++)
            {
                // A clear bit yields a zero without using input; a set bit uses up the next byte.
                // Bit k stands for byte k, as in Mask.
                if ((mask & (1 << bit)) == 0) { output.Add(0); continue; }
                Need(src, p + 1);
                output.Add(src[p++]);
            }
        }
        return output.ToArray();
    }

    private static void Group(ReadOnlySpan<byte> src, int i, Span<byte> g)
    {
        // The buffer is reused and the last group may be short, so bytes left from an earlier
        // group would otherwise pass for data.
        g.Clear();
        src.Slice(i * 8, Math.Min(8, src.Length - i * 8)).CopyTo(g);
    }

    private static int Mask(ReadOnlySpan<byte> g)
    {
        int m = 0;
        for (int k = 0; k < 8; k++) if (g[k] != 0) m |= 1 << k;
        return m;
    }

    private static int BitCount(int mask) => System.Numerics.BitOperations.PopCount((uint)mask);

    // ---- values --------------------------------------------------------------------------------

    private static long ToInteger(object o, SprotoField f, string where)
    {
        if (f.Decimals > 0)
        {
            if (!IsNumber(o)) throw new ArgumentException($"sproto: {where} is not a number (got {Describe(o)})");
            // Rounds to the field's digits, halves away from zero: with one decimal, 1.25 scales
            // to 12.5 and is stored as 13.
            double scaled = Math.Round(Convert.ToDouble(o, CultureInfo.InvariantCulture) * f.Scale, MidpointRounding.AwayFromZero);
            // The bounds are -2^63 and 2^63, the upper one excluded because it does not fit a
            // long. Negating the whole range also catches NaN, for which both comparisons are
            // false.
            if (!(scaled >= -9.2233720368547758e18 && scaled < 9.2233720368547758e18)) throw new ArgumentException($"sproto: {where} is out of range");
            return (long)scaled;
        }
        switch (o)
        {
            case long l: return l;
            case int i: return i;
            case short or sbyte or byte or ushort or uint: return Convert.ToInt64(o, CultureInfo.InvariantCulture);
            case double or float:
                double d = Convert.ToDouble(o, CultureInfo.InvariantCulture);
                // 3.0 passes as 3 and 3.5 is refused. NaN fails the first test, being unequal to
                // itself; infinity equals its own floor and fails the range.
                if (d != Math.Floor(d) || !(d >= -9.2233720368547758e18 && d < 9.2233720368547758e18))
                    throw new ArgumentException($"sproto: {where} is not an integer ({d.ToString("R", CultureInfo.InvariantCulture)})");
                return (long)d;
            default:
                throw new ArgumentException($"sproto: {where} is not an integer (got {Describe(o)})");
        }
    }

    private static double ToDouble(object o, string where) =>
        IsNumber(o) ? Convert.ToDouble(o, CultureInfo.InvariantCulture) : throw new ArgumentException($"sproto: {where} is not a number (got {Describe(o)})");

    private static bool ToBool(object o, string where) =>
        o is bool b ? b : throw new ArgumentException($"sproto: {where} is not a boolean (got {Describe(o)})");

    /// <summary>
    /// A byte[] passes through as it stands, with no UTF-8 check, while a string is encoded as
    /// UTF-8.
    /// </summary>
    private static byte[] ToBytes(object o, string where) => o switch
    {
        byte[] b => b,
        string s => Encoding.UTF8.GetBytes(s),
        _ => throw new ArgumentException($"sproto: {where} is not a string (got {Describe(o)})"),
    };

    /// <summary>
    /// Words a value for error messages. The string case must come before the table case, because a
    /// byte[] is an IList as well.
    /// </summary>
    private static string Describe(object? o) => o switch
    {
        null => "nil",
        bool => "a boolean",
        byte[] or string => "a string",
        LuaTable or IDictionary or IList => "a table",
        _ when IsNumber(o) => "a number",
        _ => o.GetType().Name,
    };

    /// <summary>
    /// n is the end position the caller is about to read up to; a negative n means that the sum
    /// overflowed int.
    /// </summary>
    private static void Need(ReadOnlySpan<byte> d, int n) { if (n < 0 || d.Length < n) throw new FormatException("sproto: message truncated"); }
    private static int ReadU16(ReadOnlySpan<byte> d, int p) { Need(d, p + 2); return BinaryPrimitives.ReadUInt16LittleEndian(d[p..]); }
    private static int ReadI32(ReadOnlySpan<byte> d, int p) { Need(d, p + 4); return BinaryPrimitives.ReadInt32LittleEndian(d[p..]); }
    /// <summary>
    /// Low byte first. The casts drop higher bits, so the caller must pass a value that fits.
    /// </summary>
    private static void AddUInt16(List<byte> o, int v) { o.Add((byte)v); o.Add((byte)(v >> 8)); }
    /// <summary>
    /// Writes chunk lengths as well as values. Shifting keeps the two's complement bytes of a
    /// negative number, so -2 gives FE FF FF FF.
    /// </summary>
    private static void AddInt32(List<byte> o, int v) { for (int k = 0; k < 4; k++) o.Add((byte)(v >> (8 * k))); }
    private static void AddInt64(List<byte> o, long v) { for (int k = 0; k < 8; k++) o.Add((byte)(v >> (8 * k))); }
}
