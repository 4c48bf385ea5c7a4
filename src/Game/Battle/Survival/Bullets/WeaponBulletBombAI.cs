/*
 * Turns the weapon bullet into one whose accepted contact sets off a sequence of sound, area
 * damage, an optional subclass step and death. OnTriggerEnter only records the contact in the
 * database; the tree acts on it through checkTriggerEnter. The tree is built at the first launch
 * and kept, so Relaunch hands the blast the numbers of each later one.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>A weapon bomb: explodes on its first contact with an enemy, a wall or an obstacle into a ring of area damage.</summary>
[RegisteredComponent("WeaponBulletBombAI")]
public class WeaponBulletBombAI : WeaponBulletAI, ITriggerHandler
{
    public const string ColliderName = "Collider";
    public const string CliffName = "Cliff";
    public const string BombSound = "grenade_bomb";

    public float _range;
    protected WeaponBulletAoe? _blast;
    private Vector3 _pausedVelocity;

    public override void InitBulletData(WeaponShootBulletData data, Vector3 dv, Weapon weapon)
    {
        // Has to be set before the base call, which launches the bomb and in doing so builds or
        // resets the blast from _range.
        _range = data._range;
        base.InitBulletData(data, dv, weapon);
    }

    protected override void Relaunch()
    {
        base.Relaunch();
        _blast?.Set(_range, BlastDmg(), _repelData, _waeponBuff, _hitParticleName);
    }

    protected virtual float BlastDmg() => _dmg;

    public override void CreateBTTreeNode()
    {
        _root!.AddChild(RangeEnd());
        var blast = new BTSequence(checkTriggerEnter);
        blast.AddChild(new PersonAction(() => GameCallLua.PlaySound2D(BombSound), null, null, BTResult.Ended));
        blast.AddChild(_blast = new WeaponBulletAoe(_range, this, BlastDmg(), _repelData, _waeponBuff, _hitParticleName, null));
        AfterBlast(blast);
        blast.AddChild(new PersonDeath(this));
        _root.AddChild(blast);
    }

    protected virtual void AfterBlast(BTSequence blast) { }

    // A paused battle holds its bombs where they are (their trees stop, so they would fly through everything).
    public override void OnPause()
    {
        if (Body is not { } b) return;
        _pausedVelocity = b.velocity;
        b.velocity = Vector3.Zero;
    }

    public override void OnResume()
    {
        if (Body is { } b) b.velocity = _pausedVelocity;
    }

    /// <summary>
    /// Filters by exclusion: anything under a Collider or Cliff parent, the player's side and other
    /// bullets are passed over, and whatever else is touched sets the bomb off, whatever its tag.
    /// </summary>
    public new void OnTriggerEnter(Collider other)
    {
        if (!isRunning || database == null) return;
        var go = other.gameObject;
        if (go == null || go.IsDestroyed) return;
        var parent = go.transform.parent;
        if (parent != null && (parent.name == ColliderName || parent.name == CliffName)) return;
        if (go.tag == GameDefine.PlayerTag || go.tag == GameDefine.BulletTag) return;
        database.SetData(collideObj, go);
    }
}
