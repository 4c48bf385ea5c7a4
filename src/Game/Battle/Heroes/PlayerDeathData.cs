using LuaBinding;

namespace APP;

/// <summary>The id and place of the last hero that died, for a revive there.</summary>
[LuaExpose("APP")]
public class PlayerDeathData
{
    public int id;
    public System.Numerics.Vector3 pos;

    public PlayerDeathData(int id, System.Numerics.Vector3 pos)
    {
        this.id = id;
        this.pos = pos;
    }
}
