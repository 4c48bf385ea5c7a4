using LuaBinding.Sproto;

namespace LuaBinding.Modules;

/// <summary>
/// Our "sproto.core" for the scripts: newproto(schema text), querytype(sp, name), encode(st, table) → bytes,
/// decode(st, bytes) → table, pack/unpack, protocol(sp, name or tag) → tag, request type, response type.
/// </summary>
public static class SprotoCore
{
    public static SprotoSchema newproto(string schema) => SprotoSchema.Parse(schema);
    public static SprotoType querytype(SprotoSchema sp, string name) => sp.GetType(name);
    public static byte[] encode(SprotoType st, LuaTable record) => SprotoCodec.Encode(st, record);
    public static Dictionary<string, object?> decode(SprotoType st, byte[] data) => SprotoCodec.Decode(st, data);
    public static byte[] pack(byte[] data) => SprotoCodec.Pack(data);
    public static byte[] unpack(byte[] data) => SprotoCodec.Unpack(data);

    public static int protocol(SprotoSchema sp, string nameOrTag, out SprotoType? request, out SprotoType? response)
    {
        var p = sp.GetProtocol(nameOrTag);
        request = p.Request;
        response = p.Response;
        return p.Tag;
    }
}

/// <summary>Our "pb": our scripts use none of its codec, so it opens as a module that holds only its version.</summary>
public static class PbModule
{
    public const string version = "quell-pb-0";
}
