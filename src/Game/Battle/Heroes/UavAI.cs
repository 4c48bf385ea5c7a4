/*
 * Builds the behaviour tree of a drone that fights on behalf of its hero. InitData has to hand
 * over the hero before Init runs, since the fighting branches take their numbers from it. The
 * branches are added in the order dismissal, fight, search and return to the hero, and they share
 * the database key lockEnemy: FindLock writes it, LockValid clears it, and moving and shooting
 * read it. OnDeath and Recovery also take the drone out of the hero's uavList.
 */
using System.Numerics;
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// A drone of hero 4: locks the enemy nearest to its hero within the hero's attack range, circles and shoots it on
/// the hero's rhythm with the hero's numbers, and circles the hero when nothing is in range.
/// </summary>
[LuaExpose("APP")]
public class UavAI : PersonAI
{
    public static string lockEnemy = "lockEnemy";
    public const string IsDeath = "IsDeath";
    public const string GunPath = "drone/Global/Body/Platform/Arm01/Arm02/Gun";
    public const string Bullet = "Prefabs/Particle/hero/4/bullet";
    public const string Launch = "Prefabs/Particle/hero/4/launch";

    protected PlayerAI004? _parent;

    public PlayerAI004? Parent => _parent;

    public void InitData(PlayerAI004 parent) => _parent = parent;

    /// <summary>
    /// Gives the drone 1 of 1 HP and an empty lock, and stores the muzzle as a GameObject, the form
    /// in which UavShoot reads it back.
    /// </summary>
    protected override void InitDB()
    {
        var db = database!;
        hpDataId = db.GetDataId(GameDefine.HP);
        hpLimitDataId = db.GetDataId(GameDefine.HPLimit);
        db.SetData(hpLimitDataId, 1);
        db.SetData(hpDataId, 1);
        db.SetData(IsDeath, false);
        db.SetData<GameObject?>(lockEnemy, null);
        var gun = transform.Find(GunPath);
        if (gun == null) Debug.LogError("UavAI: the drone has no \"" + GunPath + "\"; it shoots from its centre");
        db.SetData(GameDefine.Muzzle, (gun ?? transform).gameObject);
    }

    protected override void Init()
    {
        base.Init();
        var root = _root!;
        var hero = _parent;
        if (hero == null)
        {
            Debug.LogError("UavAI: a drone without its hero; it leaves at once");
            database!.SetData(IsDeath, true);
        }
        var dismiss = new BTParallel(ParallelFunction.And, new BTPreconditionBool(IsDeath, true));
        dismiss.AddChild(new PersonDeath(this));
        root.AddChild(dismiss);
        // The branches below read the hero, so a drone without one keeps only the dismissal
        // branch.
        if (hero == null) return;
        // One hero value sets both how fast the drone flies and how fast its bullets fly.
        float speed = hero.GetSelfAtbWithSci("bulletSPD");
        var body = transform.Find("drone")?.gameObject ?? gameObject;

        var fight = new BTParallelFlexible(new LockValid(hero));
        var follow = new BTParallel(ParallelFunction.Or);
        follow.AddChild(new UavMoveToTarget(gameObject, lockEnemy, 5f, speed));
        fight.AddChild(follow);
        // Circling and shooting both use 5, but this check measures from the drone, while the lock
        // itself is measured from the hero.
        var shoot = new BTParallel(ParallelFunction.Or, new LockNear(transform, 5f));
        shoot.AddChild(new PlayAnimation(body, GameDefine.ATTACK_ANIMATION, 0, true, null));
        // The drone is the shooter, yet the owner ID and the attack data are the hero's.
        var shot = new ShootBulletData(this, GameDefine.EnemyTag, speed, "", Bullet, Launch, "", BulletType.Normal, 0) { _ownerID = hero.ID };
        shoot.AddChild(new UavShoot(shot, lockEnemy, new AttackData(hero, GameDefine.ATK, GameDefine.ATKType, ""),
            new CheckCD(hero.GetSelfAtbWithSci(GameDefine.ASPD), PlayerSkill.ASPDSkillIncrease)));
        fight.AddChild(shoot);
        root.AddChild(fight);

        // FindLock writes the lock inside its check, so the child action needs no callbacks.
        var find = new BTSequence(new FindLock(hero));
        find.AddChild(new PersonAction(null, null, null, BTResult.Running));
        root.AddChild(find);

        var home = new BTParallel(ParallelFunction.Or, new BTPreconditionNull(lockEnemy, NullFunction.Null));
        home.AddChild(new UavMoveToTarget(gameObject, hero.gameObject, 5f, speed));
        home.AddChild(new PlayAnimation(body, GameDefine.IDLE_ANIMATION, 0, true, null));
        root.AddChild(home);
    }

