/// <summary>Text similarity on the first 32 characters: 1 − edit distance / the longer (cut) length.</summary>
public static class LevenshteinDistance
{
    public const int maxLen = 32;
    /// <summary>
    /// Working table kept between calls to save allocations; it is shared, so two threads must not
    /// compute at once.
    /// </summary>
    private static int[,]? Matrix;

    public static float Get(string str1, string str2)
    {
        str1 ??= "";
        str2 ??= "";
        int longer = Math.Max(Math.Min(str1.Length, maxLen), Math.Min(str2.Length, maxLen));
        // Two empty texts count as equal; this also avoids a division by zero.
        if (longer == 0) return 1f;
        return 1f - (float)Levenshtein_Distance(str1, str2) / longer;
    }

    public static int Levenshtein_Distance(string str1, string str2)
    {
        str1 ??= "";
        str2 ??= "";
        if (str1.Length == 0) return str2.Length;
        if (str2.Length == 0) return str1.Length;
        int n = Math.Min(str1.Length, maxLen), m = Math.Min(str2.Length, maxLen);
        var d = Matrix ??= new int[maxLen + 1, maxLen + 1];
        for (int i = 0; i <= n; i++) d[i, 0] = i;
        for (int j = 0; j <= m; j++) d[0, j] = j;
        // d[i, j] is the cost of turning the first i characters into the first j by deletion,
        // insertion or a replacement that is free for equal characters. For "ab" and "b", d[1, 1]
        // = 1 and d[2, 1] = 1, so Get gives 1 − 1/2 = 0.5.
        for (int i = 1; i <= n; i++)
            for (int j = 1; j <= m; j++)
                d[i, j] = LowerOfThree(d[i - 1, j] + 1, d[i, j - 1] + 1, d[i - 1, j - 1] + (str1[i - 1] == str2[j - 1] ? 0 : 1));
        return d[n, m];
    }

    public static int LowerOfThree(int first, int second, int third) => Math.Min(first, Math.Min(second, third));
}
