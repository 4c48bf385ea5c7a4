using LuaBinding;

namespace Quellbase;

/// <summary>The four event codes the socket hands to the scripts' listener.</summary>
[LuaExpose("Quellbase")]
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
    public const int Data = 104;
}
