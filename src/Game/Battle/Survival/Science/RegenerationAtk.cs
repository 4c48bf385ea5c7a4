namespace APP.Sci;

/// <summary>
/// Every heal of the hero's treatment hurts the enemies within the weapon timer's range by atkBase × the heal
/// (target:ignored:atkBase). It listens once a battle, however often a prop of its line is made.
/// </summary>
public class RegenerationAtk : EquipEventSci
{
    public float atkBase;
    public bool isRegister;
    private Action<int>? _listener;

    public RegenerationAtk(string atbType, string kind, string value) : base(atbType, kind, value)
    {
        var f = Fields(value, 3, "regeneration attack");
        targetId = Int(f[0], "regeneration attack target");
        atkBase = Float(f[2], "regeneration attack amount");
    }

    public override void Active()
    {
        if (isRegister) return;
        isRegister = true;
        GameEvent.Add(GameDefine.EventBandageRegeneration, _listener = OnRegeneration);
    }

    private void OnRegeneration(int v)
    {
        var list = GameLogic.Instance.enemyList;
        var at = SurvivalWeaponTimer.PlayerPos;
        float range = SurvivalWeaponTimer.maxAtkRange;
        // Backwards: a unit that dies of the hit leaves the list.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            var e = list[i];
            if (e == null || e.IsDestroyed) continue;
            if ((e.transform.position - at).LengthSquared() <= range)
                WeaponCauseDmg.CauseDmg(e, atkBase * v, targetId, "", null, null);
        }
    }
}
