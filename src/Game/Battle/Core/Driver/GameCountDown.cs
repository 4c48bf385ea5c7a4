using Quellbase;

namespace APP;

/// <summary>
/// The gate's battle clock ("GameCountDown"): advances the clock, shows the remaining time or keeps quiet
/// in enemy-count gates, keeps the time task current, loses at the end time, and in enemy-count gates warns
/// 5 s before the level time and makes the enemies crazy every 10 s after it.
/// </summary>
public class GameCountDown : ITimerBehaviour
{
    public float time;
    public float crazyTipsTime;
    public float crazyTime;
    public float endTime;
    public bool flag;
    public bool isNormal;
    public bool isWaitStartCrazy;

    public GameCountDown(float time, bool flag)
    {
        this.time = time;
        this.flag = flag;
        crazyTipsTime = flag ? time + 5 : time - 5;
        crazyTime = time;
        endTime = flag ? time : time + 30;
        GameTimer.gameTime = 0;
        isNormal = true;
        isWaitStartCrazy = false;
    }

    public void TimerUpdate()
    {
        var logic = GameLogic.Instance;
        if (logic.isWin) return;
        GameTimer.gameTime += GameTimer.interval;
        float now = GameTimer.gameTime;
        if (flag && time >= now)
            GameCallLua.RefreshGateDetail((int)Math.Round(time - now, MidpointRounding.AwayFromZero));
        logic.gameTask?.UpdateTask3(TaskState.running, now);
        if (endTime < now) logic.GameLose(false);
        if (isNormal && crazyTipsTime < now)
        {
            isNormal = false;
            isWaitStartCrazy = true;
            GameCallLua.RefreshTimeOutTips(true);
        }
        else if (isWaitStartCrazy && now > crazyTime)
        {
            crazyTime += 10;
            foreach (var e in logic.enemyList.ToArray())
                if (e is EnemyAI { IsDestroyed: false } enemy) enemy.Crazy();
        }
    }

    public void Reset() { }
}

/// <summary>The gate's spawn job ("CreateEnemyTimer"): one spawn step per 0.2 s of battle clock until the total is made.</summary>
public class CreateEnemyTimer : ITimerBehaviour
{
    public int count;
    public int sum;
    public float evaluated;
    public float interval = 0.2f;

    public CreateEnemyTimer(int count) => this.count = count;

    public void TimerUpdate()
    {
        if (evaluated > GameTimer.gameTime) return;
        evaluated = GameTimer.gameTime + interval;
        var logic = GameLogic.Instance;
        sum += logic.CreateEnemyByData();
        if (sum == count) logic.gameTimer?.Remove(this);
    }

    public void Reset() { }
}

public partial class GameLogic
{
    /// <summary>One gate spawn step: 1 when an enemy was made, else 0 (no hero, cap reached, all made).</summary>
    public int CreateEnemyByData()
    {
        if (Player == null || enemySum >= GameDefine.MaxEnemyCount) return 0;
        if (enemyDataList == null || enemyDataListIdx >= EnemyCreate.enemySum || enemyDataListIdx >= enemyDataList.Count) return 0;
        // A missed spawn search keeps the id for the next step.
        if (EnemyCreate.CreateOne(enemyDataList[enemyDataListIdx], 1, true) == null) return 0;
        enemyDataListIdx++;
        return 1;
    }
}
