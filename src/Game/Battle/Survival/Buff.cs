namespace APP;

/// <summary>A timed effect run by the buff ticker once a second; a plain buff is inert.</summary>
public class Buff
{
    public virtual void ChangeValue(string icon, float value) { }

    public virtual void ChangeValue(string icon, PersonAI unit, float value, float duration) { }

    public virtual bool DoEvaluate() => false;

    public virtual void Execute() { }

    /// <summary>Treatment heals the hero, burning hurts enemies; any other kind is inert.</summary>
    public static Buff Create(BuffType type, float value) => type switch
    {
        BuffType.treatment => new Regeneration(value),
        BuffType.burning => new BurningBuff(value),
        _ => new Buff(),
    };
}
