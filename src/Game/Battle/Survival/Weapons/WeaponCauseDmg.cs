using BT;
using Engine;

namespace APP;

/// <summary>
/// The damage routine of every survival weapon hit (critical hits, the number, the HP, the statistics, knock-back,
/// the debuff), and the tree action with which a weapon bullet hurts the one object it touched.
/// </summary>
public class WeaponCauseDmg : BTAction
{
    /// <summary>The most one hit may take: a broken factor must not turn into a one-shot of everything.</summary>
    public const float MaxDmg = 1_000_000f;

    protected string _dataName;
    protected int _dataId;
    protected GameObject? _target;
    protected CheckCD? _precondition;
    protected WeaponBulletAI _bulletAI;
    protected int _selfId;
    protected string _icon;

    public WeaponCauseDmg(int id, string dataName, WeaponBulletAI bullet, CheckCD? precondition) : base(precondition)
    {
        _selfId = id;
        _dataName = dataName;
        _bulletAI = bullet;
        _icon = bullet._ownerIcon;
        _precondition = precondition;
    }

    /// <summary>A pooled bullet keeps its tree: the source and icon of this launch.</summary>
    public void Set(int id, string icon)
    {
        _selfId = id;
        _icon = icon;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _dataId = database.GetDataId(_dataName);
    }

    protected override BTResult Execute()
    {
        if (CheckTarget() && CheckInvincible())
        {
            CauseDmg(_target!, _bulletAI._dmg, _selfId, _icon, _bulletAI._repelData, _bulletAI._waeponBuff);
            _bulletAI._penetrating--;
            if (_bulletAI._penetrating > 0) database!.SetData<GameObject?>(_dataId, null);
        }
        else _bulletAI._penetrating = 0;
        return BTResult.Ended;
    }

    protected override void Exit() => _precondition?.ResetCD(1f);

    public virtual bool CheckTarget()
    {
        _target = database!.GetData<GameObject>(_dataId);
        return _target is { IsDestroyed: false } && _target.tag == GameDefine.EnemyTag;
    }

    public virtual bool CheckInvincible() => CheckInvincible(_target);

    public static bool CheckInvincible(GameObject? target) =>
        target?.GetComponent<Database>() is not { } db || !db.ContainsData(GameDefine.IsInvincible) || !db.GetData<bool>(GameDefine.IsInvincible);

    /// <summary>
    /// One weapon hit. A target that is gone, stopped or already dead (a corpse) takes nothing; a damage that is
    /// not a number counts as 0 and one beyond the bound is held at it.
    /// </summary>
    public static void CauseDmg(PersonAI target, float dmg, int id, string icon, RepelData? repel, WeaponBuff? buff)
    {
        if (target.IsDestroyed || target.database == null || !target.isRunning || target.HP < 0.1f) return;
        bool cri = false;
        if (!float.IsFinite(dmg)) dmg = float.IsPositiveInfinity(dmg) ? MaxDmg : 0f;
        if (dmg <= 0) dmg = 0;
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
        if (!float.IsFinite(dmg) || dmg > MaxDmg) dmg = float.IsNaN(dmg) ? 0f : MaxDmg;
        target.ChangeHitMat(true);
        DmgText.CreateDmgText((int)dmg, target.gameObject, cri);
        target.HP -= (int)MathF.Floor(dmg);
        if (target.IsDestroyed || target.database == null) return;
        if (icon != "")
        {
            target.database.SetData(GameDefine.SourceOfHurtID, id);
            SurvivalEquipManager.OnWeaponCauseDmg(icon, dmg);
        }
        if (repel != null && repel.distance > 0) target.Repel(repel.dv, repel.distance);
        if (!target.IsDestroyed) target.RefreshUI();
        // A hit that killed lights nothing on the corpse.
        if (buff != null && !target.IsDestroyed && target.HP > 0 && buff.Check()) buff.EnterBuff(target);
    }

    /// <summary>The scene-object form: an object without a unit (a tagged prop) takes nothing.</summary>
    public static void CauseDmg(GameObject target, float dmg, int id, string icon, RepelData? repel, WeaponBuff? buff)
    {
        if (target == null || target.IsDestroyed) return;
        var unit = target.GetComponent<PersonAI>();
        if (unit != null) CauseDmg(unit, dmg, id, icon, repel, buff);
    }

    /// <summary>Weapon damage takes no attack-type and no defence factor.</summary>
    public static float CountDmg(float dmg, GameObject target) => dmg;
}
