/*
 * Drives a drone by a tree with three branches, added in order: death, fight and flight home. The
 * tree itself searches for no enemy: the fight branch opens when the "lockEnemy" key is filled
 * from outside. InitDB sets the muzzle and fire rate before the nodes use them. The same tree
 * builder serves the first start and the rebuild after a revive.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>A drone: circles and shoots the enemy its weapon locked for it, else flies round the hero.</summary>
public class DroneAI : SummonAI
{
    public const string GunPath = "drone/Global/Body/Platform/Arm01/Arm02/Gun";

    public int aSpdDBId;

    protected override void InitDB()
    {
        base.InitDB();
        SetMuzzle(GunPath);
        aSpdDBId = database!.GetDataId(SurvivalAtbType.gfASpd);
        database.SetData(aSpdDBId, weapon?.Cell(SurvivalAtbType.gfASpd) ?? 1f);
    }

    protected override void Init()
    {
        base.Init();
        CreateBTTreeNode();
    }

    /// <summary>
    /// Appends to the current _root, so it needs an empty one; on a root already filled, the
    /// branches would be there twice.
    /// </summary>
    public void CreateBTTreeNode()
    {
        var root = _root!;
        var death = new BTParallel(ParallelFunction.And, new BTPreconditionBool(IsDeath, true));
        death.AddChild(new PersonDeath(this));
        root.AddChild(death);
        if (weapon == null || parent == null) return;
        // Read once per build: a later change of the cell reaches the flight nodes only when the
        // tree is built again.
        float speed = weapon.Cell(SurvivalAtbType.bulletSpd);
        var body = transform.Find("drone")?.gameObject ?? gameObject;

        var fight = new BTParallelFlexible(new BTPreconditionNull(lockEnemy, NullFunction.NotNull));
        var fly = new BTParallel(ParallelFunction.Or);
        fly.AddChild(new UavMoveToTarget(gameObject, lockEnemy, 5f, speed));
        fight.AddChild(fly);
        // Shooting has its own range check beside the flight, so a drone farther than 5 from its
        // target keeps approaching without firing.
        var shoot = new BTParallel(ParallelFunction.Or, new CheckRange<PersonAI>(5f, transform, lockEnemy, CheckRangeType.In));
        shoot.AddChild(new PlayAnimation(body, GameDefine.ATTACK_ANIMATION, 0, true, null));
        shoot.AddChild(new SummonShoot(weapon, this, lockEnemy, new CheckSummonCD(SurvivalAtbType.gfASpd)));
        fight.AddChild(shoot);
        root.AddChild(fight);

        var home = new BTParallel(ParallelFunction.Or);
        home.AddChild(new UavMoveToTarget(gameObject, parent.gameObject, 5f, speed));
        home.AddChild(new PlayAnimation(body, GameDefine.IDLE_ANIMATION, 0, true, null));
        root.AddChild(home);
    }

    /// <summary>The idle flight holds the hero object, so a revive builds the tree again round the new hero.</summary>
    public override void ResetSummon()
    {
        // The base call comes first, since it sets parent to the new hero, whose object the home
        // branch captures. Activate comes last, because nodes such as SummonShoot look up their
        // data ids in it.
        base.ResetSummon();
        _root?.Clear();
        _root = new BTPrioritySelector();
        CreateBTTreeNode();
        _root.Activate(database!);
    }

    public override void RefreshSummonDatabase(string name)
    {
        if (name == SurvivalAtbType.gfASpd) CopyCell(name);
    }

    public override void OnPause()
    {
        base.OnPause();
        if (GetComponent<Rigidbody>() is { } b) b.velocity = Vector3.Zero;
    }

    /// <summary>Drones are not among the summons enemies attack; only the weapon lists them.</summary>
    public override void OnDeath()
    {
        Delete();
        weapon?.summonList?.Remove(this);
    }
}
