using LuaBinding;

namespace APP;

/// <summary>An airdropped hero waiting to be rescued.</summary>
[LuaExpose("APP")]
public class AirdropAI : BattleUnit
{
    protected override void LeaveList(GameLogic logic) => logic.airdropList?.Remove(this);
}

/// <summary>A pick-up lying on the ground.</summary>
[LuaExpose("APP")]
public class RewardAI : BattleUnit
{
    protected override void LeaveList(GameLogic logic) => logic.rewardList?.Remove(this);
}

/// <summary>A survival experience ball.</summary>
[LuaExpose("APP")]
public class ExpAI : RewardAI
{
    protected override void LeaveList(GameLogic logic) => logic.expBallList?.Remove(this);
}
