/*
 * Parses schema text into types, found by name, and protocols, found by name or tag. Parse splits
 * the text into tokens, and one Parser then reads them by recursive descent, filling the schema's
 * dictionaries as it goes. Type names are not looked up during that pass: struct fields and named
 * protocol bodies are noted in two lists and resolved at the end, once the declared types are all
 * known. Text that breaks the form raises FormatException, so the caller gets no half-read schema.
 */
using System.Globalization;

namespace LuaBinding.Sproto;

/// <summary>
/// A schema in sproto's text form, shared by the scripts and the game-server stand-in:
/// ".Type { field tag : type  .Nested { ... } }" and "name tag { request T|{...}  response T|{...}|nil }".
/// Field types are integer, integer(n) (a decimal with n digits), boolean, string, binary, double, a type
/// name, "*" + any of these for arrays, and "*Type(key)" / "*Type()" for maps; "#" starts a comment.
/// Types may be named before they are declared.
/// </summary>
public sealed class SprotoSchema
{
    /// <summary>Highest tag a field or protocol may have (a skip word must fit 16 bits).</summary>
    public const int MaxTag = 0x7fff;

    public Dictionary<string, SprotoType> Types { get; } = new();
    public Dictionary<string, SprotoProtocol> Protocols { get; } = new();
    /// <summary>
    /// Holds the protocols by tag; ParseProtocol adds each one here and to Protocols together. An
    /// entry put into Protocols by other code would not be found by its tag.
    /// </summary>
    private readonly Dictionary<int, SprotoProtocol> _byTag = new();

