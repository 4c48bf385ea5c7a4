using System.Globalization;

namespace APP.Sci;

/// <summary>The base of the science effects built from one entry: a code, a kind and a value text.</summary>
public class Science
{
    public Science(string atbType, string kind, string value) { }

    /// <summary>The fields of a value text, separated by ":".</summary>
    protected static string[] Fields(string value, int count, string what)
    {
        var f = value.Split(':');
        if (f.Length < count) throw new FormatException(what + " value \"" + value + "\" needs " + count + " fields separated by \":\"");
        return f;
    }

    protected static float Float(string text, string what) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v
            : throw new FormatException(what + ": \"" + text + "\" is not a number");

    protected static int Int(string text, string what) => (int)Float(text, what);
}
