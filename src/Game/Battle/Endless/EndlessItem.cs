/*
 * Holds one battle item's state and hooks for subclasses to override. It has ended once game time
 * reaches endTime, and ShiftDeadlines moves both stored times together, so the time left is
 * unchanged.
 */
namespace APP;

/// <summary>One of the four endless items of the battle.</summary>
public class EndlessItem
{
    public int id;
    public bool isStart;
    public bool isPause;
    public float endTime;
    public float evaluated;

    public static EndlessItem? Create(int id) => id is >= 1 and <= 4 ? new EndlessItem { id = id } : null;
    public void Delete() => GameLogic.Instance.endlessItemList?.Remove(this);

    public virtual void Trigger() { }
    public virtual bool IsEnd() => GameTimer.gameTime >= endTime;
    public virtual void Stop() => isStart = false;

    public void ShiftDeadlines(float delta)
    {
        endTime += delta;
        evaluated += delta;
    }
}