    /// <summary>
    /// Stops the body, which would otherwise drift on at its last velocity. Nothing is saved for
    /// later, because UavMoveToTarget sets a new velocity when it next runs with a target.
    /// </summary>
    public override void OnPause()
    {
        base.OnPause();
        if (GetComponent<Rigidbody>() is { } b) b.velocity = Vector3.Zero;
    }

    /// <summary>
    /// Leaves uavList before the object is destroyed, so the hero's list does not keep a dead
    /// drone.
    /// </summary>
    public override void OnDeath()
    {
        _parent?.uavList.Remove(this);
        Delete();
    }

    /// <summary>
    /// Does not touch uavList; OnDeath and Recovery remove the entry before they call it. The test
    /// keeps a repeated call from destroying the object twice.
    /// </summary>
    public override void Delete()
    {
        isRunning = false;
        if (!gameObject.IsDestroyed) GameObject.Destroy(gameObject);
    }

    public override void Recovery()
    {
        _parent?.uavList.Remove(this);
        Delete();
    }

    /// <summary>
    /// Gives null for a missing or destroyed object as well as for one without a PersonAI, so the
    /// caller needs a single null test.
    /// </summary>
    private static PersonAI? Unit(GameObject? go) => go == null || go.IsDestroyed ? null : go.GetComponent<PersonAI>();

    /// <summary>The lock holds while its enemy lives within the hero's attack range of the hero; else it is cleared.</summary>
    private sealed class LockValid(PlayerAI004 hero) : BTPrecondition
    {
        /// <summary>
        /// This check has a side effect: when it fails it empties the lock, so that FindLock can
        /// choose anew. An enemy exactly at ATKRange still counts, one with 0 HP does not.
        /// </summary>
        public override bool Check()
        {
            var e = Unit(database!.GetData<object>(lockEnemy) as GameObject);
            bool ok = e != null && !hero.IsDestroyed && e.database != null && e.HP > 0
                && Vector3.Distance(e.transform.position, hero.transform.position) <= hero.database!.GetData<float>(GameDefine.ATKRange);
            if (!ok) database.SetData<GameObject?>(lockEnemy, null);
            return ok;
        }
    }

    /// <summary>
    /// Unlike LockValid, a failure here leaves the lock in place, so an enemy too far away to shoot
    /// stays the target to fly to.
    /// </summary>
    private sealed class LockNear(Transform self, float range) : BTPrecondition
    {
        public override bool Check() =>
            database!.GetData<object>(lockEnemy) is GameObject { IsDestroyed: false } e && Vector3.Distance(e.transform.position, self.position) <= range;
    }

    /// <summary>The enemy nearest to the hero, when it lies within the hero's attack range, becomes the lock.</summary>
    private sealed class FindLock(PlayerAI004 hero) : BTPrecondition
    {
        public override bool Check()
        {
            if (hero.IsDestroyed) return false;
            UavLockEnemyData? best = null;
            var at = hero.transform.position;
            foreach (var e in GameLogic.Instance.enemyList)
            {
                if (e == null || e.IsDestroyed) continue;
                float sq = Vector3.DistanceSquared(e.transform.position, at);
                // The strict comparison keeps the earlier enemy in the list on a tie.
                if (best == null || sq < best.range) best = new UavLockEnemyData(e.gameObject, sq);
            }
            float r = hero.database!.GetData<float>(GameDefine.ATKRange);
            // Both sides are squared, which spares a root: with a range of 10, a nearest enemy 8
            // away gives 64 against 100 and is locked, while one 12 away gives 144 and fails. If
            // the nearest is out of range, the others are too.
            if (best == null || best.range > r * r) return false;
            database!.SetData(lockEnemy, best.obj);
            return true;
        }
    }
}
