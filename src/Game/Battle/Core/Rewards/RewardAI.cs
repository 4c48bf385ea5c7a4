using System.Numerics;
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// A pick-up on the ground: within the attraction radius it turns into a trigger and flies to the hero with
/// growing speed; within the pick radius it credits its reward once and goes back to its pool.
/// </summary>
[LuaExpose("APP")]
[RegisteredComponent("RewardAI")]
public class RewardAI : PersonAI, IPoolItem
{
    public Rigidbody? objRigidbody;
    public float followTime;
    public int count;
    public string resName = "";

    protected override void Init()
    {
        base.Init();
        CreateBTTree();
    }

    protected override void InitDB() { }

    public override void OnPause()
    {
        if (objRigidbody != null) objRigidbody.velocity = Vector3.Zero;
    }

    public override void OnResume() { }

    public override void OnDeath() => PoolManager.Recovery(resName, this);

    public override void Delete()
    {
        isRunning = false;
        LeaveList();
        if (objRigidbody != null && !objRigidbody.IsDestroyed) objRigidbody.velocity = Vector3.Zero;
        if (!gameObject.IsDestroyed)
        {
            gameObject.SetActive(false);
            GameObject.Destroy(gameObject);
        }
    }

    public override void Recovery()
    {
        isRunning = false;
        LeaveList();
        if (objRigidbody != null) objRigidbody.velocity = Vector3.Zero;
        gameObject.SetActive(false);
    }

    protected virtual void LeaveList() => GameLogic.Instance.rewardList?.Remove(this);

    public virtual void ResetSelf()
    {
        if (GetComponent<Collider>() is { } c) c.isTrigger = false;
        gameObject.SetActive(true);
        database?.SetData(BTTree.RESET, true);
        isRunning = true;
    }

    public GameObject GetSelfGameObject() => gameObject;

    public void SetPoolItemName(string name) => resName = name;

    /// <summary>Starts the pick-up with its amount: a fresh tree, still, running.</summary>
    public virtual void InitReward(int amount)
    {
        count = amount;
        Init();
        objRigidbody = GetComponent<Rigidbody>();
        followTime = 0;
        _root!.Activate(database!);
        isRunning = true;
    }

    public virtual void CreateBTTree()
    {
        var pick = new BTSequence(new CheckPick(transform, RetrunPickArea()));
        if (GetRewardAction() is { } action) pick.AddChild(action);
        pick.AddChild(new PersonDeath(this));
        _root!.AddChild(pick);
        var fly = new BTParallel(ParallelFunction.Or, new CheckPickArea(transform, GetComponent<Collider>()));
        fly.AddChild(new PersonAction(null, Attract, null, BTResult.Running));
        _root.AddChild(fly);
    }

    public virtual BTAction? GetRewardAction() => null;

    public virtual float RetrunPickArea() => 1f;

    /// <summary>
    /// One tick of flight: faster by 1 each tick toward the hero. A step that would carry it past the pick
    /// radius is shortened so that it lands inside it.
    /// </summary>
    private void Attract()
    {
        var hero = GameLogic.Instance.Player;
        if (hero == null || hero.IsDestroyed || objRigidbody == null) return;
        followTime += 1f;
        var d = hero.transform.position - transform.position;
        d.Y = 0f;
        float dist = d.Length();
        if (dist < 1e-5f) return;
        var dir = d / dist;
        float speed = followTime;
        float dt = Time.deltaTime > 0f ? Time.deltaTime : 1f / 60f;
        float limit = MathF.Max(0f, dist - RetrunPickArea() * 0.5f) / dt;
        if (speed > limit) speed = limit;
        objRigidbody.velocity = dir * speed;
    }
}
