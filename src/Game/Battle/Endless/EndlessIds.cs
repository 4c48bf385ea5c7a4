namespace APP;

/// <summary>The shape every id from the server must have: 1 to 64 characters of letters, digits, '_' and '-'.</summary>
public static class EndlessIds
{
    public const int MaxLength = 64;

    public static bool IsSafe(string? id)
    {
        if (id == null || id.Length == 0 || id.Length > MaxLength) return false;
        foreach (char c in id)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-')) return false;
        return true;
    }
}
