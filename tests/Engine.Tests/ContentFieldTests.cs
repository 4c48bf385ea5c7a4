/*
 * Checks how JSON values in content files become typed component fields, and how component names
 * in those files become types. ContentFieldTests sends each value through Load, which writes a
 * one-component template, instantiates it and hands back the component with the errors logged on
 * the way. ContentRegistryTests asks ComponentRegistry directly, and its nested classes exist to
 * give it clashing, registered and unique names.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class ContentFieldTests
{
    [Flags]
    public enum Mask { None = 0, A = 1, B = 2 }

    /// <summary>
    /// A plain class, not a component, used for nested objects and for lists of them.
    /// </summary>
    public sealed class Plain
    {
        public int n;
        public string s = "";
    }

    /// <summary>
    /// Has a four-byte constructor, so an array of four numbers can fill it.
    /// </summary>
    public struct Color32Like
    {
        public byte r, g, b, a;
        public Color32Like(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    }

    /// <summary>
    /// One member for each kind of conversion; the tests pick one by name and leave the others at
    /// their defaults.
    /// </summary>
    public sealed class AllKinds : MonoBehaviour
    {
        public int i;
        public long l;
        public byte by;
        public float f;
        public double d;
        public bool b;
        public string s = "";
        public HeroKind kind;
        public Mask mask;
        /// <summary>
        /// Starts at 1 so that reading null visibly changes it.
        /// </summary>
        public int? maybe = 1;
        public Vector2 v2;
        public Vector3 v3;
        public Vector4 v4;
        public Quaternion q;
        public Tint tint;
        public Color32Like c32;
        public Color color;
        public List<float> floats = new();
        public string[] names = Array.Empty<string>();
        public List<Plain> plains = new();
        public Plain? plain;
        /// <summary>
        /// With no declared type to aim for, the value keeps its JSON kind: a string stays a string
        /// and a number becomes a double.
        /// </summary>
        public object? loose;
        public float Prop { get; set; }
        /// <summary>
        /// Private, so only the attribute makes it loadable; HiddenValue lets the test read it
        /// back.
        /// </summary>
        [SerializeField] private int Hidden { get; set; }
        public int HiddenValue => Hidden;
    }

    /// <summary>
    /// Rows are field, JSON text and expected value. The long is 2^53 + 1, which a double cannot
    /// hold, so a detour through double would show. Enum names and object keys match in any case
    /// ('ranged', 'R', 'a'), enums also take a bare number, and a Color may leave out its alpha.
    /// </summary>
    public static TheoryData<string, string, object?> Good => new()
    {
        { "i", "-7", -7 },
        { "l", "9007199254740993", 9007199254740993L },
        { "by", "255", (byte)255 },
        { "f", "0.25", 0.25f },
        { "f", "3", 3f },
        { "d", "1e-3", 0.001 },
        { "b", "true", true },
        { "s", "'文本'", "文本" },
        { "s", "null", null },
        { "kind", "'Flying'", HeroKind.Flying },
        { "kind", "'ranged'", HeroKind.Ranged },
        { "kind", "1", HeroKind.Ranged },
        { "mask", "'A, B'", Mask.A | Mask.B },
        { "maybe", "null", null },
        { "maybe", "4", 4 },
        { "v2", "[1, 2]", new Vector2(1, 2) },
        { "v3", "[1, 2, 3]", new Vector3(1, 2, 3) },
        { "v4", "[1, 2, 3, 4]", new Vector4(1, 2, 3, 4) },
        { "q", "[0, 0, 0, 1]", Quaternion.Identity },
        { "tint", "[0.1, 0.2, 0.3, 0.4]", new Tint(0.1f, 0.2f, 0.3f, 0.4f) },
        { "c32", "[255, 128, 0, 255]", new Color32Like(255, 128, 0, 255) },
        { "color", "[1, 0.5, 0]", new Color(1, 0.5f, 0) },
        { "color", "[1, 0.5, 0, 0.25]", new Color(1, 0.5f, 0, 0.25f) },
        { "tint", "{ 'R': 1, 'a': 0.5 }", new Tint(1, 0, 0, 0.5f) },
        { "loose", "'x'", "x" },
        { "loose", "2", 2.0 },
        { "Prop", "1.5", 1.5f },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Field_values_convert_to_the_field_type(string field, string json, object? expected)
    {
        var c = Load(field, json, out var logs);
        Assert.Empty(logs);
        // Looks for a public field first and then a public property; among the rows above only
        // Prop takes the second way.
        var member = typeof(AllKinds).GetField(field) as System.Reflection.MemberInfo ?? typeof(AllKinds).GetProperty(field)!;
        var actual = member is System.Reflection.FieldInfo fi ? fi.GetValue(c) : ((System.Reflection.PropertyInfo)member).GetValue(c);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Euler_rotations_collections_nested_objects_and_marked_properties()
    {
        var c = Load("q", "[0, 90, 0]", out _);
        // Three numbers are Euler angles in degrees, four are the quaternion itself. A turn of 90
        // about Y carries +Z onto +X, so X comes out as 1.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, c.q).X, 4);
        c = Load("floats", "[1, 2.5]", out _);
        Assert.Equal(new[] { 1f, 2.5f }, c.floats);
        c = Load("names", "['a', 'b']", out _);
        Assert.Equal(new[] { "a", "b" }, c.names);
        c = Load("plains", "[ { 'n': 1, 's': 'x' }, { 'n': 2 } ]", out _);
        Assert.Equal(new[] { 1, 2 }, c.plains.Select(p => p.n));
        c = Load("plain", "{ 'n': 3 }", out _);
        Assert.Equal(3, c.plain!.n);
        c = Load("Hidden", "12", out var logs);
        Assert.Empty(logs);
        Assert.Equal(12, c.HiddenValue);
    }

    /// <summary>
    /// Values are not coerced across kinds: '3' is no number, 1 is no bool, and the string '7' is
    /// no enum name although a bare number is accepted. Range is checked too: 300 overflows a byte
    /// and 2147483648 is one past the largest int.
    /// </summary>
    [Theory]
    [InlineData("i", "2.5", "whole number")]
    [InlineData("i", "'3'", "expected a number")]
    [InlineData("by", "300", "not a valid Byte")]
    [InlineData("b", "1", "true or false")]
    [InlineData("s", "3", "expected a string")]
    [InlineData("kind", "'7'", "not one of HeroKind")]
    [InlineData("kind", "''", "not one of HeroKind")]
    [InlineData("v3", "[1, 2]", "2 numbers")]
    [InlineData("v3", "[1, 2, 3, 4, 5]", "5 numbers")]
    [InlineData("i", "2147483648", "not a valid Int32")]
    [InlineData("color", "[1, 2, 3, 4, 5]", "no constructor taking 5 numbers")]
    [InlineData("v3", "[1, 'a', 3]", "array of numbers")]
    [InlineData("tint", "[1, 2]", "no constructor taking 2 numbers")]
    [InlineData("i", "null", "null is not")]
    [InlineData("plain", "{ 'ref': 'x' }", "cannot be a Plain")]
    [InlineData("tint", "{ 'R': { 'ref': 'x' } }", "reference cannot be a Single")]
    [InlineData("missing", "1", "no such field")]
    public void A_bad_field_value_is_logged_with_the_field_and_leaves_the_default(string field, string json, string message)
    {
        var c = Load(field, json, out var logs);
        // One bad value gives exactly one error, and that error names the field.
        var error = Assert.Single(logs);
        Assert.Contains(field, error);
        Assert.Contains(message, error);
        Assert.Equal(0, c.i);
    }

    /// <summary>
    /// Puts the JSON text unescaped into a template with a single AllKinds component, so it must be
    /// a complete value. Each call resets the world, but a component returned earlier can still be
    /// read.
    /// </summary>
    private static AllKinds Load(string field, string json, out List<string> errors)
    {
        World.Reset();
        using var content = new TempContent().Write("templates/t.json",
            "{ 'name': 't', 'components': [ { 'type': 'Engine.Tests.ContentFieldTests+AllKinds', 'fields': { '" + field + "': " + json + " } } ] }");
        using var logs = new LogCapture();
        var go = Resources.Load("t")!.Instantiate();
        // Copied to a list before the capture is disposed on return.
        errors = logs.Errors.ToList();
        return go.GetComponent<AllKinds>()!;
    }
}

public class ContentRegistryTests
{
    /// <summary>
    /// Left and Right each hold a Twin, so the short name fits two types and only the full name
    /// tells them apart.
    /// </summary>
    public static class Left { public sealed class Twin : Component { } }
    public static class Right { public sealed class Twin : Component { } }

    [RegisteredComponent("Registered.Name")]
    public sealed class Named : Component { }

    public sealed class UniqueShortNameForRegistryTest : Component { }

    /// <summary>
    /// A nested type may be written with '+' or with '.' between the outer and inner names.
    /// </summary>
    [Theory]
    [InlineData("Registered.Name", typeof(Named))]
    [InlineData("Engine.Tests.ContentRegistryTests+Left+Twin", typeof(Left.Twin))]
    [InlineData("Engine.Tests.ContentRegistryTests.Right.Twin", typeof(Right.Twin))]
    [InlineData("UniqueShortNameForRegistryTest", typeof(UniqueShortNameForRegistryTest))]
    [InlineData("TestHero", typeof(ContentHero))]
    [InlineData("ContentGun", typeof(ContentGun))]
    public void Component_names_resolve_by_registration_full_name_or_unique_short_name(string name, Type expected)
    {
        Assert.Equal(expected, ComponentRegistry.Resolve(name, out var error));
        Assert.Null(error);
    }

    /// <summary>
    /// System.String exists but is no component, so it is reported as unknown, just like a name
    /// that matches nothing.
    /// </summary>
    [Theory]
    [InlineData("Twin", "ambiguous")]
    [InlineData("Nope", "unknown component type 'Nope'")]
    [InlineData("Transform", "unknown")]
    [InlineData("System.String", "unknown")]
    public void Ambiguous_and_unknown_names_say_why(string name, string reason)
    {
        Assert.Null(ComponentRegistry.Resolve(name, out var error));
        Assert.Contains(reason, error);
    }
}
