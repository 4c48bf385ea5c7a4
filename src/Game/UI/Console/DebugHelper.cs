using System.Globalization;
using Engine;
using Engine.UI;
using GameFrame.Extension;
using Quellbase;

namespace Debuger;

/// <summary>
/// The in-game developer console: an overlay made from the built-in template "Debuger/Prefabs/DebugHelper" with
/// a log page (every engine log message, grouped, coloured by severity, with a detail view and a copy button),
/// a settings page of cheats and an item-count page. It exists only in debug mode; the battle driver switches
/// its settings groups with the battle mode.
/// </summary>
public partial class DebugHelper : MonoBehaviour
{
    public const string TemplatePath = "Debuger/Prefabs/DebugHelper";
    /// <summary>Entries kept; the oldest go first, so a chatty run cannot grow the console without end.</summary>
    public const int MaxLogs = 2000;
    public const string GroupPrefix = "<group=";

    /// <summary>One captured message. Messages of one group share an entry that keeps the first time and type.</summary>
    public sealed class DebugInfo
    {
        public string group = "";
        public string condition = "";
        public string stackTrace = "";
        public LogType type;
        public DateTime now;
    }

    private static DebugHelper? instance;

    public bool isInitialized;
    private bool isActiveCheat;
    private List<DebugInfo> logs = new();
    private readonly Dictionary<string, DebugInfo> _byGroup = new(StringComparer.Ordinal);
    private LoopScrollRectView? _logList;
    private Text? _detailText;
    private string _copyMessage = "";
    private bool _inHook;
    private bool _listStale;
    private bool _subscribed;
    private int _mainThread;
    private World? _world;

