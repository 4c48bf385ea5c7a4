using System.Collections;
using System.Globalization;
using System.Text;

namespace LuaBinding;

/// <summary>
/// The one writer of Lua literals for every chunk compiled code formats: invariant culture; floating numbers
/// always with a decimal point; NaN and infinities as (0/0), (1/0), (-1/0); integers as integers; strings in
/// double quotes with backslash, quote and every control character escaped as \ddd; booleans; brace lists
/// joined by commas without blanks. Outside text is safe to embed this way, since nothing it holds can end the string.
/// </summary>
public static class LuaLiteral
{
    public static string Of(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value);
        return sb.ToString();
    }

    public static string Number(double d)
    {
        if (double.IsNaN(d)) return "(0/0)";
        if (double.IsPositiveInfinity(d)) return "(1/0)";
        if (double.IsNegativeInfinity(d)) return "(-1/0)";
        return WithPoint(d.ToString("R", CultureInfo.InvariantCulture));
    }

    public static string Number(float f)
    {
        if (float.IsNaN(f) || float.IsInfinity(f)) return Number((double)f);
        // The float's own shortest form, so 0.1f reads 0.1 and not 0.100000001490116.
        return WithPoint(f.ToString("R", CultureInfo.InvariantCulture));
    }

    private static string WithPoint(string s)
    {
        if (s.Contains('.', StringComparison.Ordinal)) return s;
        int e = s.IndexOfAny(['E', 'e']);
        return e < 0 ? s + ".0" : s[..e] + ".0" + s[e..];
    }

    public static string Bool(bool b) => b ? "true" : "false";

    public static string String(string? s)
    {
        if (s == null) return "nil";
        var sb = new StringBuilder(s.Length + 2);
        WriteString(sb, s);
        return sb.ToString();
    }

    public static string List<T>(IEnumerable<T> items)
    {
        var sb = new StringBuilder();
        Write(sb, items);
        return sb.ToString();
    }

    public static void Write(StringBuilder sb, object? value) => Write(sb, value, null);

    // Collections being written, outermost first: one that holds itself has no literal.
    private static void Write(StringBuilder sb, object? value, HashSet<object>? open)
    {
        switch (value)
        {
            case null: sb.Append("nil"); break;
            case bool b: sb.Append(Bool(b)); break;
            case string s: WriteString(sb, s); break;
            case char c: WriteString(sb, c.ToString()); break;
            case double d: sb.Append(Number(d)); break;
            case float f: sb.Append(Number(f)); break;
            case decimal m: sb.Append(WithPoint(m.ToString(CultureInfo.InvariantCulture))); break;
            case Enum e: sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); break;
            case IFormattable n when IsInteger(n): sb.Append(n.ToString(null, CultureInfo.InvariantCulture)); break;
            case IDictionary dict: Nested(sb, dict, open); break;
            case IEnumerable list: Nested(sb, list, open); break;
            default: throw new ArgumentException($"no Lua literal for {value.GetType().Name}");
        }
    }

    private static bool IsInteger(object o) => o is int or long or short or byte or sbyte or uint or ulong or ushort;

    private static void Nested(StringBuilder sb, IEnumerable collection, HashSet<object>? open)
    {
        open ??= new HashSet<object>(ReferenceEqualityComparer.Instance);
        if (!open.Add(collection)) throw new ArgumentException($"no Lua literal for a {collection.GetType().Name} that contains itself");
        if (collection is IDictionary dict) WriteTable(sb, dict, open); else WriteList(sb, collection, open);
        open.Remove(collection);
    }

    private static void WriteList(StringBuilder sb, IEnumerable list, HashSet<object> open)
    {
        sb.Append('{');
        bool first = true;
        foreach (var item in list)
        {
            if (!first) sb.Append(',');
            first = false;
            Write(sb, item, open);
        }
        sb.Append('}');
    }

    private static void WriteTable(StringBuilder sb, IDictionary dict, HashSet<object> open)
    {
        sb.Append('{');
        bool first = true;
        foreach (DictionaryEntry e in dict)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append('[');
            Write(sb, e.Key, open);
            sb.Append("]=");
            Write(sb, e.Value, open);
        }
        sb.Append('}');
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var ch in s)
        {
            if (ch == '\\') sb.Append("\\\\");
            else if (ch == '"') sb.Append("\\\"");
            else if (ch < 32 || ch == 127) sb.Append('\\').Append(((int)ch).ToString("D3", CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        sb.Append('"');
    }

    /// <summary>A call chunk: path(arg,arg,...) with every argument written as a literal.</summary>
    public static string Call(string path, params object?[] args)
    {
        var sb = new StringBuilder(path).Append('(');
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(',');
            Write(sb, args[i]);
        }
        return sb.Append(')').ToString();
    }
}
