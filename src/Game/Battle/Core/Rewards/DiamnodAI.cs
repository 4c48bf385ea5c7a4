using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>A pile of diamonds worth its amount.</summary>
[LuaExpose("APP")]
[RegisteredComponent("DiamnodAI")]
public class DiamnodAI : RewardAI
{
    public override BTAction? GetRewardAction() => new GetRewardAction(2, count);
}
