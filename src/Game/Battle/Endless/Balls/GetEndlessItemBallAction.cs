namespace APP;

/// <summary>A tutorial ball's item starts for the own player, once.</summary>
public class GetEndlessItemBallAction : GetRewardAction
{
    public readonly EndlessItemType ballType;

    public GetEndlessItemBallAction(EndlessItemType ballType) : base((int)ballType, 1) => this.ballType = ballType;

    public override void GetReward()
    {
        var items = GameLogic.Instance.endlessItemList;
        int k = (int)ballType - 1;
        if (items != null && k >= 0 && k < items.Count) items[k]?.Start(null);
    }
}
