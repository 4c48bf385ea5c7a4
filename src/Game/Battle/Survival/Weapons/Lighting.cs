namespace APP;

/// <summary>
/// Lightning (artifact 155, from the ray): once per attack interval "bulletCount" strikes, cycled over the first
/// enemies of the list strictly within range.
/// </summary>
public class Lighting : Weapon
{
    public const string Effect = "Prefabs/Particle/weapon/lighting";

    public List<PersonAI> lockEnemyList;

    public Lighting(int id) : base(id)
    {
        lockEnemyList = new List<PersonAI>();
    }

    public override bool IsActive() =>
        SurvivalWeaponTimer.min >= 0 && SurvivalWeaponTimer.min <= atkRangeSqr && SurvivalWeaponTimer.enemy is { IsDestroyed: false };

    public override void Trigger()
    {
        lockEnemyList.Clear();
        int n = (int)Cell(SurvivalAtbType.bulletCount);
        var at = SurvivalWeaponTimer.PlayerPos;
        foreach (var e in GameLogic.Instance.enemyList)
        {
            if (lockEnemyList.Count >= n) break;
            if (e == null || e.IsDestroyed) continue;
            if ((e.transform.position - at).LengthSquared() < atkRangeSqr) lockEnemyList.Add(e);
        }
        // Nothing strictly inside the range: try again at the next tick.
        if (lockEnemyList.Count == 0) return;
        float atk = Cell(SurvivalAtbType.atk);
        int id = Hero?.personId ?? 0;
        for (int i = 0; i < n; i++)
        {
            var e = lockEnemyList[i % lockEnemyList.Count];
            if (e.IsDestroyed) continue;
            BulletCreate.CreateHitParticle(e.transform.position, Effect);
            WeaponCauseDmg.CauseDmg(e, atk, id, icon, null, buff);
        }
        ResetCD();
    }

    public override void Clear() { }
    public override void Pause() { }
    public override void Resume() { }
    public override void Reset() { }
}
