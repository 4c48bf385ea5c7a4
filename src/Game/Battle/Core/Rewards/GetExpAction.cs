namespace APP;

/// <summary>Credits a ball's exp, raised by the survival "exp" addition, as gained exp.</summary>
public class GetExpAction : GetRewardActionUseDB
{
    public GetExpAction(string dbName) : base(dbName, 0) { }

    public override void GetReward()
    {
        float v = database!.GetData<int>(_dbId);
        if (GameLogic.Instance.gameMode == 2 && SurvivalAtbManager.survivalAtbDic != null)
            v = SurvivalAtbManager.GetAddition("exp").CountAtb(v);
        GameCallLua.AddExp(v);
    }
}
