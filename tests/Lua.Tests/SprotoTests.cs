using LuaBinding.Sproto;

namespace Lua.Tests;

public class SprotoTests
{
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
        Assert.Equal(Convert.FromHexString("0300" + "0000" + "1C00" + "0200" + "05000000" + "416C696365"), bytes);
    }

    [Fact]
    public void SkipsAbsentTagsAndResolvesNestedTypes()
    {
        var person = Schema.GetType("Person");
        var value = new Dictionary<string, object?> { ["name"] = "Al", ["phone"] = new Dictionary<string, object?> { ["number"] = "110" } };
        var bytes = SprotoCodec.Encode(person, value);
        // name, then a skip word over tags 1..4, then phone in the data part
        Assert.Equal(new byte[] { 3, 0, 0, 0, 7, 0, 0, 0 }, bytes[..8]);
        var back = SprotoCodec.Decode(person, bytes);
        Assert.Equal("110", ((Dictionary<string, object?>)back["phone"]!)["number"]);
        Assert.False(back.ContainsKey("age"));
    }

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
        Assert.All(unpacked[data.Length..], b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData(".A { x 0 : integer  x 0 : string }")]
    [InlineData(".A { x 0 : Missing }")]
    [InlineData(".A { x : integer }")]
    public void BadSchemasAreRejected(string text) => Assert.Throws<FormatException>(() => SprotoSchema.Parse(text));
}
