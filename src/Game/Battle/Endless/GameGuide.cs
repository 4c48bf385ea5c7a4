using LuaBinding;

namespace APP;

/// <summary>The tutorial of the endless mode.</summary>
public static class GameGuide
{
    public static bool isGuide { get; set; }
}
