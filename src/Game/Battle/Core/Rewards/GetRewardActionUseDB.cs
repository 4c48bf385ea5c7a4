/*
 * Resolves the blackboard key to an id on activation and reads the int amount only when the reward
 * is credited, so later writes still count.
 */
namespace APP;

/// <summary>Credits the amount held under a blackboard key.</summary>
public class GetRewardActionUseDB : GetRewardAction
{
    protected string _dbName;
    protected int _dbId;

    public GetRewardActionUseDB(string dbName, int id) : base(id, 0) => _dbName = dbName;

    public override void Activate(Database database)
    {
        base.Activate(database);
        _dbId = database.GetDataId(_dbName);
    }

    public override void GetReward() => GameCallLua.PickReward(_id, database!.GetData<int>(_dbId));
}
