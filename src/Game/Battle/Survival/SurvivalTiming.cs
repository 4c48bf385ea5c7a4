using Quellbase;

namespace APP;

/// <summary>
/// The survival clock: advances the battle clock, reports whole seconds to the scripts, moves the wave every
/// 30 s and wins the run at the time limit.
/// </summary>
public class SurvivalTiming : ITimerBehaviour
{
    public float time;
    private float sum;

    public SurvivalTiming(float time)
    {
        this.time = time;
        GameTimer.gameTime = 0;
        GameLogic.Instance.survivalWave = 0;
        sum = 0;
    }

    public void TimerUpdate()
    {
        // 32-bit on purpose: a reported second is 51 ticks of 0.02.
        GameTimer.gameTime += GameTimer.interval;
        sum += GameTimer.interval;
        if (sum < 1f) return;
        sum -= 1f;
        int t = (int)GameTimer.gameTime;
        GameCallLua.SetTime(t);
        var logic = GameLogic.Instance;
        if (t > 30 && t % 30 == 1) logic.survivalWave = t / 30;
        if (time <= GameTimer.gameTime) logic.GameWin(false);
    }

    public void Reset() { }
}
