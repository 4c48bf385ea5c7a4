using System.Numerics;

namespace APP;

/// <summary>A weapon bomb's explosion: every enemy within its radius on the ground plane, pushed out from the bomb.</summary>
public class WeaponBulletAoe : PersonAoe
{
    protected int _selfId;
    protected string _icon;
    protected RepelData? _repelData;
    protected WeaponBuff? _weaponBuff;
    private readonly WeaponBulletAI _bullet;

    public WeaponBulletAoe(float range, WeaponBulletAI owner, float dmg, RepelData? repel, WeaponBuff? buff, string ring, CheckCD? precondition)
        : base(range, owner, "", "", dmg, GameDefine.EnemyTag, ring, precondition)
    {
        _bullet = owner;
        _selfId = owner._ownerID;
        _icon = owner._ownerIcon;
        _repelData = repel;
        _weaponBuff = buff;
    }

    /// <summary>The explosion of this launch (a pooled bomb keeps its tree).</summary>
    public void Set(float range, float dmg, RepelData? repel, WeaponBuff? buff, string ring)
    {
        _range = range;
        _dmg = dmg;
        _repelData = repel;
        _weaponBuff = buff;
        _launchParticleName = ring ?? "";
        _selfId = _bullet._ownerID;
        _icon = _bullet._ownerIcon;
    }

    public override void CreateLaunchParticle()
    {
        var p = _owner.transform.position;
        var effect = BulletCreate.CreateHitParticle(new Vector3(p.X, 0f, p.Z), _launchParticleName);
        var ring = effect?.transform.Find("ring");
        if (ring != null) ring.localScale = new Vector3(_range / 3f);
    }

    /// <summary>Invincible enemies are spared, as the bullets spare them.</summary>
    public override void Settlement(PersonAI target)
    {
        if (target.database == null || !WeaponCauseDmg.CheckInvincible(target.gameObject)) return;
        if (_repelData != null)
        {
            var d = target.transform.position - _owner.transform.position;
            d.Y = 0;
            float len = d.Length();
            _repelData.dv = len > 1e-5f ? d / len : Vector3.Zero;
        }
        WeaponCauseDmg.CauseDmg(target, _dmg, _selfId, _icon, _repelData, _weaponBuff);
    }
}
