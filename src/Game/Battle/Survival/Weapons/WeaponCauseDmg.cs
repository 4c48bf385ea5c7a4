using Engine;

namespace APP;

/// <summary>The damage routine of every survival weapon hit: critical hits, the number, the HP, the statistics.</summary>
public class WeaponCauseDmg
{
    public static void CauseDmg(PersonAI target, float dmg, int id, string icon, RepelData? repel, WeaponBuff? buff)
    {
        if (target.IsDestroyed || target.database == null) return;
        bool cri = false;
        if (dmg < 0) dmg = 0;
        else if (SurvivalAtbManager.survivalAtbDic != null)
        {
            float c = SurvivalAtbManager.GetAddition(SurvivalAtbType.cri).percents;
            if (c > 0 && c > BattleRandom.Range(0, 100))
            {
                GameEvent.Trigger(GameDefine.EventOnWeaponCauseCri);
                cri = true;
                dmg *= SurvivalAtbManager.GetAddition(SurvivalAtbType.criDmg).CountAtb(1f);
            }
        }
        target.ChangeHitMat(true);
        DmgText.CreateDmgText((int)dmg, target.gameObject, cri);
        target.HP -= (int)MathF.Floor(dmg);
        if (icon != "" && target.database != null)
        {
            target.database.SetData(GameDefine.SourceOfHurtID, id);
            SurvivalEquipManager.OnWeaponCauseDmg(icon, dmg);
        }
        if (repel != null && repel.distance > 0) target.Repel(repel.dv, repel.distance);
        if (!target.IsDestroyed) target.RefreshUI();
        if (buff != null && buff.Check()) buff.EnterBuff(target);
    }

    public static void CauseDmg(GameObject target, float dmg, int id, string icon, RepelData? repel, WeaponBuff? buff)
    {
        var unit = target.GetComponent<PersonAI>();
        if (unit != null) CauseDmg(unit, dmg, id, icon, repel, buff);
    }

    /// <summary>Weapon damage takes no attack-type and no defence factor.</summary>
    public static float CountDmg(float dmg, GameObject target) => dmg;
}
