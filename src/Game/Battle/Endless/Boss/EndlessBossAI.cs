using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>
/// The endless boss: an enemy without a route. It rises at the centre, every 3 s walks to a random point near
/// the centre and attacks there, and leaves after 184 s, when the server kills it, or when told to disappear.
/// Only one boss is on the field; a dying or deleted boss clears the battle's boss only when it is that boss.
/// </summary>
public class EndlessBossAI : EndlessEnemyAI
{
    public const float LifeTime = 184f;
    public const string randomMoveState = "randomMoveState";

    private CheckRandomMoveTime? _moveCheck;
    private EndlessBossRandomMove? _move;

    public EndlessBossAI() => tableName = Define.Endless.Enemy.defineName;

    public void BossAIInit(int id)
    {
        gameObject.layer = 16;
        if (GetComponent<NavMeshAgent>() is { } agent) agent.enabled = false;
        if (GetComponent<Collider>() is { } c) { c.isTrigger = true; c.enabled = true; }
        _moveAnim = WalkIds.Contains(id) ? GameDefine.WALK_ANIMATION : GameDefine.RUN_ANIMATION;
        planeScale = transform.localScale * 0.5f;
        focusBulletList.Clear();
        AIInit(id);
        SetAppearStart();
        isRunning = false;
        lastHitParticleCreateTime = 0;
    }

    protected override void BuildTree()
    {
        var root = _root!;
        var die = new BTParallel(ParallelFunction.And, new BTPreconditionInt(GameDefine.HP, 0.1f, IntFunction.LessThan));
        die.AddChild(new PersonAction(() => isDisappear = false, null, null, BTResult.Running));
        die.AddChild(new PlayAnimation(gameObject, GameDefine.DEATH_ANIMATION, 0, false, null));
        die.AddChild(new PersonDeath(this));
        root.AddChild(die);
        var timeout = new BTParallel(ParallelFunction.And, new CheckEndlessEnemyDuration(DieTimeKey));
        timeout.AddChild(new PersonAction(() => isDisappear = true, null, null, BTResult.Running));
        timeout.AddChild(new PersonDeath(this));
        root.AddChild(timeout);
        _moveCheck = new CheckRandomMoveTime(randomMoveState);
        var move = new BTParallel(ParallelFunction.And, _moveCheck);
        _move = new EndlessBossRandomMove(transform, _moveAnim, randomMoveState);
        move.AddChild(_move);
        root.AddChild(move);
        var idle = new BTParallel(ParallelFunction.Or);
        idle.AddChild(new PlayAnimation(gameObject, GameDefine.IDLE_ANIMATION, 0, true, null));
        idle.AddChild(new PlayAnimation(gameObject, GameDefine.NONE_ANIMATION, 1, true, null));
        root.AddChild(idle);
    }

    protected override void InitDB()
    {
        base.InitDB();
        database!.SetData(DieTimeKey, GameTimer.gameTime + LifeTime);
        database.SetData(NowPosKey, Vector3.Zero);
        database.SetData(randomMoveState, false);
        // Ids 1, 2 and 32 are field enemies sent as a boss: they flash but do not count as the boss.
        isBoss = personId is not (1 or 2 or 32);
        if (personId == 32) meshRenderer.Clear();
    }

    /// <summary>The server's boss row: its id and its HP, capped at the config HP.</summary>
    public void InitNetData(EndlessBossRow row)
    {
        uniqueId = row.id;
        HP = row.hp;
    }

    public override string GetEnemyAppearAniName() => "enemy_appear_gold";

    public override void OnApperAniEnd() { }

    public override void OnDeath()
    {
        EndlessCallLuaHelper.SendBossDead();
        ClearFocusBullets();
        if (GetComponent<Collider>() is { } c) c.enabled = false;
        HPbar?.SetActive(false);
        var logic = GameLogic.Instance;
        if (ReferenceEquals(logic.endlessBoss, this)) logic.endlessBoss = null;
        var parent = logic.bulletGroup?.transform;
        if (isDisappear)
        {
            PoolManager.Get("Prefabs/Particle/enemy/disappear", transform.position, parent, true);
            Recovery();
        }
        else
        {
            PoolManager.Get("Prefabs/Particle/enemy/die", transform.position, parent, true);
            Corpse.AIToCorpse(this);
        }
    }

    public override void Recovery()
    {
        gameObject.SetActive(false);
        Delete();
    }

    public override void Delete()
    {
        ClearFocusBullets();
        DestroyUI();
        var logic = GameLogic.Instance;
        if (ReferenceEquals(logic.endlessBoss, this)) logic.endlessBoss = null;
        if (!gameObject.IsDestroyed) GameObject.Destroy(gameObject);
    }

    public override void ShiftDeadlines(float delta)
    {
        base.ShiftDeadlines(delta);
        if (_moveCheck != null) _moveCheck.evaluated += delta;
        if (_move != null) _move.evaluated += delta;
    }
}
