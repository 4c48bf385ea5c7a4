/*
 * Stops the boss, waits one second and then calls all its minions in a single Execute. Each slot
 * of _summonAry has the minion's lifeId beside it in _lives, which lets the next call tell its own
 * minion from a pooled unit that has been reused. The new minions and their life ids are then
 * published to the boss's database. This skill reads no target and deals no damage itself.
 */
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>After 1 s the boss calls a fixed number of minions, replacing those of its previous call still alive.</summary>
public class BossSummonSkill : BossSkillAction
{
    public const string SummonLives = "summonLives";
    public const string AppearEffect = "Prefabs/Particle/other/hero_appear";

    protected int _dbId;
    protected int _count;
    protected int _summonId;
    protected EnemyAI?[] _summonAry;
    protected int[] _lives;

    /// <summary>
    /// The empty target name and the id 0 are enough here, since neither ReadTarget nor Hit is
    /// used.
    /// </summary>
    public BossSummonSkill(GameObject parent, CheckCD cd, LuaTable? row, int skillId)
        : base(parent, cd, "", 0, null)
    {
        var r = new BossSkillRow(row, skillId);
        _time = 1f;
        // A negative count would make the array allocation throw, so it becomes 0; 64 is the upper
        // limit for one call.
        _count = Math.Clamp((int)r.Value(BossSkillRow.SummonCount), 0, 64);
        _summonId = (int)r.Value(BossSkillRow.SummonId);
        _summonAry = new EnemyAI?[_count];
        _lives = new int[_count];
    }

    public int SummonId => _summonId;
    public IReadOnlyList<EnemyAI?> Summons => _summonAry;

    public override void Activate(Database database)
    {
        base.Activate(database);
        _dbId = database.GetDataId(GameDefine.SummonAry);
    }

    protected override void Enter()
    {
        _evaluated = GameTimer.gameTime + _time;
        StopAgent();
        Play(SkillAnimation);
    }

    protected override BTResult Execute()
    {
        // Until the second is over nothing has been called and the earlier minions are left as
        // they are.
        if (_evaluated > GameTimer.gameTime) return BTResult.Running;
        _cd.ResetCD(1f);
        for (int i = 0; i < _count; i++)
        {
            // Has to come before the slot is overwritten, as the slot is the only link here to the
            // earlier minion. The life check spares a unit that now serves elsewhere.
            if (IsOwn(_summonAry[i], _lives[i])) _summonAry[i]!.HP = 0;
            var e = EnemyCreate.CreateOne(_summonId, GameLogic.Instance.survivalWave, false);
            _summonAry[i] = e;
            // A failed creation leaves the slot null with life 0, which IsOwn rejects at the next
            // call.
            _lives[i] = e?.lifeId ?? 0;
            if (e != null) PoolManager.Get(AppearEffect, e.transform.position, e.transform, false);
        }
        // Both lists drop the empty slots in the same order, so a minion and its life id share an
        // index.
        database!.SetData(_dbId, _summonAry.Where(s => s != null).Cast<EnemyAI>().ToList());
        database.SetData(SummonLives, _summonAry.Where(s => s != null).Select(s => s!.lifeId).ToList());
        return BTResult.Ended;
    }

    /// <summary>A minion still alive in the life it was called in (not a pooled unit handed out again since).</summary>
    public static bool IsOwn(EnemyAI? e, int life) =>
        e != null && !e.IsDestroyed && e.database != null && e.lifeId == life && e.HP > 0 && e.gameObject.activeInHierarchy;

    protected override void Exit()
    {
        if (!Alive) return;
        Play(GameDefine.NONE_ANIMATION);
    }
}
