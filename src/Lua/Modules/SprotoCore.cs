using LuaBinding.Sproto;

namespace LuaBinding.Modules;

/// <summary>
/// Our "sproto.core" for the scripts: newproto(schema text), querytype(sp, name), encode(st, table) → bytes,
/// decode(st, bytes[, table]) → table, bytes used; pack/unpack; protocol(sp, name) → tag, request, response
/// and protocol(sp, tag) → name, request, response (response is true for "response nil"). Strings are
/// byte strings both ways; a refused value or malformed data is a Lua error.
/// </summary>
public static class SprotoCore
{
    public static SprotoSchema newproto(string schema) => SprotoSchema.Parse(schema);
    public static SprotoType querytype(SprotoSchema sp, string name) => sp.GetType(name);
    public static byte[] encode(SprotoType st, LuaTable record) => SprotoCodec.Encode(st, record);

    public static object decode(SprotoType st, byte[] data, out int used) => SprotoCodec.Decode(st, data, out used, byteStrings: true);

    /// <summary>Decodes into the given table (its other keys stay) and answers it.</summary>
    public static object decode(SprotoType st, byte[] data, LuaTable? target, out int used)
    {
        if (target == null) return decode(st, data, out used);
        var fields = SprotoCodec.Decode(st, data, out used, byteStrings: true);
        foreach (var (name, value) in fields) target.Set(name, value);
        return target;
    }

    public static byte[] pack(byte[] data) => SprotoCodec.Pack(data);
    public static byte[] unpack(byte[] data) => SprotoCodec.Unpack(data);

    public static object protocol(SprotoSchema sp, string name, out object? request, out object? response)
    {
        var p = sp.GetProtocol(name);
        (request, response) = Types(p);
        return p.Tag;
    }

    public static object protocol(SprotoSchema sp, double tag, out object? request, out object? response)
    {
        if (tag != Math.Floor(tag) || tag < 0 || tag > SprotoSchema.MaxTag) throw new ArgumentException($"sproto: bad protocol tag {tag}");
        var p = sp.GetProtocol((int)tag);
        (request, response) = Types(p);
        return p.Name;
    }

    private static (object?, object?) Types(SprotoProtocol p) => (p.Request, (object?)p.Response ?? (p.Confirm ? true : null));
}

/// <summary>Our "pb": our scripts use none of its codec, so it opens as a module that holds only its version.</summary>
public static class PbModule
{
    public const string version = "quell-pb-0";
}
