using BT;

namespace APP;

/// <summary>True while the battle-clock time at the key lies ahead (a stun's end).</summary>
public class CheckBuffDuration : BTPrecondition
{
    protected string _dbName;
    protected int _dbId;

    public CheckBuffDuration(string dbName) => _dbName = dbName;

    public override void Activate(Database database)
    {
        base.Activate(database);
        _dbId = database.GetDataId(_dbName);
    }

    public override bool Check()
    {
        float v = database!.GetData<float>(_dbId);
        return v > 0f && GameTimer.gameTime < v;
    }
}
