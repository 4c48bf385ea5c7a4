using LuaBinding;

namespace APP;

/// <summary>A gate or survival enemy as the driver sees it.</summary>
[LuaExpose("APP")]
public class EnemyAI : BattleUnit
{
    /// <summary>Counts toward the cap of live enemies.</summary>
    public bool isIncludedEnemySum = true;
    public System.Numerics.Vector3 birthPos;
    public int crazyCount;

    /// <summary>The speed change "SPDSkillIncrease" that the survival slow-down aura sets and clears; 0 when none.</summary>
    private const string SpeedIncrease = GameDefine.SPD + GameDefine.SkillIncrease;

    public float Decelerate
    {
        get => database != null && database.ContainsData(SpeedIncrease) ? database.GetData<float>(SpeedIncrease) : 0f;
        set => database?.SetData(SpeedIncrease, value);
    }

    /// <summary>Faster and stronger after the level time; the enemy unit fills in the numbers.</summary>
    public virtual void Crazy() => crazyCount++;

    protected override void Died(GameLogic logic)
    {
        logic.EnemyDeath(this);
        Delete();
    }

    protected override void LeaveList(GameLogic logic) => logic.enemyList?.Remove(this);
}
