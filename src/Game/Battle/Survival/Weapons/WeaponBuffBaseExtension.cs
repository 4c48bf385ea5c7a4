namespace APP;

/// <summary>Applies a weapon's debuff to a unit when it has one and its chance holds.</summary>
public static class WeaponBuffBaseExtension
{
    public static void DoEvaluate(this WeaponBuff? buff, PersonAI unit)
    {
        if (buff != null && buff.Check()) buff.EnterBuff(unit);
    }
}
