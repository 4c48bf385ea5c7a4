namespace APP;

/// <summary>
/// The shield line: charges on the hero's blackboard "ShieldCount" that take hits in its place. Its charging,
/// look and attack bonus come with the shield itself; here it keeps the count the damage rules lower.
/// </summary>
public class Shield : Weapon
{
    public Shield(int id) : base(id) { }

    /// <summary>
    /// A hit on the charged shield: dodged with the shield-dodge science's chance (a draw below the rate, so a
    /// rate of 20 dodges 20 % of hits), else the charge count drops to count.
    /// </summary>
    public void DecShield(int count)
    {
        float dodge = ScienceManager.Instance.EvaluteExtraAtb(SciAtbType.shieldDodge, weaponFirstId);
        if (dodge > 0 && BattleRandom.Range(0, 100) < dodge) return;
        GameLogic.Instance.Player?.database?.SetData(GameDefine.ShieldCount, Math.Max(0, count));
    }
}
