using Engine;

namespace APP;

/// <summary>
/// One of the own player's four skills, switched by the player. A cycling skill (the superpower with a "cd")
/// alternates its active time and its cooldown while switched on; the others stay on until switched off.
/// </summary>
[LuaBinding.LuaExpose("APP")]
public abstract class EndlessSkill
{
    public int id;
    public float duration;
    public float interval;
    public bool isUse;
    public float endTime;
    public bool isEnd;

    public static EndlessSkill? Create(int id)
    {
        EndlessSkill? s = id switch
        {
            1 => new AtkSpeedUp(),
            2 => new LockOneEnemy(),
            3 => new BulletPenetrating(),
            4 => new SuperpowerUp(),
            _ => null,
        };
        if (s == null) return null;
        s.id = id;
        s.duration = s.ReadAtb("duration");
        s.interval = s.ReadAtb("cd");
        s.ReadMore();
        return s;
    }

    /// <summary>A number of this skill's config row; 0 (with an error) when it is missing or not a finite number.</summary>
    public float ReadAtb(string column)
    {
        object? v;
        try { v = GameDefine.GetConfigTableData<object>(GameDefine.defineEndless, "skill", id, column); }
        catch (Exception e) when (e is InvalidCastException or KeyNotFoundException) { v = null; }
        if (v is double d && double.IsFinite(d) && Math.Abs(d) < 1e6) return (float)d;
        Debug.LogError("EndlessSkill " + id + ": column \"" + column + "\" is not a number");
        return 0;
    }

    protected virtual void ReadMore() { }

    public abstract void OnUseSkill();
    public abstract void OnSkillEnd();
    public virtual bool IsUseCD() => false;

    /// <summary>Switches the skill and returns its new state.</summary>
    public bool UseSkill()
    {
        if (isUse)
        {
            isUse = false;
            if (IsUseCD()) { if (!isEnd) SkillPause(); }
            else OnSkillEnd();
        }
        else
        {
            isUse = true;
            if (IsUseCD()) { if (!isEnd || endTime <= GameTimer.gameTime) SkillResume(); }
            else OnUseSkill();
        }
        return isUse;
    }

    public void SkillPause()
    {
        isEnd = true;
        endTime = GameTimer.gameTime + interval;
        OnSkillEnd();
    }

    public void SkillResume()
    {
        isEnd = false;
        endTime = GameTimer.gameTime + duration;
        OnUseSkill();
    }

    public float GetCD() => endTime - GameTimer.gameTime;

    /// <summary>Each clock tick: a switched-on cycling skill flips phase when its time is up; the UI hears the time left.</summary>
    public virtual void CheckCD()
    {
        if (!IsUseCD()) return;
        if (isUse && endTime <= GameTimer.gameTime)
        {
            if (isEnd) SkillResume();
            else SkillPause();
        }
        float left = GetCD();
        EndlessCallLuaHelper.RefreshSkillCD(id, isEnd ? 1 : 0, isEnd ? left : duration > 0 ? left / duration : 0);
    }

    public void ShiftDeadlines(float delta) => endTime += delta;

    /// <summary>The own player, or none.</summary>
    protected static EndlessPlayerAI? Self() =>
        GameLogic.Instance.endlessPlayer is { IsDestroyed: false } p && p.database != null ? p : null;
}
