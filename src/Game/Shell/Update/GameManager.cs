using Engine;

namespace Quellbase;

/// <summary>
/// The start-up manager: runs the extraction, the package comparison and the hot update (see
/// <see cref="UpdateFlow"/>), reports to the update view and sends "UpdateEnd" when the files are ready.
/// </summary>
public class GameManager : Manager
{
    /// <summary>Set when the update has ended.</summary>
    public static bool initialize;

    private static GameManager? s_current;
    private UpdateFlow? _flow;

    /// <summary>Tests point the update at their own settings before the manager is added.</summary>
    internal static UpdateSettings? SettingsOverride;

    internal UpdateFlow? Flow => _flow;

    /// <summary>Set while the size question waits for the player; clearing it lets the download run.</summary>
    public static bool waitUpdate
    {
        get => s_current?._flow?.waitUpdate ?? false;
        set { if (s_current?._flow != null) s_current._flow.waitUpdate = value; }
    }

    protected override void Awake() => s_current = this;

    protected override void Start() => Init();

    private void Init()
    {
        World.Current.DontDestroyOnLoad(gameObject);
        Screen.sleepTimeout = -1; // never sleep
        Application.targetFrameRate = AppConst.GameFrameRate;
        CheckExtractResource();
    }

    /// <summary>Run the chain (again: also the retry after a failure). Ignored while it runs.</summary>
    public void CheckExtractResource()
    {
        if (_flow is { Running: true }) return;
        _flow = NewFlow();
        StartCoroutine(_flow.CheckExtractResource());
    }

    private UpdateFlow NewFlow() =>
        new(SettingsOverride ?? UpdateSettings.Load(), Send, BeginDownload) { ResourceInit = LoadManifest };

    /// <summary>Loads the asset-bundle manifest, sets the version and sends "UpdateEnd".</summary>
    public void OnResourceInited()
    {
        if (_flow == null) _flow = NewFlow();
        _flow.OnResourceInited();
    }

    // The files are final now: the resource manager reads the bundle manifest before anything loads a bundle.
    private void LoadManifest() => ResManager?.Initialize();

    /// <summary>Queue a transfer of at most limit bytes (the size the player confirmed).</summary>
    public void BeginDownload(string url, string file, long limit)
    {
        var ev = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD };
        ev.evParams.Add(url);
        ev.evParams.Add(file);
        ev.evParams.Add(limit);
        var worker = ThreadManager;
        if (worker == null)
        {
            // Without the worker the wait would never end; report the transfer as ended and failed.
            OnThreadCompleted(new NotiData(DownloadWorker.UpdateDownloadFailed, new DownloadError(file, "no download worker")));
            OnThreadCompleted(new NotiData(NotiConst.UPDATE_DOWNLOAD, file));
            return;
        }
        worker.AddEvent(ev, OnThreadCompleted);
    }

    public void OnThreadCompleted(NotiData data) => _flow?.OnThreadCompleted(data);

    /// <summary>The update failed but a complete installed set is there to play on with.</summary>
    public bool CanPlayOffline => _flow?.CanPlayOffline ?? false;

    /// <summary>Start with the installed set after a failed update.</summary>
    public void PlayOffline() => _flow?.PlayOffline();

    public bool IsDownOK(string file) => _flow?.IsDownOK(file) ?? false;

    private void Send(string name, object? body)
    {
        if (name == NotiConst.UPDATE_END)
        {
            AppConst.Version = _flow?.Version ?? "";
            initialize = true;
        }
        facade.SendMessageCommand(name, body);
    }

    protected override void OnDestroy()
    {
        if (s_current == this) s_current = null;
        LuaManager?.Close();
        Debug.Log("~GameManager was destroyed");
    }
}
