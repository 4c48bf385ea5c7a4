namespace APP;

/// <summary>A burn: value is the damage per second, duration the burn time; handed to the buff ticker.</summary>
public class WeaponBurningBuff : WeaponBuff
{
    public WeaponBurningBuff(string icon, BuffType type, float value, float duration) : base(icon, type, value, duration) { }

    public override bool Check() => true;

    public override void EnterBuff(PersonAI unit) => BuffTimer.AddBuff(icon, BuffType.burning, unit, value, duration);
}
