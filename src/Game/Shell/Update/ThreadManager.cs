using Engine;
using LuaBinding;

namespace Quellbase;

/// <summary>
/// The download worker's manager: builds the worker when created, starts its thread one frame later and
/// stops it when destroyed. Reports reach their callback on the main thread, through the world's queue.
/// </summary>
[LuaExpose("Quellbase")]
public class ThreadManager : Manager
{
    private DownloadWorker? _worker;

    /// <summary>Tests point the worker at their own settings before the manager is added.</summary>
    internal static UpdateSettings? SettingsOverride;

    internal DownloadWorker? Worker => _worker;

    protected override void Awake()
    {
        var world = World.Current;
        _worker = new DownloadWorker(SettingsOverride ?? UpdateSettings.Load(), world.Post);
    }

    protected override void Start() => _worker?.Start();

    /// <summary>Queue a work item; the callback serves every report from now on.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData> func) => _worker?.AddEvent(ev, func);

    protected override void OnDestroy()
    {
        _worker?.Dispose();
        _worker = null;
    }
}
