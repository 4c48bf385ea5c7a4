/*
 * Keeps the ball's worth in its database, where GetExpAction and the merging in ExpCretae reach
 * the same number. InitReward must come first, since it resolves the id that GetExp and SetExp
 * use. Changing the worth does not change the look; that takes a call to SwitchBallColor.
 */
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>An exp ball: worth its "exp" value, white, green or yellow by that value.</summary>
[LuaExpose("APP")]
[RegisteredComponent("ExpAI")]
public class ExpAI : RewardAI
{
    public const string ExpKey = "exp";

    public int dbId;
    public ExpBallType expBallType;

    public override void InitReward(int amount)
    {
        base.InitReward(amount);
        dbId = database!.GetDataId(ExpKey);
        database.SetData(dbId, amount);
        SwitchBallColor(amount);
    }

    public override BTAction? GetRewardAction() => new GetExpAction(ExpKey);

    protected override void LeaveList() => GameLogic.Instance.expBallList?.Remove(this);

    public int GetExp() => database!.GetData<int>(dbId);

    public void SetExp(int v) => database!.SetData(dbId, v);

    public void AddEXP(int v) => SetExp(GetExp() + v);

    /// <summary>
    /// Only exactly 1 is white and exactly 10 green; a merged worth such as 137 falls to yellow.
    /// </summary>
    public void SwitchBallColor(int value)
    {
        var old = transform.Find("gem");
        if (old != null) GameObject.Destroy(old.gameObject);
        string look;
        (look, expBallType) = value switch
        {
            10 => ("Prefabs/Other/gem2", ExpBallType.green),
            1 => ("Prefabs/Other/gem1", ExpBallType.white),
            _ => ("Prefabs/Other/gem3", ExpBallType.yellow),
        };
        var gem = PoolManager.Get(look, transform.position, transform, false);
        // The next switch finds the old gem by this name; without it, gems would pile up under the
        // ball.
        if (gem != null) gem.name = "gem";
    }
}
