/*
 * Runs as a single-step action behind a cooldown: Execute resolves the target and ends at once,
 * and Exit starts the next wait. The static CauseDmg does the actual work and can be called
 * without a node.
 */
using BT;
using Engine;

namespace APP;

/// <summary>Takes dmg off the unit of the target object in its key, marked as the owner's; no endless tree uses it.</summary>
public class EndlessCauseDmg : BTAction
{
    private readonly int ownerId;
    private readonly string dataName;
    private int _dataId;
    private readonly int dmg;
    private readonly CheckEndlessCD checkCD;

    public EndlessCauseDmg(int ownerId, string dataName, int dmg, CheckEndlessCD checkCD) : base(checkCD)
    {
        this.ownerId = ownerId;
        this.dataName = dataName;
        this.dmg = dmg;
        this.checkCD = checkCD;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _dataId = database.GetDataId(dataName);
    }

    protected override BTResult Execute()
    {
        // A unit without a database is skipped, because CauseDmg writes the owner's id into it.
        if (database!.GetData<GameObject>(_dataId) is { IsDestroyed: false } go && go.GetComponent<PersonAI>() is { database: not null } unit)
            CauseDmg(unit, dmg, ownerId);
        return BTResult.Ended;
    }

    public static void CauseDmg(PersonAI unit, int dmg, int ownerId)
    {
        // Zero or negative damage does nothing, so this path cannot heal.
        if (dmg <= 0) return;
        unit.ChangeHitMat(true);
        unit.HP -= dmg;
        unit.database!.SetData(GameDefine.SourceOfHurtID, ownerId);
    }

    /// <summary>
    /// The wait restarts even when no unit was hit, since Execute returns Ended in both cases.
    /// </summary>
    protected override void Exit() => checkCD.ResetTime();
}
