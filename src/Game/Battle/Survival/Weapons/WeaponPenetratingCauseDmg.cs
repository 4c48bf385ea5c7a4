using BT;
using Engine;

namespace APP;

/// <summary>
/// A beam's hits on its listed contacts: enemies that may be hurt, while penetration lasts. Beams of the main
/// weapon execute non-boss enemies at or below the sniper's execute share of their HP limit.
/// </summary>
public class WeaponPenetratingCauseDmg : WeaponCauseDmg
{
    protected List<GameObject>? _targetList;
    protected string _hitParticleName;
    protected bool _isMainWeapon;

    public WeaponPenetratingCauseDmg(int id, string dataName, WeaponBulletAI bullet, string hitParticleName, bool isMainWeapon, CheckCD? precondition)
        : base(id, dataName, bullet, precondition)
    {
        _hitParticleName = hitParticleName ?? "";
        _isMainWeapon = isMainWeapon;
    }

    public void Set(int id, string icon, string hitParticleName, bool isMainWeapon)
    {
        Set(id, icon);
        _hitParticleName = hitParticleName ?? "";
        _isMainWeapon = isMainWeapon;
    }

    protected override BTResult Execute()
    {
        _targetList = database!.GetData<List<GameObject>>(_dataId);
        if (_targetList == null) return BTResult.Ended;
        foreach (var go in _targetList)
        {
            if (_bulletAI._penetrating <= 0) break;
            if (!CheckTarget(go) || !CheckInvincible(go)) continue;
            _bulletAI._penetrating--;
            BulletCreate.CreateHitParticle(go.transform.position, _hitParticleName);
            var unit = go.GetComponent<PersonAI>();
            if (_isMainWeapon && unit is EnemyAI { isBoss: false } e && e.database != null && e.isRunning && e.HP > 0
                && Sniper.snipeExecute * e.LimitHp >= e.HP)
            {
                e.HP = 0;
                continue;
            }
            CauseDmg(go, _bulletAI._dmg, _selfId, _icon, _bulletAI._repelData, _bulletAI._waeponBuff);
        }
        return BTResult.Ended;
    }

    public bool CheckTarget(GameObject go) => go is { IsDestroyed: false } && go.tag == GameDefine.EnemyTag;
}
