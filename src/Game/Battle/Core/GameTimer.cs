/*
 * Keeps named battle jobs in timerInfoList and hands the same entries to the framework's
 * TimerManager, which ticks them. Each change to an entry's holds is followed by Apply, which
 * merges the two flags into one stop or resume. Removing the last entry, or calling Stop, also
 * stops the framework timer. The clock fields are static and shared by all instances, and
 * constructing a GameTimer restarts them. Without a manager the registry still records jobs and
 * holds, but nothing ticks.
 */
using Engine;
using LuaBinding;
using Quellbase;

namespace APP;

/// <summary>A battle job that pauses and resumes effects of its own with the battle (the survival weapons).</summary>
public interface IPausableTimerBehaviour : ITimerBehaviour
{
    /// <summary>
    /// Called by GameTimer only for the entry registered as SurvivalWeaponTimerName; under another
    /// name the job just has its ticks held.
    /// </summary>
    void Pause();
    void Resume();
}

/// <summary>
/// The per-battle registry of named jobs on the framework timer, ticked every 0.02 s of scaled time while it
/// holds jobs, and the home of the battle clock. An entry has two holds: the job's own (Pause by target,
/// released by Reset/Resume by name and Add) and the battle pause (Pause/Resume of all); it runs when neither is set.
/// </summary>
[LuaExpose("APP")]
public class GameTimer
{
    public const string SurvivalWeaponTimerName = "SurvivalWeaponTimer";

    /// <summary>
    /// Handed to StartTimer when Add starts the timer; a later change is not passed on until the
    /// next such start.
    /// </summary>
    public static float interval = 0.02f;
    public static float gameTime;
    public static float lastTime;

    public TimerManager? timeManager;
    public List<TimerInfo> timerInfoList = new();
    public bool isRunning;
    /// <summary>
    /// Kept apart from isRunning, which also turns false when the last job is removed with no pause
    /// in force.
    /// </summary>
    private bool _battlePaused;

    /// <summary>
    /// Methods here cast list items to Entry, so a plain TimerInfo put into the public list would
    /// make them throw.
    /// </summary>
    private sealed class Entry : TimerInfo
    {
        public bool heldBySelf;
        public bool heldByPause;
        public Entry(string className, ITimerBehaviour target) : base(className, target) { }
    }

    public GameTimer()
    {
        timeManager = AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer);
        if (timeManager == null) Debug.LogError("GameTimer: no framework timer \"" + ManagerName.Timer + "\"; battle jobs will not tick");
        Reset();
    }

    public static void Reset()
    {
        gameTime = 0;
        lastTime = Time.realtimeSinceStartup;
    }

    public int GetTimerInfoIdx(string name) => timerInfoList.FindIndex(t => string.Equals(t.className, name, StringComparison.Ordinal));

    /// <summary>
    /// Compares by reference, so an Equals override has no say; a target registered under two names
    /// yields the earlier entry.
    /// </summary>
    public int GetTimerInfoIdx(ITimerBehaviour target) => timerInfoList.FindIndex(t => ReferenceEquals(t.target, target));

    public void Add(string name, ITimerBehaviour target)
    {
        // If the name is taken, the target passed in is ignored and the registered one stays.
        int idx = GetTimerInfoIdx(name);
        if (idx != -1)
        {
            // A registered name keeps its job: reset it and release its own hold.
            var held = (Entry)timerInfoList[idx];
            held.target.Reset();
            held.heldBySelf = false;
            Apply(held);
            return;
        }
        // A job added during a battle pause starts held and waits for Resume.
        var entry = new Entry(name, target) { heldByPause = _battlePaused };
        timerInfoList.Add(entry);
        timeManager?.AddTimerEvent(entry);
        Apply(entry);
        if (!isRunning)
        {
            isRunning = true;
            timeManager?.StartTimer(interval);
        }
    }

    public void Remove(string name) => RemoveAt(GetTimerInfoIdx(name));

    public void Remove(ITimerBehaviour target) => RemoveAt(GetTimerInfoIdx(target));

    public void Pause()
    {
        isRunning = false;
        _battlePaused = true;
        foreach (Entry e in timerInfoList)
        {
            e.heldByPause = true;
            Apply(e);
            if (e.className == SurvivalWeaponTimerName && e.target is IPausableTimerBehaviour job) job.Pause();
        }
    }

    public void Pause(ITimerBehaviour target)
    {
        int idx = GetTimerInfoIdx(target);
        if (idx == -1) return;
        var e = (Entry)timerInfoList[idx];
        // Survives a battle resume: after Pause(job), Pause() and Resume(), this flag is still set
        // and the job stays stopped until it is released by name.
        e.heldBySelf = true;
        Apply(e);
    }

    public void Resume()
    {
        // Cleared before the loop, so a job added from within job.Resume starts without the pause
        // hold.
        _battlePaused = false;
        // Walks a copy, because a resumed job may add or remove entries, and changing the live
        // list during foreach throws.
        foreach (Entry e in timerInfoList.ToArray())
        {
            e.heldByPause = false;
            Apply(e);
            if (e.className == SurvivalWeaponTimerName && e.target is IPausableTimerBehaviour job) job.Resume();
        }
        isRunning = true;
    }

    public bool Resume(string name)
    {
        int idx = GetTimerInfoIdx(name);
        if (idx == -1) return false;
        var e = (Entry)timerInfoList[idx];
        e.heldBySelf = false;
        Apply(e);
        return true;
    }

    public bool Reset(string name)
    {
        int idx = GetTimerInfoIdx(name);
        if (idx == -1) return false;
        var e = (Entry)timerInfoList[idx];
        e.target.Reset();
        e.heldBySelf = false;
        Apply(e);
        return true;
    }

    public void Stop()
    {
        isRunning = false;
        _battlePaused = false;
        // The framework must let go of each entry before the list is cleared, as the list is what
        // names them.
        foreach (var e in timerInfoList) timeManager?.RemoveTimerEvent(e);
        timerInfoList.Clear();
        timeManager?.StopTimer();
    }

    private void RemoveAt(int idx)
    {
        if (idx == -1) return;
        // Must come before the list removal, after which idx points to the next entry or past the
        // end.
        timeManager?.RemoveTimerEvent(timerInfoList[idx]);
        timerInfoList.RemoveAt(idx);
        if (timerInfoList.Count == 0)
        {
            isRunning = false;
            timeManager?.StopTimer();
        }
    }

    private void Apply(Entry e)
    {
        bool hold = e.heldBySelf || e.heldByPause;
        // With no manager the flag is written directly, so stop still reflects the holds.
        if (timeManager == null) { e.stop = hold; return; }
        if (hold) timeManager.StopTimerEvent(e);
        else timeManager.ResumeTimerEvent(e);
    }

    internal static void ResetStatics()
    {
        interval = 0.02f;
        gameTime = 0;
        // Zero, whereas Reset takes the current real time.
        lastTime = 0;
    }
}
