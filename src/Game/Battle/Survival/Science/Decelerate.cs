namespace APP.Sci;

/// <summary>Switches on the weapon timer's slow-down aura (target:ignored:percent) when a prop of its line is made.</summary>
public class Decelerate : EquipEventSci
{
    public float decelerate;

    public Decelerate(string atbType, string kind, string value) : base(atbType, kind, value)
    {
        var f = Fields(value, 3, "slow-down");
        targetId = Int(f[0], "slow-down target");
        decelerate = Float(f[2], "slow-down amount") / 100f;
    }

    public override void Active() => SurvivalWeaponTimer.SetDecelerate(decelerate);
}
