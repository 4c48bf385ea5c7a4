/*
 * Pins the sproto schema parser and codec to exact bytes, round trips and refusals.
 * SprotoSchema.Parse turns text into types and protocols, and SprotoCodec encodes or decodes
 * dictionaries against one of those types. A record is a little-endian field count, 16-bit words,
 * then length-prefixed data. Word 0 puts the value in the data part, another even word w holds w /
 * 2 - 1, and an odd w skips (w + 1) / 2 tags. Bad schemas and bytes raise FormatException, bad
 * values ArgumentException.
 */
using LuaBinding.Sproto;

namespace Lua.Tests;

public class SprotoTests
{
    /// <summary>
    /// Renumbering a tag here breaks the expected bytes in the tests below.
    /// </summary>
    private static readonly SprotoSchema Schema = SprotoSchema.Parse("""
        # the worked example of the format
        .Person {
            name 0 : string
            age 1 : integer
            marital 2 : boolean
            children 3 : *Person
            .Phone { number 0 : string }
            phone 5 : Phone
        }
        """);

    [Fact]
    public void EncodesTheWorkedExampleByteForByte()
    {
        var bytes = SprotoCodec.Encode(Schema.GetType("Person"), new Dictionary<string, object?> { ["name"] = "Alice", ["age"] = 13, ["marital"] = false });
        // Three fields: name goes to the data part, 13 is held as (13 + 1) * 2 = 28 = 1C and false
        // as (0 + 1) * 2 = 2. Then come length 5 and the letters of Alice.
        Assert.Equal(Convert.FromHexString("0300" + "0000" + "1C00" + "0200" + "05000000" + "416C696365"), bytes);
    }

    [Fact]
    public void SkipsAbsentTagsAndResolvesNestedTypes()
    {
        var person = Schema.GetType("Person");
        var value = new Dictionary<string, object?> { ["name"] = "Al", ["phone"] = new Dictionary<string, object?> { ["number"] = "110" } };
        // Skipping tags 1 to 4 takes one odd word, 2 * 4 - 1 = 7. It counts as a header word, so
        // the count is 3 for two fields.
        var bytes = SprotoCodec.Encode(person, value);
        // name, then a skip word over tags 1..4, then phone in the data part
        Assert.Equal(new byte[] { 3, 0, 0, 0, 7, 0, 0, 0 }, bytes[..8]);
        var back = SprotoCodec.Decode(person, bytes);
        Assert.Equal("110", ((Dictionary<string, object?>)back["phone"]!)["number"]);
        // A field missing from the bytes stays out of the result rather than getting a default.
        Assert.False(back.ContainsKey("age"));
    }