    /// <summary>The console, made from its template on first use (and again after it was destroyed).</summary>
    public static DebugHelper Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed && instance.IsAttached && !instance.gameObject.IsDestroyed) return instance;
            instance = Create();
            return instance;
        }
    }

    /// <summary>Whether a live console exists (nothing is made by asking).</summary>
    public static bool Exists => instance != null && !instance.IsDestroyed && instance.IsAttached && !instance.gameObject.IsDestroyed;

    private static DebugHelper Create()
    {
        DebugHelper? helper = null;
        var template = Resources.Load(TemplatePath);
        var go = template != null ? Instantiate(template) : null;
        if (go != null)
        {
            helper = go.GetComponent<DebugHelper>();
            if (helper == null) Debug.LogError("DebugHelper: the template " + TemplatePath + " has no DebugHelper on its root");
        }
        if (helper == null)
        {
            // Without its layout the console still exists for the driver's switches; it has no pages.
            if (go != null) Destroy(go);
            go = new GameObject("DebugHelper");
            helper = go.AddComponent<DebugHelper>();
        }
        World.Current.DontDestroyOnLoad(helper.gameObject);
        instance = helper;
        helper.Initialized();
        return helper;
    }

    /// <summary>The entries, oldest first.</summary>
    public IReadOnlyList<DebugInfo> Logs => logs;

    /// <summary>Wires the pages, once.</summary>
    public void Initialized()
    {
        if (isInitialized) return;
        logs = new List<DebugInfo>();
        _byGroup.Clear();
        SetLogInfor();
        GameFunc();
        isInitialized = true;
        isActiveCheat = false;
    }

    // ---- the log page ------------------------------------------------------------------------

    private void SetLogInfor()
    {
        SetChildActive("LogView", false);
        transform.FindType<Button>("LogButton", b =>
        {
            b.onClick.RemoveAllListeners();
            b.onClick.AddListener(() => ToggleLogView());
        });
        var detail = transform.Find("LogDetailView");
        if (detail != null)
        {
            detail.FindType<Button>("Viewport/Content/ButtonArea/BackButton", b =>
            {
                b.onClick.RemoveAllListeners();
                b.onClick.AddListener(() => detail.gameObject.SetActive(false));
            });
            detail.FindType<Button>("Viewport/Content/ButtonArea/CopyButton", b =>
            {
                b.onClick.RemoveAllListeners();
                b.onClick.AddListener(() => Clipboard.text = _copyMessage);
            });
            detail.FindType<Text>("Viewport/Content/Text", t => _detailText = t);
        }
        transform.FindType<LoopScrollRectView>("LogView", list =>
        {
            _logList = list;
            list.Init(ShowLogItem);
            list.ShowList(0);
        });
        _world = World.Current;
        _mainThread = Environment.CurrentManagedThreadId;
        if (!_subscribed)
        {
            Debug.LogMessageReceived += OnLog;
            _subscribed = true;
        }
    }

    /// <summary>Shows or hides the log page; returns whether it is shown now.</summary>
    public bool ToggleLogView()
    {
        var view = transform.Find("LogView");
        if (view == null) return false;
        bool show = !view.gameObject.activeSelf;
        view.gameObject.SetActive(show);
        if (show)
        {
            _logList?.ShowListKeepingPosition(logs.Count);
            _listStale = false;
        }
        return show;
    }

    /// <summary>The console key: makes the console when there is none and opens or closes its log page.</summary>
    public static void ToggleConsole()
    {
        var console = Instance;
        console.gameObject.SetActive(true);
        // Closing takes the detail view along, so the key leaves the screen clear.
        if (!console.ToggleLogView()) console.SetChildActive("LogDetailView", false);
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
        {
            PostToMain(condition, stackTrace, type);
            return;
        }
        // A message raised while one is being shown (a list callback that logs) would feed itself.
        if (_inHook || IsDestroyed) return;
        _inHook = true;
        try { Capture(condition, stackTrace, type, DateTime.Now); }
        finally { _inHook = false; }
    }

    // Lines from workers are shown when the main thread next runs its posted jobs.
    private void PostToMain(string condition, string stackTrace, LogType type) => _world?.Post(() => OnLog(condition, stackTrace, type));

    /// <summary>Adds a message, or updates the entry of its group.</summary>
    public void Capture(string condition, string stackTrace, LogType type, DateTime now)
    {
        ParseGroup(condition ?? "", out string? group, out string text);
        if (group != null && _byGroup.TryGetValue(group, out var same))
        {
            same.condition = text;
            same.stackTrace = stackTrace ?? "";
            return;
        }
        var info = new DebugInfo
        {
            group = group ?? Guid.NewGuid().ToString(),
            condition = text,
            stackTrace = stackTrace ?? "",
            type = type,
            now = now,
        };
        logs.Add(info);
        if (group != null) _byGroup[group] = info;
        if (logs.Count > MaxLogs)
        {
            var oldest = logs[0];
            logs.RemoveAt(0);
            if (_byGroup.TryGetValue(oldest.group, out var g) && g == oldest) _byGroup.Remove(oldest.group);
        }
        _listStale = true;
    }

    // The open list takes new lines once a frame, however many arrive in it.
    protected override void Update()
    {
        if (!_listStale || _logList == null || !_logList.gameObject.activeInHierarchy) return;
        _listStale = false;
        _logList.ShowListKeepingPosition(logs.Count);
    }

    /// <summary>"&lt;group=name&gt;text" gives the group "&lt;group=name&gt;" and the text; anything else has no group.</summary>
    public static void ParseGroup(string message, out string? group, out string condition)
    {
        group = null;
        condition = message;
        if (!message.StartsWith(GroupPrefix, StringComparison.Ordinal)) return;
        int end = message.IndexOf('>', GroupPrefix.Length);
        // Without a closing bracket the message stays a plain entry rather than sharing one with every such line.
        if (end < 0) return;
        group = message[..(end + 1)];
        condition = message[(end + 1)..];
    }

    public static string ColourOf(LogType type) => type switch
    {
        LogType.Error or LogType.Exception => "red",
        LogType.Warning => "yellow",
        _ => "white",
    };

    private static string ShortTime(DateTime t) => t.ToString("t", CultureInfo.CurrentCulture);

    /// <summary>The text of one log line.</summary>
    public static string LineText(DebugInfo info) =>
        "<" + ShortTime(info.now) + ">:<color=" + ColourOf(info.type) + ">" + info.condition + "</color>";

    private void ShowLogItem(GameObject item, int index)
    {
        int i = index - 1;
        if (i < 0 || i >= logs.Count) return;
        var info = logs[i];
        item.transform.FindType<Text>("Text", t => t.text = LineText(info));
        item.transform.FindType<Button>(b =>
        {
            b.onClick.RemoveAllListeners();
            b.onClick.AddListener(() => OpenDetail(info));
        });
    }

    /// <summary>Shows one message with its stack trace and makes it the one the copy button copies.</summary>
    public void OpenDetail(DebugInfo info)
    {
        SetChildActive("LogDetailView", true);
        if (_detailText != null)
            _detailText.text = ShortTime(info.now) + ":<color=" + ColourOf(info.type) + ">" + info.condition + "</color>\n" + info.stackTrace;
        _copyMessage = info.condition;
    }

    /// <summary>The message the copy button copies (empty until one is opened).</summary>
    public string CopyMessage => _copyMessage;

    // ---- settings groups ---------------------------------------------------------------------

    private const string Groups = "SettingView/Viewport/Content/";

    private void ShowGroups(bool lobby, bool survival, bool battle)
    {
        SetChildActive(Groups + "lobby", lobby);
        SetChildActive(Groups + "survival", survival);
        SetChildActive(Groups + "normalAndSurvival", battle);
    }

    /// <summary>Gate battle on: its groups shown and the lobby's hidden; off: back to the lobby group.</summary>
    public void NormalModeOnOff(bool on)
    {
        if (on) ShowGroups(lobby: false, survival: false, battle: true);
        else ShowGroups(lobby: true, survival: true, battle: false);
    }

    /// <summary>Survival run on: the survival and battle groups shown; off: the lobby group alone.</summary>
    public void SurvivalModeOnOff(bool on)
    {
        if (on) ShowGroups(lobby: false, survival: true, battle: true);
        else ShowGroups(lobby: true, survival: false, battle: false);
    }

    private void SetChildActive(string path, bool active)
    {
        var t = transform.Find(path);
        if (t != null) t.gameObject.SetActive(active);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) Debug.LogMessageReceived -= OnLog;
        _subscribed = false;
        if (instance == this) instance = null;
    }

    internal static void ResetForTests()
    {
        if (instance != null && !instance.IsDestroyed && instance._subscribed)
        {
            Debug.LogMessageReceived -= instance.OnLog;
            instance._subscribed = false;
        }
        instance = null;
    }
}
