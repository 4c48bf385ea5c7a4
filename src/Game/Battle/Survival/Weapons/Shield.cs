namespace APP;

/// <summary>
/// The shield line: charges on the hero's blackboard "ShieldCount" that take hits in its place. Its charging,
/// look and dodge come with the shield itself; here it keeps the count the damage rules lower.
/// </summary>
public class Shield : Weapon
{
    public Shield(int id) : base(id) { }

    public void DecShield(int count) => GameLogic.Instance.Player?.database?.SetData(GameDefine.ShieldCount, Math.Max(0, count));
}
