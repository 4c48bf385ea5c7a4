namespace Engine;

/// <summary>The tables of a counting sort into hashed buckets, shared by the contact grid and avoidance.</summary>
internal static class BucketTables
{
    /// <summary>Size the bucket tables to a power of two of at least <paramref name="least"/> and
    /// <paramref name="need"/>, cleared for counting; gives the bucket count.</summary>
    public static int Fit(ref int[] start, ref int[] fill, int least, int need)
    {
        int size = least;
        while (size < need) size <<= 1;
        // Shrunk only when four times too big: a count wavering round a power of two must not remake the tables.
        if (start.Length >= size + 1 && start.Length <= size * 4 + 1) size = start.Length - 1;
        if (start.Length != size + 1)
        {
            start = new int[size + 1];
            fill = new int[size];
        }
        else Array.Clear(start);
        return size;
    }
}
