using LuaBinding;

namespace APP;

/// <summary>A parsed row of endless/array.</summary>
public class EndlessArrayData
{
    public bool isUse;
    public EndlessArrayData(LuaTable row) => isUse = row["id"] != null;
}
