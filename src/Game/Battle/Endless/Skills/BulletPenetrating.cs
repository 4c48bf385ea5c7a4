namespace APP;

/// <summary>The own bullets pierce three more enemies while on.</summary>
public class BulletPenetrating : EndlessSkill
{
    public const int penetrating = 3;

    public override void OnUseSkill() => Self()?.ChangePenetrating(penetrating);

    public override void OnSkillEnd() => Self()?.ChangePenetrating(0);
}
