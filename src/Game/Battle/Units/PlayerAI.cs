using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>A squad hero: its body is the child "Role", shown only while it is the controlled hero.</summary>
[LuaExpose("APP")]
public class PlayerAI : BattleUnit
{
    public const string TargetData = "demoTarget";
    public const float DemoRange = 12f;
    public const float DemoDmg = 25f;
    public const float DemoInterval = 1f;

    // A stand-in attack until the heroes bring their own: a hit on the nearest enemy in range, once a second.
    protected override void Init()
    {
        base.Init();
        var strike = new BTSequence(new ShownInRange(transform, GameLogic.Instance.enemyList));
        strike.AddChild(new PersonCauseDmg(personId, TargetData, DemoDmg, new CheckCD(DemoInterval, "")));
        _root!.AddChild(strike);
    }

    /// <summary>The nearest enemy in range, for the hero that is on the field (a hidden squad hero does not fight).</summary>
    private sealed class ShownInRange : CheckRange<PersonAI>
    {
        public ShownInRange(Transform self, List<PersonAI> enemies) : base(DemoRange, self, enemies, TargetData, CheckRangeType.In) { }

        public override bool Check() => _selfTrs.Find("Role") is not { } role || role.gameObject.activeSelf ? base.Check() : false;
    }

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
