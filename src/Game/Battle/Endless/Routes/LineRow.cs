namespace APP;

/// <summary>One checked row of the endless "line" table: segment kind, base angle, centre flag and minimum size.</summary>
public readonly record struct LineRow(int type, int angle, bool toMid, float minLength)
{
    /// <summary>The kinds that have a segment.</summary>
    public static bool IsKnownType(int type) => type is 1 or 2 or 3 or 5 or 6 or 7;
}
