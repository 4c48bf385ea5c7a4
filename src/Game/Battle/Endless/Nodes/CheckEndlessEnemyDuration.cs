using BT;

namespace APP;

/// <summary>Holds once the battle clock has reached a set time-out ("DieTime" above 0).</summary>
public class CheckEndlessEnemyDuration : BTPreconditionUseDB
{
    public CheckEndlessEnemyDuration(string key) : base(key) { }

    public override bool Check()
    {
        float t = database!.GetData<float>(_dataIdToCheck);
        return t > 0 && t <= GameTimer.gameTime;
    }
}
