using LuaBinding;

namespace APP;

public static class EndlessPlayerCreate
{
    public static void CreateWithTable(LuaTable? players) { }
}
