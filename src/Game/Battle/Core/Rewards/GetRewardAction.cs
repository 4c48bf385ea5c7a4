using BT;

namespace APP;

/// <summary>Credits its reward to the scripts once; later ticks only end.</summary>
public class GetRewardAction : BTAction
{
    protected int _id;
    protected int _count;
    protected bool _isPicked;

    public GetRewardAction(int id, int count)
    {
        _id = id;
        _count = count;
    }

    protected override BTResult Execute()
    {
        if (_isPicked) return BTResult.Ended;
        _isPicked = true;
        GetReward();
        return BTResult.Ended;
    }

    public virtual void GetReward() => GameCallLua.PickReward(_id, _count);
}
