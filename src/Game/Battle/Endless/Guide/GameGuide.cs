using System.Collections;
using System.Numerics;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// The endless tutorial's battle side. While <see cref="isGuide"/> is set the client is its own server: it
/// sends nothing, makes its own formations and boss, and answers a pick-up itself. The four item lessons
/// (steps 17 to 20) drop a ball at the next death and move on when the item is used up, or by themselves
/// after a cool-down; step 21 makes the boss and step 23 clears the field.
/// </summary>
[LuaExpose("APP")]
public static class GameGuide
{
    private static bool g;
    public static bool isGuide { get => g; set => g = value; }
    public static bool execute;
    private static Action<Vector3>? guideAction;
    private static Action? guideAction2, guideAction3;
    private static Routine? m_Last;

    public static void DoGuide(int id)
    {
        isGuide = true;
        if (id < 9) return;
        var logic = GameLogic.Instance;
        if (id <= 21)
        {
            if (logic.gameTimer != null && logic.gameTimer.GetTimerInfoIdx(GuideCreateEnemyTimer.Name) < 0)
                logic.gameTimer.Add(GuideCreateEnemyTimer.Name, new GuideCreateEnemyTimer());
            switch (id)
            {
                case 17: Lesson(false, pos => Drop(EndlessItemType.poison, "1_0_1", pos, 8, GameDefine.EventPosionEnd, 18)); break;
                case 18: Lesson(true, pos => Drop(EndlessItemType.boomerang, "2_0_1", pos, 8, GameDefine.EventBoomerangEnd, 19)); break;
                case 19: Lesson(true, pos => DropAndWait(EndlessItemType.frozen, "3_0_1", pos, () => Next(20))); break;
                case 20: Lesson(true, pos => DropAndWait(EndlessItemType.treat, "4_0_1", pos, () => GameCallLua.GuideHelperDoNext(3))); break;
                case 21:
                    StopCoolDown();
                    execute = false;
                    EndlessCallLuaHelper.CreateBoss();
                    break;
            }
            return;
        }
        if (id == 23)
        {
            ParticleController.Instance.ChangeSwitch("fight", false);
            RemoveJob();
            RemoveListeners();
            StopCoolDown();
            ClearAllEnemy();
            isGuide = false;
            ParticleController.Instance.ChangeSwitch("fight", true);
        }
        else if (id == 33) isGuide = false;
    }

    /// <summary>After sec seconds of the engine's scaled time, the lesson moves on unless the player has acted.</summary>
    public static Routine? CoolDown(int sec)
    {
        var host = Host();
        return host?.StartCoroutine(Wait(sec, Execute));
    }

    public static void Execute()
    {
        if (!execute)
        {
            guideAction2?.Invoke();
            guideAction3?.Invoke();
        }
        execute = false;
    }

    // ---- the lessons ----

    private static void Lesson(bool stopPending, Action<Vector3> onDeath)
    {
        if (stopPending) StopCoolDown();
        execute = false;
        // A lesson called again replaces the pending one: one ball per lesson.
        if (guideAction != null) GameEvent.Delete(GameDefine.EventOnEnemyDeath, guideAction);
        Action<Vector3>? handler = null;
        handler = pos =>
        {
            GameEvent.Delete(GameDefine.EventOnEnemyDeath, handler!);
            if (ReferenceEquals(guideAction, handler)) guideAction = null;
            onDeath(pos);
        };
        guideAction = handler;
        GameEvent.Add(GameDefine.EventOnEnemyDeath, handler);
    }

    // Steps 17 and 18: the lesson ends when the item is used up; picking the ball only hides the pointer.
    private static void Drop(EndlessItemType type, string ballId, Vector3 pos, int coolDown, string doneEvent, int next)
    {
        EndlessItemBallCretae.CreateGuide(type, ballId, pos);
        SetHandler(ref guideAction2, doneEvent, () => Next(next));
        SetHandler(ref guideAction3, GameDefine.EventDropItemGet, EndlessCallLuaHelper.GuideHelperHideArrow);
        m_Last = CoolDown(coolDown);
        EndlessCallLuaHelper.GuideHelperDropItem(pos);
    }

    // Steps 19 and 20: picking the ball hides the pointer, and 3 s later the lesson ends.
    private static void DropAndWait(EndlessItemType type, string ballId, Vector3 pos, Action then)
    {
        EndlessItemBallCretae.CreateGuide(type, ballId, pos);
        SetHandler(ref guideAction2, GameDefine.EventDropItemGet, () =>
        {
            EndlessCallLuaHelper.GuideHelperHideArrow();
            Host()?.StartCoroutine(Wait(3, then));
        });
        m_Last = CoolDown(3);
        EndlessCallLuaHelper.GuideHelperDropItem(pos);
    }

    private static void Next(int step)
    {
        EndlessCallLuaHelper.GuideHelperEndGuide();
        DoGuide(step);
    }

    /// <summary>A handler that marks the step acted on and leaves its event when it runs; the slot's old one leaves first.</summary>
    private static void SetHandler(ref Action? slot, string eventName, Action body)
    {
        if (slot != null) GameEvent.Delete(eventName, slot);
        Action? handler = null;
        handler = () =>
        {
            execute = true;
            GameEvent.Delete(eventName, handler!);
            body();
        };
        slot = handler;
        GameEvent.Add(eventName, handler);
        _events[handler] = eventName;
    }

    private static readonly Dictionary<Action, string> _events = new();

    private static void RemoveListeners()
    {
        if (guideAction != null) GameEvent.Delete(GameDefine.EventOnEnemyDeath, guideAction);
        foreach (var (h, name) in _events) GameEvent.Delete(name, h);
        _events.Clear();
        guideAction = null;
        guideAction2 = guideAction3 = null;
    }

    private static void RemoveJob()
    {
        var timer = GameLogic.Instance.gameTimer;
        if (timer == null) return;
        int k = timer.GetTimerInfoIdx(GuideCreateEnemyTimer.Name);
        if (k >= 0 && timer.timerInfoList[k].target is GuideCreateEnemyTimer job) job.Remove();
        else if (k >= 0) timer.Remove(GuideCreateEnemyTimer.Name);
    }

    /// <summary>Every formation and wave enemy dies and the boss goes.</summary>
    private static void ClearAllEnemy()
    {
        var logic = GameLogic.Instance;
        if (logic.arrayList != null)
            foreach (var a in logic.arrayList.ToArray())
                foreach (var e in a.enemyList.ToArray())
                    if (!e.IsDestroyed && e.database != null) e.HP = 0;
        if (logic.sequenceList != null)
            foreach (var s in logic.sequenceList.ToArray())
                foreach (var list in s.enemyList)
                    foreach (var e in list.ToArray())
                        if (e != null && !e.IsDestroyed && e.database != null) e.HP = 0;
        if (logic.endlessBoss is { } boss)
        {
            logic.endlessBoss = null;
            if (!boss.IsDestroyed) boss.Delete();
        }
    }

    private static void StopCoolDown()
    {
        if (m_Last != null) Host()?.StopCoroutine(m_Last);
        m_Last = null;
    }

    // The client's entry component when there is one, else the battle's scene loader.
    private static Behaviour? Host() =>
        (Behaviour?)Quellbase.Main._Instance ?? GameLogic.Instance.land?.GetComponent<LoadSceneHelper>();

    private static IEnumerator Wait(float sec, Action then)
    {
        yield return new WaitForSeconds(sec);
        then();
    }
}
