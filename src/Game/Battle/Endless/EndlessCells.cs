using System.Globalization;

namespace APP;

/// <summary>Reads the endless config's comma lists, which arrive as text or, for one entry, as a number.</summary>
internal static class EndlessCells
{
    /// <summary>The cell's whole numbers, or null when it is empty or any entry is not one.</summary>
    public static int[]? Ints(object? cell)
    {
        string? text = cell switch { string s => s, double d => d.ToString(CultureInfo.InvariantCulture), _ => null };
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(',');
        var r = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out r[i])) return null;
        return r;
    }
}
