namespace LuaBinding.Sproto;

/// <summary>One field of a type: name, tag, kind, whether it is an array, and its decimal digits or map key.</summary>
public sealed class SprotoField(string name, int tag, SprotoKind kind, bool isArray, string typeName)
{
    public string Name { get; } = name;
    public int Tag { get; } = tag;
    public SprotoKind Kind { get; } = kind;
    public bool IsArray { get; } = isArray;
    public string TypeName { get; } = typeName;
    public SprotoType? Struct { get; internal set; }

    /// <summary>integer(n): the value travels multiplied by 10^n (Scale) and reads back as a number.</summary>
    public int Decimals { get; internal set; }
    public long Scale { get; internal set; } = 1;

    /// <summary>*Type(key): the array reads as a table keyed by that field; "" for *Type() (key → value).</summary>
    public string? MapKey { get; internal set; }
    public SprotoField? KeyField { get; internal set; }
    /// <summary>For *Type(): the second field, the map's value.</summary>
    public SprotoField? ValueField { get; internal set; }
}
