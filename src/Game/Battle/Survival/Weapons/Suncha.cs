namespace APP;

/// <summary>
/// The rifle line. Until its bullets fly it hits the nearest enemy in range directly, once per attack interval,
/// with its "atk" cell, through the weapon damage routine.
/// </summary>
public class Suncha : Weapon
{
    public Suncha(int id) : base(id) { }

    public override bool IsActive() =>
        SurvivalWeaponTimer.enemy is { IsDestroyed: false } && SurvivalWeaponTimer.min >= 0 && SurvivalWeaponTimer.min <= atkRangeSqr;

    public override void Trigger()
    {
        var target = SurvivalWeaponTimer.enemy;
        if (target == null || target.IsDestroyed) return;
        WeaponCauseDmg.CauseDmg(target, GetAtk(), Hero?.personId ?? 0, icon, repelData, buff);
        ResetCD();
    }

    public override bool CheckSeekEnemy() => true;
}
