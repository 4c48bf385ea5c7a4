using System.Globalization;

namespace LuaBinding;

/// <summary>Reads config cells that hold comma lists: they arrive as text or, for a single entry, as a number.</summary>
public static class LuaCells
{
    /// <summary>The cell as list text, or null when it is neither text nor a number.</summary>
    public static string? Text(object? cell) =>
        cell switch { string s => s, double d => d.ToString(CultureInfo.InvariantCulture), _ => null };

    /// <summary>The cell's whole numbers, or null when it is empty or any entry is not one.</summary>
    public static int[]? Ints(object? cell)
    {
        string? text = Text(cell);
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(',');
        var r = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out r[i])) return null;
        return r;
    }
}
