/*
 * Deals damage from a trigger volume instead of a flying shot. OnTriggerEnter lists each accepted
 * object under collideObjDBId, the hit sequence runs _pierce on that entry, and EmptyList then
 * empties the list and closes the box once the contacts are used up. A second branch ends the
 * bullet when _end allows it. The tree and its list are kept between launches, so Relaunch resets
 * both, and InitBulletData reopens the box.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>
/// A still hit volume at the muzzle: damages everything entering it, up to its count of contacts, and ends
/// 0.2 s of battle clock after launch.
/// </summary>
[RegisteredComponent("BulletPenetratingAI")]
public class BulletPenetratingAI : BulletAI, ITriggerHandler
{
    public const float LifeTime = 0.2f;

    public int collideObjDBId;
    private List<GameObject>? _list;
    private CheckCD? _end;
    private PiercingHit? _pierce;

    protected override void Relaunch()
    {
        database!.SetData(BTTree.RESET, false);
        _root!.Clear();
        _list!.Clear();
        database.SetData(collideObjDBId, _list);
        // The end is an absolute gameTime: a launch at 10 sets it to 10.2.
        _end!.SetCD(GameTimer.gameTime + LifeTime);
        _pierce!.Set(_owner ?? this, _hitParticleName, _dmg, _atkType, _targetTag);
    }

    /// <summary>The volume's hit, set anew at every launch.</summary>
    private sealed class PiercingHit : PenetratingCauseDmg
    {
        /// <summary>
        /// Damage, hit effect and target tag start out blank here, so Set must run before the first
        /// hit.
        /// </summary>
        public PiercingHit(PersonAI owner, string dataName) : base(owner, "", dataName, 0f, default, "", null) { }

        public void Set(PersonAI owner, string hit, float dmg, ATKType atkType, string targetTag)
        {
            _owner = owner;
            _selfId = owner.personId;
            _hitParticleName = hit;
            _dmg = dmg;
            _atkType = atkType;
            _targetTag = targetTag;
        }
    }

    public override void OnPause() { }

    public override void OnResume() { }

    public override void Recovery()
    {
        RemoveLive();
        gameObject.SetActive(false);
    }

    public override void InitBulletData(ShootBulletData data, Vector3 dv, AttackData? atk)
    {
        _owner = data._owner;
        _ownerID = data._ownerID;
        _hitParticleName = data._bulletHitName ?? "";
        _targetTag = data._tag ?? "";
        _penetrating = data._bulletPenetrating;
        _DV = dv;
        // EmptyList may have switched the box off during the previous use; without this a reused
        // volume would register no contact.
        if (GetComponent<BoxCollider>() is { } box) box.enabled = true;
        Launch(atk, false);
    }

    public override void CreateBTTreeNode()
    {
        _list = new List<GameObject>();
        collideObjDBId = database!.GetDataId(collideObj);
        database.SetData(collideObjDBId, _list);
        checkTriggerEnter = new CheckTriggerEnter(collideObj, true);
        var end = _end = new CheckCD(LifeTime, "");

        var hit = new BTSequence(checkTriggerEnter);
        _pierce = new PiercingHit(_owner ?? this, collideObj);
        _pierce.Set(_owner ?? this, _hitParticleName, _dmg, _atkType, _targetTag);
        hit.AddChild(_pierce);
        hit.AddChild(new PersonAction(EmptyList, null, null, BTResult.Running));
        _root!.AddChild(hit);

        var last = new BTParallel(ParallelFunction.And, end);
        last.AddChild(new PersonDeath(this));
        _root.AddChild(last);
    }

    private void EmptyList()
    {
        var list = database!.GetData<List<GameObject>>(collideObjDBId);
        list?.Clear();
        // Contacts are counted on entry, so several arriving before this step can take the count
        // below zero: with 2 allowed, 3 entries leave -1.
        if (_penetrating <= 0)
        {
            if (GetComponent<BoxCollider>() is { } box) box.enabled = false;
        }
        else database.SetData(collideObjDBId, list);
    }

    /// <summary>
    /// Hides the inherited method rather than overriding it; calls through ITriggerHandler arrive
    /// here because the class lists that interface itself.
    /// </summary>
    public new void OnTriggerEnter(Collider other)
    {
        if (!isRunning || database == null) return;
        var go = other.gameObject;
        if (Ignored(go)) return;
        if (go.tag != _targetTag && go.transform.parent!.name != ObstacleName) return;
        var list = database.GetData<List<GameObject>>(collideObjDBId) ?? _list ?? new List<GameObject>();
        list.Add(go);
        database.SetData(collideObjDBId, list);
        _penetrating--;
    }
}
