using Quellbase;

namespace APP;

/// <summary>
/// The airdrop job: a crate after each interval of battle time, counted from the landing of the one before;
/// it holds itself while a crate falls and goes once the last one is made.
/// </summary>
public class CreateAirdropTimer : ITimerBehaviour
{
    public int count;
    public int sum;
    public float interval;
    public float time;

    public CreateAirdropTimer(float interval, int sum)
    {
        this.interval = interval;
        this.sum = sum;
        time = interval;
        count = 0;
        PlayerCreate.list_team = null;
    }

    public void TimerUpdate()
    {
        time -= GameTimer.interval;
        if (time > 0) return;
        count++;
        PlayerCreate.CreateAirdrop();
        var timer = GameLogic.Instance.gameTimer;
        if (count < sum) timer?.Pause(this);
        else timer?.Remove(this);
    }

    public void Reset() => time = interval;
}
