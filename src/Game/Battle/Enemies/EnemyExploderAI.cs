/*
 * Adds two branches to the tree: an explosion guarded by LockTarget and a chase guarded by
 * SightGuard. The explosion is a sequence of warning, area damage and BlowUp, which stops the
 * unit, deletes it and reports its death. The warning node in _area keeps state between lives, so
 * ResetAI has to rearm it and clear its leftover effects before the unit runs again.
 */
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>Runs onto a hero, shows its warning area for "ASPD" seconds and blows itself up.</summary>
[LuaExpose("APP")]
public class EnemyExploderAI : EnemyAI
{
    public const string Blast = "Prefabs/Particle/common/blast";

    public Transform? txTrs;
    private EnemyExploderArea? _area;

    protected override void Init()
    {
        base.Init();
        float a = GetAttackDistance();
        txTrs = transform.Find("tx");
        checkCD = new CheckCD(ConfigFloat(GameDefine.ASPD), "");
        var explode = new BTParallel(ParallelFunction.And, new BTPreconditionNull(GameDefine.LockTarget, NullFunction.NotNull));
        explode.AddChild(new PlayAnimation(gameObject, GameDefine.IDLE_ANIMATION, 0, false, null));
        var seq = new BTSequence();
        var warn = new BTParallel(ParallelFunction.Or);
        _area = new EnemyExploderArea(ConfigFloat(GameDefine.ASPD), txTrs);
        warn.AddChild(_area);
        warn.AddChild(new PlayAnimation(gameObject, GameDefine.ATTACK_ANIMATION, 1, true, null));
        seq.AddChild(warn);
        // Mode 1 passes AttackData tied to this unit and the ATK key; other modes pass the ATK
        // number as it stands while the tree is built.
        seq.AddChild(GameLogic.Instance.gameMode == 1
            ? new PersonAoe(2f * a, this, "", "", new AttackData(this, GameDefine.ATK, GameDefine.ATKType, ""), GameDefine.PlayerTag, Blast, null)
            : new PersonAoe(2f * a, this, "", "", (float)database!.GetData<int>(GameDefine.ATK), GameDefine.PlayerTag, Blast, null));
        var gone = new BTParallel(ParallelFunction.And);
        gone.AddChild(new PersonAction(BlowUp, null, null, BTResult.Running));
        seq.AddChild(gone);
        explode.AddChild(seq);
        _root!.AddChild(explode);

        var chase = new BTParallel(ParallelFunction.Or, SightGuard());
        chase.AddChild(new FindExploderTarget(transform, GameDefine.TrackTarget, GameDefine.Destination, a));
        chase.AddChild(RunNode());
        _root.AddChild(chase);
    }

    /// <summary>The warning's end on the battle clock once it has started.</summary>
    public EnemyExploderArea? Area => _area;

    /// <summary>Blown up: no corpse; the driver hears of the death at once.</summary>
    private void BlowUp()
    {
        isRunning = false;
        Delete();
        GameLogic.Instance.EnemyDeath(this);
    }

    protected override void InitDB()
    {
        base.InitDB();
        // Starts the key empty, so the not-null guard keeps the explosion shut until a target is
        // locked.
        database!.SetData<GameObject?>(GameDefine.LockTarget, null);
    }

    private void ClearWarning()
    {
        if (txTrs == null || txTrs.IsDestroyed) return;
        // Counts down so that the remaining indexes stay valid even if a destroyed child leaves
        // the list at once.
        for (int i = txTrs.childCount - 1; i >= 0; i--) GameObject.Destroy(txTrs.GetChild(i).gameObject);
    }

    public override void OnDeath()
    {
        ClearWarning();
        base.OnDeath();
    }

    public override void ResetAI()
    {
        ClearWarning();
        txTrs?.gameObject.SetActive(true);
        // Without this the area node would still count as exploding and keep its old end time:
        // with a length of 2 and a first warning at 30, a reuse at 50 would find 32 already past
        // and skip the countdown.
        _area?.Rearm();
        base.ResetAI();
    }
}