    public SprotoType GetType(string name) =>
        Types.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"sproto type {name} not found");

    public SprotoProtocol GetProtocol(string name) =>
        Protocols.TryGetValue(name, out var p) ? p : throw new KeyNotFoundException($"sproto protocol {name} not found");

    public SprotoProtocol GetProtocol(int tag) =>
        _byTag.TryGetValue(tag, out var p) ? p : throw new KeyNotFoundException($"sproto protocol {tag} not found");

    public override string ToString() => $"sproto schema ({Types.Count} types)";

    public static SprotoSchema Parse(string text)
    {
        var schema = new SprotoSchema();
        var parser = new Parser(schema, Tokenize(text));
        parser.ParseAll();
        return schema;
    }

    /// <summary>
    /// Moves one cursor, _pos, through the tokens t. Each parsing method starts at the first token
    /// of its construct and leaves the cursor just after the last.
    /// </summary>
    private sealed class Parser(SprotoSchema schema, List<string> t)
    {
        private int _pos;
        /// <summary>
        /// Struct fields waiting for their type, each with the full name of the declaring type,
        /// from which Lookup starts its search.
        /// </summary>
        private readonly List<(SprotoField Field, string Scope)> _fields = new();
        /// <summary>
        /// Requests and responses given by type name; inline bodies are set at once and do not come
        /// here.
        /// </summary>
        private readonly List<(SprotoProtocol Proto, bool Request, string Name)> _named = new();

        public void ParseAll()
        {
            while (_pos < t.Count)
            {
                if (Peek().StartsWith('.')) ParseType("");
                else ParseProtocol();
            }
            // Must follow the whole parse: a field may name a type declared further down, and map
            // keys are picked from that type's finished, sorted field list.
            foreach (var (field, scope) in _fields) ResolveField(field, scope);
            foreach (var (proto, request, name) in _named)
            {
                // The search starts at the top level, so a nested type needs its full dotted name
                // here.
                var type = Lookup(name, "") ?? throw new FormatException($"sproto: unknown type {name} in protocol {proto.Name}");
                if (request) proto.Request = type; else proto.Response = type;
            }
        }

        private void ParseProtocol()
        {
            var name = Next();
            if (!IsName(name)) throw new FormatException($"sproto: bad protocol name {name}");
            var tag = Tag(Next());
            var proto = new SprotoProtocol(name, tag);
            if (schema.Protocols.ContainsKey(name)) throw new FormatException($"sproto: duplicate protocol {name}");
            if (schema._byTag.ContainsKey(tag)) throw new FormatException($"sproto: duplicate protocol tag {tag}");
            Expect("{");
            bool seenRequest = false, seenResponse = false;
            while (Peek() != "}")
            {
                var part = Next();
                bool request = part == "request";
                if (!request && part != "response") throw new FormatException($"sproto: unexpected {part} in protocol {name}");
                // Each part may appear once, in either order, and both may be missing.
                if (request ? seenRequest : seenResponse) throw new FormatException($"sproto: two {part}s in protocol {name}");
                if (request) seenRequest = true; else seenResponse = true;
                if (Peek() == "{")
                {
                    // An inline body becomes an ordinary type named after its place: the request
                    // of login is registered as login.request, and clashes with any other type of
                    // that full name.
                    var type = ParseBody(name + "." + part, name + "." + part);
                    if (request) proto.Request = type; else proto.Response = type;
                }
                else
                {
                    var typeName = Next();
                    if (typeName == "nil")
                    {
                        if (request) throw new FormatException($"sproto: request nil in protocol {name}");
                        proto.Confirm = true; // an answer without a body is expected
                    }
                    else _named.Add((proto, request, typeName));
                }
            }
            _pos++;
            schema.Protocols[name] = proto;
            schema._byTag[tag] = proto;
        }

        private void ParseType(string scope)
        {
            // Drops the leading dot. IsName then refuses a lone dot as well as a dotted name such
            // as .A.B, so nesting has to be written with braces.
            var name = Next()[1..];
            if (!IsName(name)) throw new FormatException($"sproto: bad type name .{name}");
            var full = scope.Length == 0 ? name : scope + "." + name;
            ParseBody(full, full);
        }

        /// <summary>
        /// Reads a body from its opening to its closing brace into a new type. A nested declaration
        /// is registered under scope as a type of its own and adds no field to this one.
        /// </summary>
        private SprotoType ParseBody(string full, string scope)
        {
            if (schema.Types.ContainsKey(full)) throw new FormatException($"sproto: duplicate type {full}");
            var type = new SprotoType(full);
            schema.Types[full] = type;
            Expect("{");
            while (Peek() != "}")
            {
                if (Peek().StartsWith('.')) { ParseType(scope); continue; }
                var fname = Next();
                if (!IsName(fname)) throw new FormatException($"sproto: bad field name {fname} in {full}");
                var tag = Tag(Next());
                Expect(":");
                var field = ParseFieldType(fname, tag, Next(), full);
                if (type.Fields.Any(f => f.Tag == tag)) throw new FormatException($"sproto: duplicate tag {tag} in {full}");
                if (type.Fields.Any(f => f.Name == fname)) throw new FormatException($"sproto: duplicate field {fname} in {full}");
                type.Fields.Add(field);
                if (field.Kind == SprotoKind.Struct) _fields.Add((field, scope));
            }
            _pos++;
            // Source order may not stay: the encoder works out skips from ascending tags, and
            // *Type() takes its key and value from the first two positions.
            type.Fields.Sort((a, b) => a.Tag.CompareTo(b.Tag));
            return type;
        }

        /// <summary>
        /// Splits a type token into star, name and the part in parentheses. *Item(id) gives an
        /// array of Item keyed by id, and integer(2) an integer with two decimals. Tokens hold no
        /// spaces, so *Item( id) arrives cut in two and is refused for want of its closing
        /// parenthesis.
        /// </summary>
        private static SprotoField ParseFieldType(string fname, int tag, string text, string owner)
        {
            bool isArray = text.StartsWith('*');
            var tname = isArray ? text[1..] : text;
            string? extra = null;
            int paren = tname.IndexOf('(');
            if (paren >= 0)
            {
                if (!tname.EndsWith(')')) throw new FormatException($"sproto: bad type {text} of {owner}.{fname}");
                extra = tname[(paren + 1)..^1];
                tname = tname[..paren];
            }
            // Any other word is taken for a type name; whether that type exists is settled in
            // ResolveField.
            var kind = tname switch
            {
                "integer" => SprotoKind.Integer, "boolean" => SprotoKind.Boolean, "string" => SprotoKind.String,
                "binary" => SprotoKind.Binary, "double" => SprotoKind.Double, _ => SprotoKind.Struct,
            };
            if (kind == SprotoKind.Struct && !IsTypeName(tname)) throw new FormatException($"sproto: bad type {text} of {owner}.{fname}");
            var field = new SprotoField(fname, tag, kind, isArray, tname);
            // Null means there were no parentheses. Empty ones give an empty string instead, which
            // goes on to mark a *Type() map.
            if (extra == null) return field;
            if (kind == SprotoKind.Integer)
            {
                // NumberStyles.None lets in digits only, without sign or space. The limit of 18
                // keeps Scale within a long, since 10^18 fits and 10^19 does not. integer(2) gets
                // a Scale of 100.
                if (!int.TryParse(extra, NumberStyles.None, CultureInfo.InvariantCulture, out var digits) || digits < 1 || digits > 18)
                    throw new FormatException($"sproto: bad decimal {text} of {owner}.{fname} (1 to 18 digits)");
                field.Decimals = digits;
                field.Scale = (long)Math.Pow(10, digits);
                return field;
            }
            // Refuses parentheses after boolean, string, binary and double, and a key on a type
            // without the star.
            if (kind != SprotoKind.Struct || !isArray) throw new FormatException($"sproto: {text} of {owner}.{fname}: only integers take digits and only arrays of types take a key");
            if (extra.Length > 0 && !IsName(extra)) throw new FormatException($"sproto: bad key {extra} of {owner}.{fname}");
            field.MapKey = extra;
            return field;
        }

        private void ResolveField(SprotoField field, string scope)
        {
            field.Struct = Lookup(field.TypeName, scope) ?? throw new FormatException($"sproto: unknown type {field.TypeName} of field {field.Name}");
            if (field.MapKey == null) return;
            var fields = field.Struct.Fields;
            if (field.MapKey.Length == 0)
            {
                // The fields are sorted by now, so the lower tag is the key and the higher the
                // value, whichever came first in the text.
                if (fields.Count != 2) throw new FormatException($"sproto: *{field.TypeName}() of {field.Name} needs a type of two fields");
                field.KeyField = fields[0];
                field.ValueField = fields[1];
            }
            else
            {
                // ValueField stays null on this path, which tells the codec to map each key to its
                // whole record.
                field.KeyField = fields.FirstOrDefault(f => f.Name == field.MapKey)
                    ?? throw new FormatException($"sproto: {field.TypeName} has no key field {field.MapKey}");
            }
            if (field.KeyField.IsArray || field.KeyField.Kind is SprotoKind.Struct or SprotoKind.Double)
                throw new FormatException($"sproto: key {field.KeyField.Name} of {field.Name} must be an integer, a string or a boolean");
        }

        /// <summary>
        /// Tries the name under scope, then under each enclosing scope, and last as it stands. Item
        /// sought from Shop.Shelf is tried as Shop.Shelf.Item, Shop.Item and Item. An empty scope
        /// allows a single try, and null means no match.
        /// </summary>
        private SprotoType? Lookup(string name, string scope)
        {
            // Inner scopes first, as a nested type shadows an outer one of the same name.
            for (var s = scope; ; s = s.Contains('.') ? s[..s.LastIndexOf('.')] : "")
            {
                var candidate = s.Length == 0 ? name : s + "." + name;
                if (schema.Types.TryGetValue(candidate, out var type)) return type;
                if (s.Length == 0) return null;
            }
        }

        /// <summary>
        /// Takes digits only, so a minus sign is refused and the result lies between 0 and MaxTag.
        /// </summary>
        private static int Tag(string s) =>
            int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v <= MaxTag ? v : throw new FormatException($"sproto: bad tag {s}");

        private static bool IsName(string s) => s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
        /// <summary>
        /// Dots may join names, but an empty piece, as in A..B or after a trailing dot, fails
        /// IsName.
        /// </summary>
        private static bool IsTypeName(string s) => s.Split('.').All(IsName);

        /// <summary>
        /// Throwing at the end of the tokens also stops the loops that wait for a closing brace.
        /// </summary>
        private string Peek() => _pos < t.Count ? t[_pos] : throw new FormatException("sproto: unexpected end of schema");
        private string Next() { var s = Peek(); _pos++; return s; }

        private void Expect(string what)
        {
            var got = Next();
            if (got != what) throw new FormatException($"sproto: expected {what}, got {got}");
        }
    }

    /// <summary>
    /// Makes braces and colons tokens by themselves and lets other text run on to the next space,
    /// brace, colon or #. So id 0:*Item(key) gives id, 0, : and *Item(key), with or without spaces
    /// around the colon.
    /// </summary>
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
            // The character at start is no separator, so at least one is taken and the outer loop
            // moves on.
            int start = i;
            while (i < text.Length && !char.IsWhiteSpace(text[i]) && text[i] is not ('{' or '}' or ':' or '#')) i++;
            list.Add(text[start..i]);
        }
        return list;
    }
}
