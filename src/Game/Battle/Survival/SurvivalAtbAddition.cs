using LuaBinding;

namespace APP;

/// <summary>One survival attribute addition: a fixed part added after scaling by a percent part (10 is +10 %).</summary>
[LuaExpose("APP")]
public class SurvivalAtbAddition
{
    public bool onlyFixedValue;
    public float fixedValue;
    public float percents;

    /// <summary>The addition applied to a base value; never below 0.</summary>
    public float CountAtb(float baseValue) => Math.Max(0f, fixedValue + baseValue * (1f + percents / 100f));
}
