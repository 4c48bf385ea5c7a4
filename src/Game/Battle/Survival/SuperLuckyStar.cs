namespace APP;

/// <summary>The super lucky star: its row's additions, and 1 HP for the hero on every critical weapon hit.</summary>
public class SuperLuckyStar : Prop
{
    private Action? onWeaponCauseCri;

    public SuperLuckyStar(int id) : base(id) { }

    public override void AddAtb()
    {
        base.AddAtb();
        onWeaponCauseCri ??= OnCri;
        GameEvent.Add(GameDefine.EventOnWeaponCauseCri, onWeaponCauseCri);
    }

    public override void ClearAtb()
    {
        base.ClearAtb();
        if (onWeaponCauseCri != null) GameEvent.Delete(GameDefine.EventOnWeaponCauseCri, onWeaponCauseCri);
    }

    private static void OnCri()
    {
        var hero = GameLogic.Instance.Player;
        if (hero is { IsDestroyed: false, database: not null }) hero.HP += 1;
    }
}
