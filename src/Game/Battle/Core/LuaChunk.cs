using System.Text;
using System.Text.RegularExpressions;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// Literals for the chunks the battle sends to the scripts, all through the binding runtime's one writer.
/// Numbers that have no Lua literal (NaN, infinities) are written as valid expressions with a warning.
/// </summary>
internal static partial class LuaChunk
{
    public static string Int(int v) => LuaLiteral.Of(v);

    public static string Bool(bool v) => LuaLiteral.Bool(v);

    public static string Text(string? v) => LuaLiteral.String(v ?? "");

    public static string Num(float v)
    {
        if (!float.IsFinite(v)) Debug.LogWarning("GameCallLua: " + v + " written into a chunk as " + LuaLiteral.Number(v));
        return LuaLiteral.Number(v);
    }

    public static string Num(double v)
    {
        if (!double.IsFinite(v)) Debug.LogWarning("GameCallLua: " + v + " written into a chunk as " + LuaLiteral.Number(v));
        return LuaLiteral.Number(v);
    }

    /// <summary>Any supported value: floats and doubles through <see cref="Num(double)"/>, the rest through the writer.</summary>
    public static string Value(object? v) => v switch
    {
        float f => Num(f),
        double d => Num(d),
        _ => LuaLiteral.Of(v),
    };

    /// <summary>{a,b,c}: the elements in order, no blanks.</summary>
    public static string List<T>(IEnumerable<T> items)
    {
        var sb = new StringBuilder("{");
        bool first = true;
        foreach (var item in items)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append(Value(item));
        }
        return sb.Append('}').ToString();
    }

    /// <summary>{key=value,...}; keys that are not Lua names go in brackets as escaped strings.</summary>
    public static string Table<T>(IEnumerable<KeyValuePair<string, T>> entries)
    {
        var sb = new StringBuilder("{");
        bool first = true;
        foreach (var (key, value) in entries)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append(IsName(key) ? key : "[" + Text(key) + "]").Append('=').Append(Value(value));
        }
        return sb.Append('}').ToString();
    }

    public static bool IsName(string? s) => s != null && Name().IsMatch(s) && !Reserved.Contains(s);

    /// <summary>Names joined by dots (a function path), no reserved words.</summary>
    public static bool IsPath(string? s) => s != null && s.Split('.').All(IsName);

    private static readonly HashSet<string> Reserved = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex Name();
}
