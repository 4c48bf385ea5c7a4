/*
 * Offers a static call that takes a Lua table and changes nothing.
 */
using LuaBinding;

namespace APP;

public static class EndlessItemBallCretae
{
    public static void Create(LuaTable? items) { }
}
