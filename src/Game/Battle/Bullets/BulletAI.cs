using System.Numerics;
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// A normal bullet: flies straight at a fixed speed under the battle clock, hits the first target it touches,
/// passes through a number of targets, and ends after about 31.6 units. Taken from and given back to the
/// pool of its template path.
/// </summary>
[LuaExpose("APP")]
[RegisteredComponent("BulletAI")]
public class BulletAI : PersonAI, IPoolItem, ITriggerHandler
{
    /// <summary>Squared flight limit (about 31.6 units).</summary>
    public const float FlightLimitSq = 1000f;
    public const string WaterName = "Water";
    public const string ObstacleName = "Obstacle";

    public string collideObj = "collideObj";
    public PersonAI? _owner;
    public int _ownerID;
    public float _speed;
    public Vector3 _DV;
    public string _hitParticleName = "";
    public string _targetTag = "";
    public ATKType _atkType;
    public int _penetrating;
    [SerializeField] public BulletType _type;
    public string particleName = "";
    public CheckTriggerEnter? checkTriggerEnter;
    public CheckDistance? checkDistance;
    public float _dmg;

    protected Rigidbody? Body => GetComponent<Rigidbody>();

    protected override void Init()
    {
        base.Init();
        checkTriggerEnter = new CheckTriggerEnter(collideObj, false);
        checkDistance = new CheckDistance(FlightLimitSq, transform);
        CreateBTTreeNode();
    }

    protected override void InitDB() => database!.SetData<GameObject?>(collideObj, null);

    public override void OnPause()
    {
        if (Body is { } b) b.velocity = Vector3.Zero;
    }

    public override void OnResume()
    {
        if (Body is { } b) b.velocity = _DV * _speed;
    }

    public override void OnDeath() => PoolManager.Recovery(particleName, this);

    public override void Delete()
    {
        RemoveLive();
        if (Body is { } b) b.velocity = Vector3.Zero;
        if (gameObject.IsDestroyed) return;
        gameObject.SetActive(false);
        GameObject.Destroy(gameObject);
    }

    public override void Recovery()
    {
        RemoveLive();
        if (Body is { } b) b.velocity = Vector3.Zero;
        gameObject.SetActive(false);
    }

    public virtual void ResetSelf()
    {
        gameObject.SetActive(true);
        if (database == null) database = GetComponent<Database>() ?? gameObject.AddComponent<Database>();
        InitDB();
        database.SetData(BTTree.RESET, true);
        isRunning = true;
    }

    public GameObject GetSelfGameObject() => gameObject;

    // Where the bullet was put in the battle's live list: with a few thousand in flight, a search and a shift of
    // the list for every bullet that ends cost more than the bullets' own work.
    private int _liveSlot = -1;

    /// <summary>Lists a launched bullet among the battle's live ones.</summary>
    public static void AddLive(BulletAI bullet)
    {
        var list = GameLogic.Instance.bulletList ??= new List<BulletAI>();
        bullet._liveSlot = list.Count;
        list.Add(bullet);
    }

    /// <summary>Takes the bullet off the live list; the last one takes its place (the list's order means nothing).</summary>
    protected void RemoveLive()
    {
        var list = GameLogic.Instance.bulletList;
        int i = _liveSlot;
        _liveSlot = -1;
        if (list == null) return;
        // The list may have been changed by others (cleared, filled by hand): then the slot is searched for.
        if ((uint)i >= (uint)list.Count || !ReferenceEquals(list[i], this))
        {
            i = list.IndexOf(this);
            if (i < 0) return;
        }
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            moved._liveSlot = i;
        }
        list.RemoveAt(last);
    }

    public void SetPoolItemName(string name) => particleName = name;

    /// <summary>Launches the bullet along the direction with the shot's speed and the attack's damage as it is now.</summary>
    public virtual void InitBulletData(ShootBulletData data, Vector3 dv, AttackData? atk)
    {
        _ownerID = data._ownerID;
        _speed = data._bulletSpeed;
        _hitParticleName = data._bulletHitName ?? "";
        _targetTag = data._tag ?? "";
        _penetrating = data._bulletPenetrating;
        _DV = dv;
        Launch(atk, true);
    }

    /// <summary>The common launch steps; a bullet that does not move leaves its velocity alone.</summary>
    protected void Launch(AttackData? atk, bool moves)
    {
        _dmg = atk?.Dmg ?? 0f;
        _atkType = atk?.AtkType ?? default;
        if (moves && Body is { } b) b.velocity = _DV * _speed;
        if (_DV.X != 0f || _DV.Z != 0f)
            transform.localEulerAngles = new Vector3(0f, 90f - MathF.Atan2(_DV.Z, _DV.X) * 57.29578f, 0f);
        if (_root == null || checkDistance == null)
        {
            Init();
            _root!.Activate(database!);
        }
        else Relaunch();
        isRunning = true;
    }

    /// <summary>
    /// A bullet handed out again starts as a freshly built one would: cleared nodes, an empty contact, the flight
    /// measured from here, and this shot's damage, kind and side. The tree is kept so a launch makes no garbage.
    /// </summary>
    protected virtual void Relaunch()
    {
        database!.SetData(BTTree.RESET, false);
        _root!.Clear();
        InitDB();
        checkDistance!.Restart();
        _hit?.Set(_ownerID, _dmg, _atkType, _targetTag);
    }

    /// <summary>The hit of a bullet, set anew at every launch.</summary>
    protected sealed class BulletHit : PersonCauseDmg
    {
        public BulletHit(string dataName) : base(0, dataName, 0f, default, "", null) { }

        public void Set(int ownerId, float dmg, ATKType atkType, string targetTag)
        {
            _selfId = ownerId;
            _dmg = dmg;
            _atkType = atkType;
            _targetTag = targetTag;
        }
    }

    private BulletHit? _hit;

    public virtual void CreateBTTreeNode()
    {
        _root!.AddChild(RangeEnd());
        var hit = new BTSequence(checkTriggerEnter);
        hit.AddChild(new PersonAction(() => BulletCreate.CreateHitParticle(transform.position, _hitParticleName), null, null, BTResult.Ended));
        _hit = new BulletHit(collideObj);
        _hit.Set(_ownerID, _dmg, _atkType, _targetTag);
        hit.AddChild(_hit);
        hit.AddChild(new PersonAction(PassThrough, null, null, BTResult.Ended));
        hit.AddChild(new PersonDeath(this));
        _root.AddChild(hit);
    }

    protected BTNode RangeEnd()
    {
        var end = new BTParallel(ParallelFunction.And, checkDistance);
        end.AddChild(new PersonDeath(this));
        return end;
    }

    private void PassThrough()
    {
        if (_penetrating > 0) database!.SetData<GameObject?>(collideObj, null);
        _penetrating--;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!isRunning || database == null) return;
        var go = other.gameObject;
        if (Ignored(go)) return;
        if (go.tag == _targetTag || go.transform.parent!.name == ObstacleName) database.SetData(collideObj, go);
    }

    /// <summary>Contacts every normal and penetrating bullet passes by: no parent, water, other bullets.</summary>
    protected static bool Ignored(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return true;
        var parent = go.transform.parent;
        return parent == null || parent.name == WaterName || go.tag == GameDefine.BulletTag;
    }
}
