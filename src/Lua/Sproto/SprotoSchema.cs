using System.Globalization;

namespace LuaBinding.Sproto;

public enum SprotoKind { Integer, Boolean, String, Binary, Double, Struct }

public sealed class SprotoField(string name, int tag, SprotoKind kind, bool isArray, string typeName)
{
    public string Name { get; } = name;
    public int Tag { get; } = tag;
    public SprotoKind Kind { get; internal set; } = kind;
    public bool IsArray { get; } = isArray;
    public string TypeName { get; } = typeName;
    public SprotoType? Struct { get; internal set; }
}

public sealed class SprotoType(string name)
{
    public string Name { get; } = name;
    public List<SprotoField> Fields { get; } = new();
    public override string ToString() => "sproto type " + Name;
}

public sealed class SprotoProtocol(string name, int tag)
{
    public string Name { get; } = name;
    public int Tag { get; } = tag;
    public SprotoType? Request { get; internal set; }
    public SprotoType? Response { get; internal set; }
}

/// <summary>
/// A schema in sproto's text form, shared by the scripts and the game-server stand-in:
/// ".Type { field tag : type  .Nested { ... } }" and "name tag { request { ... } response { ... } }";
/// types are integer, boolean, string, binary, double, a type name, or "*" + any of them for arrays; "#" comments.
/// </summary>
public sealed class SprotoSchema
{
    public Dictionary<string, SprotoType> Types { get; } = new();
    public Dictionary<string, SprotoProtocol> Protocols { get; } = new();

    public SprotoType GetType(string name) =>
        Types.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"sproto type {name} not found");

    public SprotoProtocol GetProtocol(string nameOrTag)
    {
        if (Protocols.TryGetValue(nameOrTag, out var p)) return p;
        if (int.TryParse(nameOrTag, NumberStyles.Integer, CultureInfo.InvariantCulture, out var tag))
            foreach (var q in Protocols.Values) if (q.Tag == tag) return q;
        throw new KeyNotFoundException($"sproto protocol {nameOrTag} not found");
    }

    public override string ToString() => $"sproto schema ({Types.Count} types)";

    public static SprotoSchema Parse(string text)
    {
        var schema = new SprotoSchema();
        var tokens = Tokenize(text);
        int pos = 0;
        var pending = new List<(SprotoField field, string scope)>();
        while (pos < tokens.Count)
        {
            var tok = tokens[pos];
            if (tok.StartsWith('.')) ParseType(schema, tokens, ref pos, "", pending);
            else ParseProtocol(schema, tokens, ref pos, pending);
        }
        foreach (var (field, scope) in pending) Resolve(schema, field, scope);
        return schema;
    }

    private static void ParseProtocol(SprotoSchema schema, List<string> t, ref int pos, List<(SprotoField, string)> pending)
    {
        var name = t[pos++];
        var tag = ParseInt(Next(t, ref pos));
        var proto = new SprotoProtocol(name, tag);
        Expect(t, ref pos, "{");
        while (Peek(t, pos) != "}")
        {
            var part = Next(t, ref pos);
            SprotoType type;
            if (Peek(t, pos) == "{") type = ParseBody(schema, t, ref pos, name + "." + part, name + "." + part, pending);
            else type = new SprotoType(Next(t, ref pos)); // a named type, resolved below
            if (part == "request") proto.Request = type;
            else if (part == "response") proto.Response = type;
            else throw new FormatException($"sproto: unexpected {part} in protocol {name}");
        }
        pos++;
        if (proto.Request is { Fields.Count: 0 } rq && schema.Types.TryGetValue(rq.Name, out var r1)) proto.Request = r1;
        if (proto.Response is { Fields.Count: 0 } rs && schema.Types.TryGetValue(rs.Name, out var r2)) proto.Response = r2;
        schema.Protocols[name] = proto;
    }

    private static void ParseType(SprotoSchema schema, List<string> t, ref int pos, string scope, List<(SprotoField, string)> pending)
    {
        var name = Next(t, ref pos)[1..];
        var full = scope.Length == 0 ? name : scope + "." + name;
        ParseBody(schema, t, ref pos, full, full, pending);
    }

    private static SprotoType ParseBody(SprotoSchema schema, List<string> t, ref int pos, string full, string scope, List<(SprotoField, string)> pending)
    {
        var type = new SprotoType(full);
        schema.Types[full] = type;
        Expect(t, ref pos, "{");
        while (Peek(t, pos) != "}")
        {
            if (Peek(t, pos).StartsWith('.')) { ParseType(schema, t, ref pos, scope, pending); continue; }
            var fname = Next(t, ref pos);
            var tag = ParseInt(Next(t, ref pos));
            Expect(t, ref pos, ":");
            var tname = Next(t, ref pos);
            bool isArray = tname.StartsWith('*');
            if (isArray) tname = tname[1..];
            int paren = tname.IndexOf('(');
            if (paren >= 0) tname = tname[..paren]; // map keys and fixed-point decimals read as plain fields
            var kind = tname switch
            {
                "integer" => SprotoKind.Integer, "boolean" => SprotoKind.Boolean, "string" => SprotoKind.String,
                "binary" => SprotoKind.Binary, "double" => SprotoKind.Double, _ => SprotoKind.Struct,
            };
            var field = new SprotoField(fname, tag, kind, isArray, tname);
            if (type.Fields.Any(f => f.Tag == tag)) throw new FormatException($"sproto: duplicate tag {tag} in {full}");
            type.Fields.Add(field);
            if (kind == SprotoKind.Struct) pending.Add((field, scope));
        }
        pos++;
        type.Fields.Sort((a, b) => a.Tag.CompareTo(b.Tag));
        return type;
    }

    private static void Resolve(SprotoSchema schema, SprotoField field, string scope)
    {
        // Inner scopes first, as a nested type shadows an outer one of the same name.
        for (var s = scope; ; s = s.Contains('.') ? s[..s.LastIndexOf('.')] : "")
        {
            var candidate = s.Length == 0 ? field.TypeName : s + "." + field.TypeName;
            if (schema.Types.TryGetValue(candidate, out var t)) { field.Struct = t; return; }
            if (s.Length == 0) break;
        }
        throw new FormatException($"sproto: unknown type {field.TypeName} of field {field.Name}");
    }

    private static int ParseInt(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : throw new FormatException($"sproto: bad tag {s}");

    private static string Peek(List<string> t, int pos) => pos < t.Count ? t[pos] : throw new FormatException("sproto: unexpected end of schema");
    private static string Next(List<string> t, ref int pos) => Peek(t, pos++) is var s ? s : "";

    private static void Expect(List<string> t, ref int pos, string what)
    {
        var got = Next(t, ref pos);
        if (got != what) throw new FormatException($"sproto: expected {what}, got {got}");
    }

    private static List<string> Tokenize(string text)
    {
        var list = new List<string>();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '#') { while (i < text.Length && text[i] != '\n') i++; continue; }
            if (c is '{' or '}' or ':') { list.Add(c.ToString()); i++; continue; }
            int start = i;
            while (i < text.Length && !char.IsWhiteSpace(text[i]) && text[i] is not ('{' or '}' or ':' or '#')) i++;
            list.Add(text[start..i]);
        }
        return list;
    }
}
