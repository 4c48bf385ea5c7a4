using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// A chest: of id 0 it opens the survival box window once (in a gate, where there is no such window, it is
/// credited to the scripts as one reward of id 0); of an item id it credits one of that item.
/// </summary>
[LuaExpose("APP")]
[RegisteredComponent("ChestAI")]
public class ChestAI : RewardAI
{
    public bool isPicked;

    public override void InitReward(int amount)
    {
        base.InitReward(amount);
        isPicked = false;
    }

    public override BTAction? GetRewardAction() =>
        count == 0 && GameLogic.Instance.gameMode == 2
            ? new PersonAction(OpenOnce, null, null, BTResult.Ended)
            : new GetRewardAction(count, 1);

    private void OpenOnce()
    {
        if (isPicked) return;
        isPicked = true;
        GameLogic.Instance.OpenBox();
    }
}
