/*
 * Runs a beam that gathers contacts in a list and settles them from its behaviour tree.
 * OnTriggerEnter adds each new contact to the list the database holds under collideObj; the tree's
 * damage action works on it, and CountContacts then charges penetration and notes the contacts in
 * collidedObjList. Another branch keeps the beam at its offset until its time is up or the hero is
 * gone. Later launches reuse the tree and the lists.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>
/// A weapon beam (the sniper's): stays at its offset from the hero for "duration" seconds of battle clock and
/// hurts the enemies that touch it, each contact costing penetration; spent, its collider goes off.
/// </summary>
[RegisteredComponent("WeaponBulletPenetratingAI")]
public class WeaponBulletPenetratingAI : WeaponBulletAI, ITriggerHandler
{
    public bool isMainWeapon;
    public float durationTime;
    public Vector3 startPos;
    public int collideObjDBId;
    public List<GameObject> collidedObjList = new();
    private List<GameObject>? _contacts;
    private CheckCD? _end;
    private WeaponPenetratingCauseDmg? _pierce;

    public override void InitBulletData(WeaponShootBulletData data, Vector3 dv, Weapon weapon)
    {
        CopyShot(data, dv, weapon);
        durationTime = weapon.CheckUseAtbDic(SurvivalAtbType.duration) ? weapon.ReadUseAtbDic(SurvivalAtbType.duration) : 0f;
        var hero = GameLogic.Instance.Player;
        startPos = transform.position - (hero?.transform.position ?? Vector3.Zero);
        // The int cast turns a penetrating value such as 0.5 into 0, which counts as 1 here.
        if (_penetrating == 0) _penetrating = 1;
        // CountContacts may have switched the colliders off during this pooled object's previous
        // launch.
        SetColliders(true);
        isMainWeapon = weapon.isMainWeapon;
        // No velocity is set, as Follow places the beam. The fields above come first because
        // building or resetting the tree reads them.
        Launch(false);
    }

    protected override void Relaunch()
    {
        database!.SetData(BTTree.RESET, false);
        _root!.Clear();
        _contacts!.Clear();
        collidedObjList.Clear();
        database.SetData(collideObjDBId, _contacts);
        // The end is a point on the battle clock: launched at 40 with a duration of 3, the beam
        // ends at 43.
        _end!.SetCD(GameTimer.gameTime + durationTime);
        _pierce!.Set(_ownerID, _ownerIcon, _hitParticleName, isMainWeapon);
    }

    public override void CreateBTTreeNode()
    {
        collideObjDBId = database!.GetDataId(collideObj);
        _contacts = new List<GameObject>();
        collidedObjList = new List<GameObject>();
        database.SetData(collideObjDBId, _contacts);
        checkTriggerEnter = new CheckTriggerEnter(collideObj, true);

        var last = new BTParallel(ParallelFunction.And, _end = new CheckCD(durationTime, ""));
        last.AddChild(new PersonDeath(this));
        _root!.AddChild(last);

        var hit = new BTSequence(checkTriggerEnter);
        hit.AddChild(_pierce = new WeaponPenetratingCauseDmg(_ownerID, collideObj, this, _hitParticleName, isMainWeapon, null));
        // Stands after the damage action, because CountContacts empties the list that action works
        // from.
        hit.AddChild(new PersonAction(CountContacts, null, null, BTResult.Running));
        _root.AddChild(hit);

        _root.AddChild(new PersonAction(null, Follow, null, BTResult.Running));
    }

    // Every listed contact is spent penetration; below 0 the beam hurts nothing more.
    private void CountContacts()
    {
        var list = database!.GetData<List<GameObject>>(collideObjDBId);
        if (list == null) return;
        foreach (var go in list)
        {
            collidedObjList.Add(go);
            // With 2 to spend, three contacts count 1, 0 and -1, so the third switches the
            // colliders off, and any after it are cleared unrecorded.
            _penetrating--;
            if (_penetrating < 0)
            {
                SetColliders(false);
                break;
            }
        }
        list.Clear();
    }

    private void Follow()
    {
        var hero = GameLogic.Instance.Player;
        if (hero == null || hero.IsDestroyed)
        {
            Death();
            return;
        }
        transform.position = hero.transform.position + startPos;
    }

    private void SetColliders(bool on)
    {
        foreach (var c in GetComponents<Collider>()) c.enabled = on;
    }

    public override void OnPause() { }

    public override void OnResume() { }

    /// <summary>
    /// An object counts once per launch: collidedObjList holds those already charged, the list
    /// those still waiting. Obstacles are taken as well as targets, and cost penetration alike.
    /// </summary>
    public new void OnTriggerEnter(Collider other)
    {
        if (!isRunning || database == null) return;
        var go = other.gameObject;
        if (Ignored(go)) return;
        if (go.tag != _targetTag && go.transform.parent!.name != ObstacleName) return;
        if (collidedObjList.Contains(go)) return;
        var list = database.GetData<List<GameObject>>(collideObjDBId);
        if (list == null || list.Contains(go)) return;
        list.Add(go);
    }
}
