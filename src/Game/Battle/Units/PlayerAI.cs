using LuaBinding;

namespace APP;

/// <summary>A squad hero: its body is the child "Role", shown only while it is the controlled hero.</summary>
[LuaExpose("APP")]
public class PlayerAI : BattleUnit
{
    public void ShowHideRole(bool show)
    {
        var role = transform.Find("Role");
        if (role != null) role.gameObject.SetActive(show);
    }

    /// <summary>Remaining fraction of the skill cooldown; no skill yet.</summary>
    public virtual float GetSkillCDPrecent() => 0f;

    /// <summary>Remaining whole seconds of the skill cooldown; no skill yet.</summary>
    public virtual int GetSkillCD() => 0;

    protected override void LeaveList(GameLogic logic) => logic.playerList?.Remove(this);
}

/// <summary>The id and place of the last hero that died, for a revive there.</summary>
[LuaExpose("APP")]
public class PlayerDeathData
{
    public int id;
    public System.Numerics.Vector3 pos;

    public PlayerDeathData(int id, System.Numerics.Vector3 pos)
    {
        this.id = id;
        this.pos = pos;
    }
}
