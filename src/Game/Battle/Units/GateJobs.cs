using System.Numerics;
using Quellbase;

namespace APP;

/// <summary>The race gate's revive job: killed enemies come back at their birth points.</summary>
public class RaceModeRevive : ITimerBehaviour
{
    public readonly List<(int id, Vector3 pos)> reviveList = new();

    public void AddReviveData(int id, Vector3 pos) => reviveList.Add((id, pos));

    public void TimerUpdate()
    {
        if (reviveList.Count == 0) return;
        var (id, _) = reviveList[0];
        reviveList.RemoveAt(0);
        EnemyCreate.CreateOne(id, 1, true);
    }

    public void Reset() { }
}

/// <summary>The airdrop job: drops n crates, one per interval of battle clock.</summary>
public class CreateAirdropTimer : ITimerBehaviour
{
    public float interval;
    public int count;
    public float time;

    public CreateAirdropTimer(float interval, int count)
    {
        this.interval = interval;
        this.count = count;
        time = interval;
        PlayerCreate.list_team = null;
    }

    public void TimerUpdate()
    {
        time -= GameTimer.interval;
        if (time > 0 || count <= 0) return;
        count--;
        time = interval;
        if (count == 0) GameLogic.Instance.gameTimer?.Remove(this);
    }

    public void Reset() => time = interval;
}
