/*
 * Lets a reward take itself off GameLogic.endlessRewardList, doing nothing without a list.
 */
using LuaBinding;

namespace APP;

public class EndlessReward
{
    public void Delete() => GameLogic.Instance.endlessRewardList?.Remove(this);
}