    /// <summary>
    /// In turn: no count, half a count, a count of one with no word after it, and a length of 255
    /// with no data behind it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("00")]
    [InlineData("0100")]
    [InlineData("01000000FF000000")]
    public void TruncatedInputFailsCleanly(string hex)
    {
        Assert.Throws<FormatException>(() => SprotoCodec.Decode(Schema.GetType("Person"), Convert.FromHexString(hex)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("0000000000000000")]
    [InlineData("0102030405060708090A0B0C0D0E0F10")]
    [InlineData("00110000002200")]
    public void PackRoundTrips(string hex)
    {
        var data = Convert.FromHexString(hex);
        var unpacked = SprotoCodec.Unpack(SprotoCodec.Pack(data));
        Assert.Equal(data, unpacked[..data.Length]);
        // Pack works in groups of 8 bytes, so unpacked data may end in padding, which must be
        // zero.
        Assert.All(unpacked[data.Length..], b => Assert.Equal(0, b));
    }

    /// <summary>
    /// A repeated field, an unknown type, and a field without a tag.
    /// </summary>
    [Theory]
    [InlineData(".A { x 0 : integer  x 0 : string }")]
    [InlineData(".A { x 0 : Missing }")]
    [InlineData(".A { x : integer }")]
    public void BadSchemasAreRejected(string text) => Assert.Throws<FormatException>(() => SprotoSchema.Parse(text));

    [Fact]
    public void ARunOfFullGroupsGoesOnOverGroupsOfSixOrSevenNonZeroBytes()
    {
        var data = Convert.FromHexString(
            "01020304050607" + "00" +      // 7 non-zero before any run: an ordinary group
            "0102030405060708" +           // 8: starts a run
            "01020304050607" + "00" +      // 7: stays in the run
            "010203040506" + "0000" +      // 6: stays in the run
            "0102030405" + "000000");      // 5: ends it
        // 7F is a mask with one bit per non-zero byte, and the zero itself is dropped. FF 02 heads
        // a run of 2 + 1 = 3 groups copied whole, zeros included. 1F is the mask for the last five
        // bytes.
        Assert.Equal(Convert.FromHexString(
            "7F" + "01020304050607" +
            "FF02" + "0102030405060708" + "0102030405060700" + "0102030405060000" +
            "1F" + "0102030405"), SprotoCodec.Pack(data));
        Assert.Equal(data, SprotoCodec.Unpack(SprotoCodec.Pack(data)));
    }

    [Fact]
    public void NestingDeeperThanTheBoundIsRefused()
    {
        var node = SprotoSchema.Parse(".Node { next 0 : Node  v 1 : integer }").GetType("Node");
        // Two zero bytes are a record with no fields. Each round wraps the previous record as
        // next: count 1, word 0, then a 4-byte length.
        var bytes = new List<byte> { 0, 0 };
        for (int i = 0; i < 11000; i++)
        {
            var outer = new List<byte> { 1, 0, 0, 0 };
            outer.AddRange(BitConverter.GetBytes(bytes.Count));
            outer.AddRange(bytes);
            bytes = outer;
        }
        var e = Assert.Throws<FormatException>(() => SprotoCodec.Decode(node, bytes.ToArray()));
        Assert.Contains("too deep", e.Message);
        var self = new Dictionary<string, object?> { ["v"] = 1 };
        // Encoding a value that holds itself would never finish without the depth bound.
        self["next"] = self;
        Assert.Contains("too deep", Assert.Throws<ArgumentException>(() => SprotoCodec.Encode(node, self)).Message);
        // 64 levels are fine
        var chain = new Dictionary<string, object?> { ["v"] = 1 };
        // The start value is level 1, so the loop ends at exactly MaxDepth levels, which must
        // still pass both ways.
        for (int i = 1; i < SprotoCodec.MaxDepth; i++) chain = new Dictionary<string, object?> { ["next"] = chain };
        Assert.NotNull(SprotoCodec.Decode(node, SprotoCodec.Encode(node, chain)));
    }

    /// <summary>
    /// The hex in MalformedMessages is built on these tags, so changing one shifts which field a
    /// message hits.
    /// </summary>
    private static readonly SprotoSchema Kinds = SprotoSchema.Parse("""
        .K { i 0 : integer  b 1 : boolean  s 2 : string  d 3 : double  list 4 : *integer  names 5 : *string  bin 6 : binary }
        """);

    /// <summary>
    /// Kinds are not coerced: the text 12 is no integer and the number 1 no boolean. A null inside
    /// a list is a hole and is refused, not skipped.
    /// </summary>
    public static TheoryData<string, object, string> RefusedValues => new()
    {
        { "i", true, "is not an integer" },
        { "i", "12", "is not an integer" },
        { "i", 1.5, "is not an integer" },
        { "b", 1L, "is not a boolean" },
        { "s", 12L, "is not a string" },
        { "s", true, "is not a string" },
        { "d", "1.5", "is not a number" },
        { "list", new List<object?> { 1L, null, 3L }, "a hole" },
        { "list", 5L, "must be a table" },
        { "names", new List<object?> { "a", 2L }, "is not a string" },
        { "bin", 7L, "is not a string" },
    };

    [Theory]
    [MemberData(nameof(RefusedValues))]
    public void ValuesOfTheWrongTypeAreRefused(string field, object value, string expected)
    {
        var e = Assert.Throws<ArgumentException>(() => SprotoCodec.Encode(Kinds.GetType("K"), new Dictionary<string, object?> { [field] = value }));
        Assert.Contains("K." + field, e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// FFFFFF7F is 2147483647; added to an offset in int arithmetic it would turn negative and slip
    /// past an end check.
    /// </summary>
    public static TheoryData<string, string> MalformedMessages => new()
    {
        // a header value for the string field s (tag 2): skip two tags, then an inline word
        { "0200" + "0300" + "0400", "header holds a value" },
        // a boolean in the data part
        { "0200" + "0100" + "0000" + "01000000" + "01", "a boolean in the data part" },
        // an integer of 3 bytes
        { "0100" + "0000" + "03000000" + "010203", "integer of 3 bytes" },
        // a length beyond the end, and one so large it would wrap around
        { "0100" + "0000" + "10000000" + "0102", "truncated" },
        { "0100" + "0000" + "FFFFFF7F" + "0102", "truncated" },
        // an integer array with elements of 3 bytes
        { "0200" + "0700" + "0000" + "04000000" + "03010203", "element size" },
    };

    [Theory]
    [MemberData(nameof(MalformedMessages))]
    public void MalformedDataIsRefused(string hex, string expected)
    {
        var e = Assert.Throws<FormatException>(() => SprotoCodec.Decode(Kinds.GetType("K"), Convert.FromHexString(hex)));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void BytesAfterANestedRecordAreRefused()
    {
        // Bytes after the outermost record are accepted, but a nested chunk must be filled
        // exactly: its length says 6 while the record takes 4.
        var schema = SprotoSchema.Parse(".In { a 0 : integer } .Out { in 0 : In }");
        // In = 01 00 04 00 (a = 1), then two stray bytes inside its chunk
        var e = Assert.Throws<FormatException>(() => SprotoCodec.Decode(schema.GetType("Out"), Convert.FromHexString("0100" + "0000" + "06000000" + "01000400" + "AAAA")));
        Assert.Contains("bytes after the record", e.Message);
    }

    [Fact]
    public void TypesMayBeNamedBeforeTheyAreDeclaredAndResponseNilHasNoType()
    {
        // login uses Login and Result before they appear, so their names can only be resolved once
        // the later declarations are read.
        var schema = SprotoSchema.Parse("""
            login 1 { request Login  response Result }
            ping 2 { response nil }
            .Login { user 0 : string }
            .Result { ok 0 : boolean }
            """);
        var login = schema.GetProtocol("login");
        Assert.Same(schema.GetType("Login"), login.Request);
        Assert.Same(schema.GetType("Result"), login.Response);
        Assert.Equal(Convert.FromHexString("0100" + "0000" + "02000000" + "6162"),
            SprotoCodec.Encode(login.Request!, new Dictionary<string, object?> { ["user"] = "ab" }));
        var ping = schema.GetProtocol(2);
        Assert.Equal("ping", ping.Name);
        Assert.Null(ping.Response);
        // An explicit nil response leaves no response type but sets Confirm.
        Assert.True(ping.Confirm);
        Assert.DoesNotContain(schema.Types.Keys, k => k.StartsWith("ping"));
    }

    /// <summary>
    /// In turn: unknown request type, repeated protocol name, repeated protocol number, zero
    /// decimals, decimals on a string, a key field that B lacks, a key-value map whose element has
    /// one field, a repeated tag and a repeated type.
    /// </summary>
    [Theory]
    [InlineData("a 1 { request Missing }")]
    [InlineData("a 1 { } a 2 { }")]
    [InlineData("a 1 { } b 1 { }")]
    [InlineData(".A { x 0 : integer(0) }")]
    [InlineData(".A { x 0 : string(2) }")]
    [InlineData(".A { x 0 : *B(nope) } .B { y 0 : integer }")]
    [InlineData(".A { x 0 : *B() } .B { y 0 : integer }")]
    [InlineData(".A { x 0 : integer  y 0 : integer }")]
    [InlineData(".A { x 0 : integer } .A { y 1 : integer }")]
    public void MoreBadSchemasAreRejected(string text) => Assert.Throws<FormatException>(() => SprotoSchema.Parse(text));

    [Fact]
    public void DecimalsTravelAsScaledIntegers()
    {
        var t = SprotoSchema.Parse(".P { price 0 : integer(2)  prices 1 : *integer(3) }").GetType("P");
        var bytes = SprotoCodec.Encode(t, new Dictionary<string, object?> { ["price"] = 1.23, ["prices"] = new List<object?> { 0.5, -2.0 } });
        // 123 inline: (123 + 1) * 2 = 248; the array holds 500 and -2000 as 4-byte integers
        Assert.Equal(Convert.FromHexString("0200" + "F800" + "0000" + "09000000" + "04" + "F4010000" + "30F8FFFF"), bytes);
        var back = SprotoCodec.Decode(t, bytes);
        // The comparison is exact, so decoding must give the double nearest 1.23, as 123 / 100.0
        // does.
        Assert.Equal(1.23, back["price"]);
        Assert.Equal(new List<object?> { 0.5, -2.0 }, back["prices"]);
    }

    [Fact]
    public void MainIndexMapsAreKeyedByTheirField()
    {
        // phones is keyed by number and keeps whole Phone records as values. With empty
        // parentheses, counts takes Pair's key field as the key and its value field directly as
        // the value.
        var schema = SprotoSchema.Parse("""
            .Phone { number 0 : string  kind 1 : integer }
            .Pair { key 0 : string  value 1 : integer }
            .Book { phones 0 : *Phone(number)  counts 1 : *Pair() }
            """);
        var book = schema.GetType("Book");
        var value = new Dictionary<string, object?>
        {
            ["phones"] = new Dictionary<object, object?> { ["110"] = new Dictionary<string, object?> { ["number"] = "110", ["kind"] = 1L } },
            ["counts"] = new Dictionary<object, object?> { ["b"] = 2L, ["a"] = 1L },
        };
        var back = SprotoCodec.Decode(book, SprotoCodec.Encode(book, value));
        var phones = (Dictionary<object, object?>)back["phones"]!;
        Assert.Equal(1L, ((Dictionary<string, object?>)phones["110"]!)["kind"]);
        var counts = (Dictionary<object, object?>)back["counts"]!;
        Assert.Equal(1L, counts["a"]);
        Assert.Equal(2L, counts["b"]);
    }

    [Fact]
    public void DecodingReportsTheBytesItUsed()
    {
        var person = Schema.GetType("Person");
        var bytes = SprotoCodec.Encode(person, new Dictionary<string, object?> { ["name"] = "Alice", ["age"] = 13 });
        // The extra zeros resemble the padding Unpack can leave; used must stop at the record's
        // end.
        SprotoCodec.Decode(person, bytes.Concat(new byte[] { 0, 0, 0 }).ToArray(), out int used);
        Assert.Equal(bytes.Length, used);
    }
}
