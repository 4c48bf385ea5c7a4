using Engine;

namespace APP;

/// <summary>A skill cooldown: held shut by "ForbidSkill", and ready only strictly after its time.</summary>
public class CheckSkillCD : CheckCD
{
    public CheckSkillCD(float interval, string dbName) : base(interval, dbName) { }

    public override bool Check()
    {
        if (database != null && database.ContainsData(GameDefine.ForbidSkill) && database.GetData<bool>(GameDefine.ForbidSkill)) return false;
        return GameTimer.gameTime > _evaluated;
    }
}
