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

    /// <summary>Pushed back along the ground direction by the distance (the hero's shotgun).</summary>
    public override void Repel(System.Numerics.Vector3 dv, float distance)
    {
        var d = new System.Numerics.Vector3(dv.X, 0f, dv.Z);
        if (d.LengthSquared() < 1e-8f) return;
        var to = transform.position + System.Numerics.Vector3.Normalize(d) * distance;
        if (navMeshAgent != null && navMeshAgent.enabled) navMeshAgent.Warp(to);
        else transform.position = to;
    }

    protected override void Died(GameLogic logic)
    {
        logic.EnemyDeath(this);
        Delete();
    }

    protected override void LeaveList(GameLogic logic) => logic.enemyList?.Remove(this);
}
