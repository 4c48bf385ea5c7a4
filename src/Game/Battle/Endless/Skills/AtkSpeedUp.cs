namespace APP;

/// <summary>Halves the attack cooldown while on.</summary>
public class AtkSpeedUp : EndlessSkill
{
    public const float addValue = -0.5f;
    public static readonly string Key = GameDefine.ASPD + GameDefine.SkillIncrease;

    // Set, not added: a player that came in between the on and the off must not keep a slower fire.
    public override void OnUseSkill()
    {
        if (Self() is not { } p) return;
        p.database!.SetData(Key, addValue);
        EndlessCallLuaHelper.SendUseSpeedupSkill(1);
    }

    public override void OnSkillEnd()
    {
        if (Self() is not { } p) return;
        p.database!.SetData(Key, 0f);
        EndlessCallLuaHelper.SendUseSpeedupSkill(0);
    }
}
