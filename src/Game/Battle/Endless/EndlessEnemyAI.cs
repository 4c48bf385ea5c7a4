namespace APP;

/// <summary>An endless enemy: a route walker known to the server by its text id.</summary>
public class EndlessEnemyAI : BattleUnit
{
    public string uniqueId = "";
    public float dieTime;
    public float frozenUntil;

    protected override void LeaveList(GameLogic logic) { }

    public virtual void Move(float distance, bool onRoute) { }

    public virtual void ShiftDeadlines(float delta)
    {
        if (dieTime > 0) dieTime += delta;
        if (frozenUntil > 0) frozenUntil += delta;
    }
}
