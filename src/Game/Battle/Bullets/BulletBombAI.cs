/*
 * Adds a blast branch to the tree of an ordinary bullet. OnTriggerEnter filters contacts and
 * stores an accepted object on the blackboard under collideObj. The blast sequence, guarded by
 * checkTriggerEnter, then plays the sound, deals the area damage and ends the bullet. Its _blast
 * node stays with the tree between launches, so Relaunch refills it with the new shot's values.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>A bomb: flies like a normal bullet and explodes on its first contact with anything not on its own side.</summary>
[RegisteredComponent("BulletBombAI")]
public class BulletBombAI : BulletAI, ITriggerHandler
{
    public const string ColliderName = "Collider";
    public const string BombSound = "grenade_bomb";

    public float _range;
    private BulletAoe? _blast;

    protected override void Relaunch()
    {
        base.Relaunch();
        _blast?.Set(_range, _dmg, _atkType, _targetTag, _hitParticleName, _ownerID);
    }

    public override void InitBulletData(ShootBulletData data, Vector3 dv, AttackData? atk)
    {
        _owner = data._owner;
        // Set before the base call so that a launch made inside it reads this shot's radius. A
        // data range of 2 gives 3, which BulletAoe shows as ring scale 1.
        _range = data._range * 1.5f;
        base.InitBulletData(data, dv, atk);
    }

    public override void CreateBTTreeNode()
    {
        _root!.AddChild(RangeEnd());
        var blast = new BTSequence(checkTriggerEnter);
        blast.AddChild(new PersonAction(() => GameCallLua.PlaySound2D(BombSound), null, null, BTResult.Ended));
        _blast = new BulletAoe(_range, this, _dmg, _atkType, _targetTag, _hitParticleName, _ownerID);
        blast.AddChild(_blast);
        blast.AddChild(new PersonDeath(this));
        _root.AddChild(blast);
    }

    public new void OnTriggerEnter(Collider other)
    {
        if (!isRunning || database == null) return;
        var go = other.gameObject;
        if (go == null || go.IsDestroyed) return;
        var parent = go.transform.parent;
        if (parent == null || parent.name == ColliderName || go.tag == GameDefine.BulletTag) return;
        if (go.tag == GameDefine.PlayerTag && _targetTag == GameDefine.EnemyTag) return;
        if (go.tag == GameDefine.EnemyTag && _targetTag == GameDefine.PlayerTag) return;
        database.SetData(collideObj, go);
    }
}
