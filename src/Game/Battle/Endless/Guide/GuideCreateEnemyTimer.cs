using System.Numerics;
using Quellbase;

namespace APP;

/// <summary>
/// The tutorial's enemy maker: a random formation every 0.2 s of battle clock while fewer than 100 tutorial
/// enemies are alive. Its death listener goes with it when the job is removed.
/// </summary>
public class GuideCreateEnemyTimer : ITimerBehaviour
{
    public const string Name = "GuideCreateEnemyTimer";
    public const int max = 100;

    public float interval = 0.2f;
    public float evaluated;
    private static long count;
    public static int sum;
    private readonly Action<Vector3> _onDeath;

    public GuideCreateEnemyTimer()
    {
        count = 0;
        sum = 0;
        evaluated = 0;
        _onDeath = _ => sum--;
        GameEvent.Add(GameDefine.EventOnEnemyDeath, _onDeath);
    }

    /// <summary>The next tutorial serial; each read is one more tutorial enemy alive.</summary>
    public static long Count
    {
        get
        {
            sum++;
            return ++count;
        }
    }

    public void TimerUpdate()
    {
        if (sum >= max || evaluated > GameTimer.gameTime) return;
        evaluated = GameTimer.gameTime + interval;
        EndlessCallLuaHelper.CreateGuideArray();
    }

    public void Reset() { }

    /// <summary>Leaves the battle timer and the event bus.</summary>
    public void Remove()
    {
        GameEvent.Delete(GameDefine.EventOnEnemyDeath, _onDeath);
        GameLogic.Instance.gameTimer?.Remove(this);
    }
}
