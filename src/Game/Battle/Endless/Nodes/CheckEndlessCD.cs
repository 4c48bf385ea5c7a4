/*
 * Keeps one absolute deadline, evaluated, on the battle clock; Check compares it with the clock,
 * and the other methods move it or read it. Activate has to run first, because ResetTime needs the
 * database and the two ids resolved there.
 */
using BT;

namespace APP;

/// <summary>A cooldown on the battle clock: holds once the clock has reached its end; a reset waits key × (1 + key"SkillIncrease").</summary>
public class CheckEndlessCD : BTPrecondition
{
    private readonly string _key;
    private int _keyId, _increaseId;
    public float evaluated = -1f;

    public CheckEndlessCD(string key) => _key = key;

    public override void Activate(Database database)
    {
        base.Activate(database);
        _keyId = database.GetDataId(_key);
        _increaseId = database.GetDataId(_key + GameDefine.SkillIncrease);
    }

    public override bool Check() => evaluated <= GameTimer.gameTime;

    public virtual void ResetTime()
    {
        if (database == null) return;
        // With a base of 2 and an increase of 0.5, the deadline lands 3 seconds after the current
        // clock.
        evaluated = GameTimer.gameTime + database.GetData<float>(_keyId) * (database.GetData<float>(_increaseId) + 1f);
    }

    public void EndTime() => evaluated = GameTimer.gameTime;
    public void SetEndTime(float t) => evaluated = t;
    public float GetCD() => evaluated - GameTimer.gameTime;

    public float GetCDPrecent()
    {
        float k = database?.GetData<float>(_keyId) ?? 0f;
        // A missing database or a base of 0 gives 0 here instead of a division by zero.
        return k > 0 ? GetCD() / k : 0f;
    }
}
