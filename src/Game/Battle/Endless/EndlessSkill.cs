namespace APP;

/// <summary>One of the four endless skills of the own player.</summary>
public class EndlessSkill
{
    public int id;
    public float endTime;
    public bool isUse;

    public static EndlessSkill? Create(int id) => id is >= 1 and <= 4 ? new EndlessSkill { id = id } : null;

    public virtual void CheckCD() { }

    public void ShiftDeadlines(float delta) => endTime += delta;
}
