using LuaBinding;
using Engine;

namespace Quellbase;

/// <summary>A named job of the framework timer.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
    void Reset();
}

/// <summary>One entry of the framework timer.</summary>
[LuaExpose("Quellbase")]
public class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public ITimerBehaviour target;
    public string className;

    [LuaHide] // the scripts get entries from the battle code, never make them
    public TimerInfo(string className, ITimerBehaviour target)
    {
        this.className = className;
        this.target = target;
    }
}

/// <summary>
/// The framework's repeating timer: one schedule (on scaled game time) that ticks every live entry.
/// Due calls that fell within one frame are all made, up to the engine's catch-up cap.
/// </summary>
[LuaExpose("Quellbase")]
public class TimerManager : Manager
{
    private float interval;
    private readonly List<TimerInfo> objects = new();

    public float Interval
    {
        get => interval;
        set => interval = value; // the running schedule keeps its period
    }

    /// <summary>Entries in the order they were added.</summary>
    internal IReadOnlyList<TimerInfo> Entries => objects;

    protected override void Start()
    {
        StartTimer(AppConst.TimerInterval);
    }

    /// <summary>Replaces the schedule: the first Run at once, then one every <paramref name="value"/> seconds.</summary>
    public void StartTimer(float value)
    {
        StopTimer();
        interval = value;
        InvokeRepeating(Run, 0f, value);
    }

    public void StopTimer() => CancelInvoke(nameof(Run));

    public void AddTimerEvent(TimerInfo info)
    {
        if (!Holds(info)) objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (Holds(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (Holds(info)) info.stop = true;
    }

    public void ResumeTimerEvent(TimerInfo info)
    {
        if (Holds(info)) info.stop = false;
    }

    /// <summary>One tick of every entry that is neither stopped nor deleted, then the sweep of deleted ones.</summary>
    [LuaHide]
    public void Run()
    {
        if (objects.Count == 0) return;
        // The count is read again each step: an entry a job appends is reached in this pass.
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.delete || o.stop) continue;
            try
            {
                o.target.TimerUpdate();
            }
            catch (Exception e)
            {
                // One failing job must not hold up the others or the sweep.
                Debug.LogException(e, "timer job " + o.className);
            }
            o.tick++;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i].delete) objects.RemoveAt(i);
    }

    private bool Holds(TimerInfo info)
    {
        foreach (var o in objects)
            if (ReferenceEquals(o, info)) return true;
        return false;
    }
}
