/*
 * Runs one bullet from launch to its return to the pool. InitBulletData fills in the shot's
 * values, then builds the behaviour tree on first use or restarts it on reuse. OnTriggerEnter only
 * stores an accepted contact in the database under collideObj; the tree's hit branch picks it up
 * and HitStep acts on it. The other branch watches the distance, refunds the energy and ends the
 * bullet. OnDeath leaves the target's focus list and hands the bullet to PoolManager.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>
/// An endless player's bullet: flies straight, reports the hits of the own player's bullets, passes through as
/// many enemies as its penetration allows, and gives its energy back when it leaves the range without a hit.
/// It shows and reports only; the server decides damage and kills.
/// </summary>
public class EndlessBulletAI : PersonAI, IPoolItem, ITriggerHandler
{
    public const float FlightLimitSq = 1000f;
    public const string collideObj = "collideObj";
    public const string targetTag = GameDefine.EnemyTag;

    public int ownerID;
    public float speed;
    public Vector3 DV;
    public Vector3 startDV;
    public string hitParticleName = "";
    public EndlessEnemyAI? target;
    /// <summary>
    /// Enemies the bullet may still hit. With 2 it passes through the first and ends on the second;
    /// 1 or less ends it on the first.
    /// </summary>
    public int penetrating;
    public EndlessBulletType type;
    public int atk;
    /// <summary>
    /// While set and the target is there, contacts with other objects are ignored.
    /// </summary>
    public bool isLock;
    public string particleName = "";
    /// <summary>
    /// Set by a hit outside the guide; it blocks the energy refund when the bullet later leaves the
    /// range.
    /// </summary>
    public bool isHitTarget;
    public int bulletEnergy;
    public CheckTriggerEnter? checkTriggerEnter;
    public CheckDistance? checkDistance;

    private Rigidbody? Body => GetComponent<Rigidbody>();

    protected override void InitDB()
    {
        database!.SetData<GameObject?>(collideObj, null);
        database.SetData<GameObject?>(GameDefine.TrackTarget, null);
    }

    public void InitBulletData(EndlessShootData data, EndlessEnemyAI? target, Vector3 direction, int atk, bool isLock)
    {
        ownerID = data.ownerId;
        speed = data.bulletSpd;
        DV = startDV = direction;
        this.atk = atk;
        this.isLock = isLock;
        hitParticleName = data.hitParticleName;
        this.target = target;
        isHitTarget = false;
        penetrating = data.penetrating;
        bulletEnergy = data.bulletEnergy;
        if (Body is { } b) b.velocity = direction * speed;
        else _ownVelocity = true;
        // A direction without a horizontal part has no yaw, so the old rotation stays.
        if (direction.X != 0f || direction.Z != 0f) transform.localEulerAngles = new Vector3(0f, BulletCreate.Yaw(direction), 0f);
        if (_root == null)
        {
            // The unit set-up builds the tree once; a pooled bullet keeps it and only restarts it.
            AIInit(0);
        }
        else
        {
            _root.Clear();
            // Drops the contact and the tracked target left from the bullet's previous flight.
            InitDB();
            checkDistance!.Restart();
            database!.SetData(BTTree.RESET, false);
            isRunning = true;
        }
        // Has to follow the restart above, because InitDB sets this same key to null.
        database!.SetData<GameObject?>(GameDefine.TrackTarget, target?.gameObject);
    }

    /// <summary>
    /// True when the object has no Rigidbody; Update then moves the bullet itself.
    /// </summary>
    private bool _ownVelocity;

    /// <summary>
    /// The two checks must exist before CreateBTTreeNode, which passes them to the branches as
    /// preconditions.
    /// </summary>
    protected override void Init()
    {
        base.Init();
        checkTriggerEnter = new CheckTriggerEnter(collideObj, false);
        checkDistance = new CheckDistance(FlightLimitSq, transform);
        CreateBTTreeNode();
    }

    /// <summary>
    /// Adds the range branch ahead of the hit branch.
    /// </summary>
    public virtual void CreateBTTreeNode()
    {
        var range = new BTParallel(ParallelFunction.And, checkDistance);
        range.AddChild(new PersonAction(null, Refund, null, BTResult.Ended));
        range.AddChild(new PersonDeath(this));
        _root!.AddChild(range);
        var hit = new BTSequence(checkTriggerEnter);
        hit.AddChild(new PersonAction(null, HitStep, null, BTResult.Ended));
        hit.AddChild(new PersonAction(null, null, null, BTResult.Ended));
        _root.AddChild(hit);
    }

    protected override void Update()
    {
        if (_ownVelocity && isRunning) transform.position += DV * speed * Time.deltaTime;
        base.Update();
    }

    /// <summary>
    /// Gives the energy back only for a bullet of the own player that hit nothing, and only while
    /// that player still exists.
    /// </summary>
    private void Refund()
    {
        if (isHitTarget || ownerID != GameLogic.Instance.selfUid) return;
        var self = GameLogic.Instance.endlessPlayer;
        if (self != null && !self.IsDestroyed) self.Energy += bulletEnergy;
    }

    /// <summary>
    /// Handles the stored contact: effect, penetration count, then the report or the guide's
    /// damage. A contact that is turned down is cleared without costing penetration.
    /// </summary>
    private void HitStep()
    {
        var go = database!.GetData<GameObject>(collideObj);
        var enemy = go == null || go.IsDestroyed ? null : go.GetComponent<EndlessEnemyAI>();
        // A contact whose enemy has gone (pooled, destroyed, dead) hits nothing.
        if (enemy == null || !(enemy.isRunning || enemy.isAppear))
        {
            database.SetData<GameObject?>(collideObj, null);
            return;
        }
        bool own = ownerID == GameLogic.Instance.selfUid;
        // The deadline sits on the enemy, so bullets striking it together share one effect per
        // interval.
        if (enemy.lastHitParticleCreateTime < GameTimer.gameTime)
        {
            enemy.lastHitParticleCreateTime = GameTimer.gameTime + ParticleController.Instance.GetBulletParticleInterval();
            if (ParticleController.Instance.Check("BulletHit", own)) BulletCreate.CreateHitParticle(transform.position, hitParticleName);
        }
        penetrating--;
        // After its first hit the bullet is no longer tied to its target. Without this a locked
        // bullet with penetration left would ignore the enemies behind it.
        if (target != null) ClearFocus();
        // Outside the guide no HP changes here; the own player's hit is only reported. In the
        // guide the hit takes 1 HP locally, from a boss only while the lock skill is in use.
        if (!GameGuide.isGuide)
        {
            isHitTarget = true;
            if (own) EndlessCallLuaHelper.RecordBulletHitEnemy(enemy.uniqueId);
        }
        else if (!enemy.isBoss || GameLogic.Instance.isUseLockSkill) enemy.HP -= 1;
        // Clearing the contact keeps the same hit from being handled again and leaves the key free
        // for the next enemy.
        if (penetrating > 0) database.SetData<GameObject?>(collideObj, null);
        else Death();
    }

    public void ClearFocus()
    {
        isLock = false;
        database?.SetData<GameObject?>(GameDefine.TrackTarget, null);
        target = null;
    }

    /// <summary>
    /// Filters contacts in order: a locked bullet takes only its target, the target is taken
    /// whatever its tag, and other objects need the enemy tag. Objects without a parent are dropped
    /// first, since the parent's name is read further down. A later accepted contact overwrites one
    /// not yet handled.
    /// </summary>
    public void OnTriggerEnter(Collider other)
    {
        if (!isRunning || database == null) return;
        var go = other.gameObject;
        if (go == null || go.IsDestroyed || go.transform.parent == null) return;
        if (isLock && target != null && go != target.gameObject) return;
        if (target != null && go == target.gameObject) { database.SetData(collideObj, go); return; }
        if (go.transform.parent.name == "Water" || go.tag == GameDefine.BulletTag) return;
        if (go.tag == targetTag) database.SetData(collideObj, go);
    }

    public override void OnDeath()
    {
        target?.focusBulletList.Remove(this);
        target = null;
        PoolManager.Recovery(particleName, this);
    }

    /// <summary>
    /// Takes the bullet out of play but keeps the object and its tree, so that ResetSelf and
    /// InitBulletData can start it again. Delete does the same and then destroys the object.
    /// </summary>
    public override void Recovery()
    {
        GameLogic.Instance.endlessBulletList?.Remove(this);
        if (Body is { } b) b.velocity = Vector3.Zero;
        isRunning = false;
        gameObject.SetActive(false);
    }

    public override void Delete()
    {
        Recovery();
        if (!gameObject.IsDestroyed) GameObject.Destroy(gameObject);
    }

    /// <summary>
    /// The database is still null on a bullet whose tree has not been built, hence the null checks.
    /// </summary>
    public void ResetSelf()
    {
        gameObject.SetActive(true);
        database?.SetData<GameObject?>(collideObj, null);
        database?.SetData(BTTree.RESET, true);
        isRunning = true;
    }

    public GameObject GetSelfGameObject() => gameObject;

    public void SetPoolItemName(string name) => particleName = name;
}
