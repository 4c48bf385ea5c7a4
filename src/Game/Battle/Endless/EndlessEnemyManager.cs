using LuaBinding;

namespace APP;

/// <summary>The registry of endless enemy templates and pools.</summary>
public static class EndlessEnemyManager
{
    public static bool isOpen;
    public static void Init() => isOpen = true;
    public static void Clear() => isOpen = false;
}
