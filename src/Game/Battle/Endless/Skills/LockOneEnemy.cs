namespace APP;

/// <summary>While on, the own player aims at one enemy of a special formation (else the boss).</summary>
public class LockOneEnemy : EndlessSkill
{
    public LockOneEnemy() => GameLogic.Instance.isUseLockSkill = false;

    public override void OnUseSkill() => GameLogic.Instance.isUseLockSkill = true;

    public override void OnSkillEnd()
    {
        GameLogic.Instance.isUseLockSkill = false;
        if (Self() is not { } p) return;
        p.database!.SetData<EndlessEnemyAI?>(GameDefine.AtkTarget, null);
        GameCamera.SetFocus(null, "");
    }
}
