using Engine;
using Quellbase;

namespace APP;

/// <summary>
/// The endless clock job: follows real time, is pulled forward by the server's frames, moves formations and
/// waves, feeds the players' movement time, runs items and skill cooldowns, and every 0.1 s of clock sends
/// the own state and flushes the recorded hits.
/// </summary>
public class EndlessTiming : ITimerBehaviour
{
    public const float netInterval = 0.1f;
    public const float syncInterval = 0.2f;
    /// <summary>The farthest one server frame may pull the clock ahead.</summary>
    public const float MaxPull = 5f;

    public static long firstSyncFrame = -1;
    /// <summary>Whether a server frame has been seen (a first frame of 0 is a frame too).</summary>
    public static bool hasFirstFrame;
    private static long _lastFrame;

    public float netSum = netInterval;
    public float oldTime;

    /// <summary>The real-time source, unscaled seconds since start-up.</summary>
    public static Func<float> RealTime = static () => Time.realtimeSinceStartup;

    public EndlessTiming()
    {
        GameTimer.gameTime = 0;
        netSum = netInterval;
        oldTime = 0;
        firstSyncFrame = -1;
        hasFirstFrame = false;
        _lastFrame = 0;
        GameTimer.lastTime = RealTime();
    }

    public void Reset() { }

    public void TimerUpdate()
    {
        float now = RealTime();
        GameTimer.gameTime += now - GameTimer.lastTime;
        GameTimer.lastTime = now;
        float dt = GameTimer.gameTime - oldTime;
        oldTime = GameTimer.gameTime;
        if (dt <= 0) return;
        netSum -= dt;
        var logic = GameLogic.Instance;
        if (logic.arrayList != null)
            for (int i = 0; i < logic.arrayList.Count; i++) logic.arrayList[i].Move(dt);
        if (logic.sequenceList != null)
            for (int i = 0; i < logic.sequenceList.Count; i++) logic.sequenceList[i].Move(dt);
        if (logic.endlessPlayerList != null)
            foreach (var p in logic.endlessPlayerList)
                if (p.isRunning) p.AddSumInterval(dt);
        if (logic.endlessItemList != null)
            for (int i = logic.endlessItemList.Count - 1; i >= 0; i--)
            {
                var item = logic.endlessItemList[i];
                if (item == null || !item.isStart) continue;
                item.Trigger();
                if (item.IsEnd()) item.Stop();
            }
        if (logic.endlessSkillList != null)
            foreach (var s in logic.endlessSkillList) s?.CheckCD();
        if (netSum <= 0)
        {
            netSum = netInterval;
            EndlessCallLuaHelper.SendSelfSyncMsg();
            EndlessCallLuaHelper.SendBulletHitEnemy();
        }
    }

    /// <summary>
    /// Takes a server frame: the first one maps to 0.2 s; later ones pull the clock forward, never back, and
    /// never more than <see cref="MaxPull"/> s in one call. Negative frames and frames that go back are refused.
    /// </summary>
    public static bool SyncFrame(long frame)
    {
        if (frame < 0 || frame > long.MaxValue / 2)
        {
            Debug.LogError("EndlessLuaCallHelper.SyncFrame: frame " + frame + " refused");
            return false;
        }
        if (!hasFirstFrame)
        {
            hasFirstFrame = true;
            firstSyncFrame = frame - 1;
        }
        else if (frame < _lastFrame)
        {
            Debug.LogError("EndlessLuaCallHelper.SyncFrame: frame " + frame + " goes back from " + _lastFrame + "; refused");
            return false;
        }
        _lastFrame = frame;
        SyncTime(frame);
        return true;
    }

    public static void SyncTime(long frame)
    {
        float target = (frame - firstSyncFrame) * syncInterval;
        if (GameTimer.gameTime >= target) return;
        if (target - GameTimer.gameTime > MaxPull)
        {
            Debug.LogError("EndlessTiming: server frame " + frame + " is " + (target - GameTimer.gameTime) + " s ahead; the clock moves " + MaxPull + " s");
            target = GameTimer.gameTime + MaxPull;
        }
        GameTimer.gameTime = target;
    }

    /// <summary>
    /// Sets the clock back (the own player's time clear) and moves every stored deadline of the battle with it,
    /// so nothing that times out by the clock is left waiting far in the future.
    /// </summary>
    public static void ClearTime(float newTime = 0f)
    {
        float delta = GameTimer.gameTime - newTime;
        GameTimer.gameTime = newTime;
        if (delta == 0) return;
        var logic = GameLogic.Instance;
        if (logic.arrayList != null)
            foreach (var a in logic.arrayList)
                foreach (var e in a.enemyList) e.ShiftDeadlines(-delta);
        if (logic.sequenceList != null)
            foreach (var s in logic.sequenceList)
                foreach (var list in s.enemyList)
                    foreach (var e in list) e.ShiftDeadlines(-delta);
        logic.endlessBoss?.ShiftDeadlines(-delta);
        SequenceCreate.ShiftDeadlines(-delta);
        if (logic.endlessItemList != null)
            foreach (var item in logic.endlessItemList) item?.ShiftDeadlines(-delta);
        if (logic.endlessSkillList != null)
            foreach (var s in logic.endlessSkillList) s?.ShiftDeadlines(-delta);
        if (logic.endlessPlayerList != null)
            foreach (var p in logic.endlessPlayerList) p.ShiftDeadlines(-delta);
        if (logic.rewardList != null)
            foreach (var r in logic.rewardList)
                if (r is EndlessItemBallAI ball) ball.ShiftDeadlines(-delta);
    }
}
