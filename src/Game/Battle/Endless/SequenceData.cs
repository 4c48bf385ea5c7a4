/*
 * Reads a config row once, at construction, into a use flag and a weight.
 */
using LuaBinding;

namespace APP;

/// <summary>A parsed row of endless/sequence.</summary>
public class SequenceData
{
    public bool isUse;
    public float weight;
    public SequenceData(LuaTable row)
    {
        // A switch that is missing or not a number reads as off, and such a weight as 0.
        isUse = row["switch"] is double s && s == 1;
        weight = row["weight"] is double w ? (float)w : 0f;
    }
}
