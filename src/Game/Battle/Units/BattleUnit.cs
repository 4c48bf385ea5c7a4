using Engine;

namespace APP;

/// <summary>
/// The least a battle unit offers the driver until the heroes and enemies of their own subsystem arrive: a
/// unit base with an HP pool and an empty tree, and a delete that leaves the unit's list and destroys it.
/// </summary>
public abstract class BattleUnit : PersonAI
{
    /// <summary>Starts the unit with its id and a full HP pool.</summary>
    public void Begin(int id, int hpLimit)
    {
        startHp = hpLimit;
        AIInit(id);
    }

    private int startHp = 100;

    protected override void InitDB()
    {
        hpLimitDataId = database!.GetDataId(GameDefine.HPLimit);
        hpDataId = database.GetDataId(GameDefine.HP);
        database.SetData(hpLimitDataId, startHp);
        database.SetData(hpDataId, startHp);
    }

    /// <summary>The list of the driver that holds this unit, if any.</summary>
    protected abstract void LeaveList(GameLogic logic);

    public override void Delete()
    {
        LeaveList(GameLogic.Instance);
        if (!gameObject.IsDestroyed) GameObject.Destroy(gameObject);
    }
}
