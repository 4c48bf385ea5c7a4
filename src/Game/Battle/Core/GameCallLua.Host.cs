using Quellbase;

namespace APP;

public static partial class GameCallLua
{
    // The Lua host runs the chunk; until it offers DoString the battle cannot reach the scripts.
    private static void RunOn(LuaManager host, string chunk) =>
        throw new InvalidOperationException("the Lua host cannot run chunks yet");
}
