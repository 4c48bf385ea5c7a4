using Quellbase;

namespace APP;

/// <summary>The survival spawn job: one batch per second of battle clock until the planned waves are over.</summary>
public class SurvivalCreateEnemy : ITimerBehaviour
{
    public int waveSum;
    public float evaluated;
    public float interval;

    public SurvivalCreateEnemy(int count)
    {
        interval = 1f;
        waveSum = count;
        evaluated = GameTimer.gameTime + 1f;
    }

    public void TimerUpdate()
    {
        if (evaluated > GameTimer.gameTime) return;
        evaluated = GameTimer.gameTime + interval;
        var logic = GameLogic.Instance;
        logic.CreateEnemyBySurvivalData(logic.survivalWave);
        if (logic.survivalWave >= waveSum) logic.gameTimer?.Remove(this);
    }

    public void Reset() { }
}
