/*
 * Keeps sumWeight as static state, one value shared process-wide.
 */
using LuaBinding;

namespace APP;

public static class SequenceCreate
{
    public static float sumWeight;
    public static void CreateWithTable(LuaTable? sequences) { }
}
