using LuaBinding;

namespace APP;

public static class ArrayCreate
{
    public static void CreateWithTable(LuaTable? arraies, int uid) { }
}
