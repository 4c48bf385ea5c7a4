/*
 * Queues killed enemies in a static list and brings them back from TimerUpdate once their time on
 * the battle clock has come. Creating an instance or calling Reset empties the queue, and
 * AddReviveData ignores calls made before the first instance exists.
 */
using System.Numerics;
using Quellbase;

namespace APP;

/// <summary>The race gate's job: every killed enemy comes back at its birth point 10 s of battle clock later.</summary>
public class RaceModeRevive : ITimerBehaviour
{
    public const float reviveTime = 10f;

    public static List<RaceModeReviveData> reviveData = new();
    public static int reviveDataCount;
    public static bool isInit;

    public RaceModeRevive() => Reset();

    public void Reset()
    {
        isInit = true;
        reviveDataCount = 0;
        reviveData = new List<RaceModeReviveData>();
    }

    public static void AddReviveData(int id, Vector3 pos)
    {
        if (!isInit) return;
        // The delay is the same for each entry, so appending keeps the list in time order and
        // TimerUpdate need only look at index 0.
        reviveData.Add(new RaceModeReviveData(GameTimer.gameTime + reviveTime, pos, id));
        reviveDataCount++;
    }

    public void TimerUpdate()
    {
        while (reviveDataCount > 0 && reviveData[0].time <= GameTimer.gameTime)
        {
            var r = reviveData[0];
            reviveData.RemoveAt(0);
            reviveDataCount--;
            EnemyCreate.ReviveRaceModeEnemy(r.id, r.pos);
        }
    }
}
