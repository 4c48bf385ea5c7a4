using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>
/// A survival weapon's plain bullet: flies straight at its shot's speed, hurts the enemies it touches through the
/// weapon damage routine (as many as its "penetrating" allows), ends at an obstacle or after about 31.6 units.
/// </summary>
[RegisteredComponent("WeaponBulletAI")]
public class WeaponBulletAI : BulletAI, ITriggerHandler
{
    public const string BaseName = "Base";

    public WeaponBuff? _waeponBuff;
    public RepelData? _repelData;
    public string _ownerIcon = "";
    private WeaponCauseDmg? _cause;

    /// <summary>Launches the bullet for the weapon: its attack, debuff and knock-back as they are now.</summary>
    public virtual void InitBulletData(WeaponShootBulletData data, Vector3 dv, Weapon weapon)
    {
        CopyShot(data, dv, weapon);
        Launch(true);
    }

    protected void CopyShot(WeaponShootBulletData data, Vector3 dv, Weapon weapon)
    {
        _ownerID = data._ownerID;
        _speed = data._bulletSpeed;
        _DV = dv;
        _hitParticleName = data._bulletHitName;
        _targetTag = data._tag;
        _ownerIcon = weapon.icon;
        _dmg = weapon.GetAtk();
        _waeponBuff = weapon.buff;
        _repelData = weapon.repelData != null
            ? new RepelData(dv, weapon.CheckUseAtbDic(SurvivalAtbType.repel) ? weapon.ReadUseAtbDic(SurvivalAtbType.repel) : 0f)
            : null;
        _penetrating = weapon.CheckUseAtbDic(SurvivalAtbType.penetrating) ? (int)weapon.ReadUseAtbDic(SurvivalAtbType.penetrating) : 1;
    }

    /// <summary>Velocity (when it moves) and heading, then the tree: built once, cleared for each later launch.</summary>
    protected void Launch(bool moves)
    {
        if (moves && Body is { } b) b.velocity = _DV * _speed;
        if (_DV.X != 0f || _DV.Z != 0f) transform.localEulerAngles = new Vector3(0f, BulletCreate.Yaw(_DV), 0f);
        if (_root == null || checkDistance == null)
        {
            Init();
            _root!.Activate(database!);
        }
        else Relaunch();
        isRunning = true;
    }

    protected override void Relaunch()
    {
        base.Relaunch();
        _cause?.Set(_ownerID, _ownerIcon);
    }

    public override void CreateBTTreeNode()
    {
        _root!.AddChild(RangeEnd());
        var hit = new BTSequence(checkTriggerEnter);
        hit.AddChild(new PersonAction(() => BulletCreate.CreateHitParticle(transform.position, _hitParticleName), null, null, BTResult.Ended));
        hit.AddChild(_cause = new WeaponCauseDmg(_ownerID, collideObj, this, null));
        hit.AddChild(new PersonDeath(this));
        _root.AddChild(hit);
    }

    public new void OnTriggerEnter(Collider other)
    {
        if (!isRunning || database == null) return;
        var go = other.gameObject;
        if (Ignored(go)) return;
        string parent = go.transform.parent!.name;
        if (go.tag == _targetTag || parent == ObstacleName || parent == BaseName) database.SetData(collideObj, go);
    }
}
