using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>A pile of coins worth its amount.</summary>
[LuaExpose("APP")]
[RegisteredComponent("CoinPileAI")]
public class CoinPileAI : RewardAI
{
    public CoinPileType coinPileType;

    public override BTAction? GetRewardAction() => new GetRewardAction(1, count);
}
