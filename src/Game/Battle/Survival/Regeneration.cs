namespace APP;

/// <summary>The hero's treatment: heals regenerationNum a second while hurt and reports every heal.</summary>
public class Regeneration : Buff
{
    public int regenerationNum;

    public Regeneration(float value) => regenerationNum = (int)value;

    public override void ChangeValue(string icon, float value) => regenerationNum = (int)value;

    /// <summary>Waits while no hero stands (between a death and a revive).</summary>
    public override bool DoEvaluate() => GameLogic.Instance.Player is { IsDestroyed: false, database: not null } p && p.HP < p.LimitHp;

    public override void Execute()
    {
        var p = GameLogic.Instance.Player!;
        p.HP += regenerationNum;
        GameEvent.Trigger(GameDefine.EventBandageRegeneration, regenerationNum);
    }
}
