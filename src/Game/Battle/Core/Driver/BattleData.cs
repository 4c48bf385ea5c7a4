using LuaBinding;

namespace APP;

/// <summary>Reads the battle data table: a missing value or one of another kind stops the set-up with an error naming the key.</summary>
internal static class BattleData
{
    public static string Text(LuaTable t, string key) =>
        t[key] as string ?? throw Bad(key, "a text", t[key]);

    public static double Number(LuaTable t, string key) =>
        t[key] is double d ? d : throw Bad(key, "a number", t[key]);

    public static LuaTable Table(LuaTable t, string key) =>
        t[key] as LuaTable ?? throw Bad(key, "a table", t[key]);

    private static ArgumentException Bad(string key, string kind, object? value) =>
        new("battle data: \"" + key + "\" must be " + kind + (value == null ? ", it is missing" : ", it is " + value.GetType().Name));
}
