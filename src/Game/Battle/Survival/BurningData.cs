namespace APP;

/// <summary>One burning unit: damage a second, seconds left, and the weapon that lit it.</summary>
public class BurningData
{
    public PersonAI ai = null!;
    public int dmg;
    public float duration;
    public string icon = "";

    public BurningData(string icon, PersonAI ai, float dmg, float duration) => Set(icon, ai, dmg, duration);

    /// <summary>A spent record lit again for another unit.</summary>
    public BurningData Set(string icon, PersonAI ai, float dmg, float duration)
    {
        this.icon = icon;
        this.ai = ai;
        this.dmg = (int)dmg;
        this.duration = duration;
        return this;
    }

    public bool DoEvaluate() => !ai.IsDestroyed && ai.gameObject is { IsDestroyed: false } && duration > 0;

    public void Execute()
    {
        duration -= 1;
        if (ai.database != null && ai.isRunning && ai.HP > 0)
            WeaponCauseDmg.CauseDmg(ai, dmg, GameLogic.Instance.Player?.personId ?? 0, icon, null, null);
        else duration = 0;
    }
}
