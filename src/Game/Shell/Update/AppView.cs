using System.Globalization;
using Engine;
using Engine.Tweening;

namespace Quellbase;

/// <summary>
/// The start screen of the update: the opening animation, the progress bar and its text, and the window
/// that asks to confirm the download size (or offers a retry after a failure). Starts the scripts once,
/// when both the update and the animation have ended.
/// </summary>
public class AppView : View
{
    /// <summary>The size is known and the confirm button may act.</summary>
    public static bool canUpdate;

    private bool isStartAniEnd;
    private bool updateEnd;
    private bool scriptsStarted;
    private bool retry;

    internal UpdateScreen Screen { get; private set; } = null!;

    /// <summary>Runs the scripts on the Lua host: search paths, Main.lua and Main, the looper, the patch chunk.</summary>
    internal static Action<LuaManager?> StartScripts = RunScripts;

    internal static void RunScripts(LuaManager? lua)
    {
        if (lua == null)
        {
            Debug.LogError("AppView: no Lua host to start the scripts");
            return;
        }
        var world = World.Current;
        world.Guard(lua, nameof(LuaManager.InitStart), lua.InitStart);
        world.Guard(lua, nameof(LuaManager.StartMain), lua.StartMain);
        world.Guard(lua, nameof(LuaManager.StartLooper), lua.StartLooper);
        world.Guard(lua, nameof(LuaManager.DoString), () => lua.DoString("_G.patch.set_active(1, 0, 435)"));
    }

    private readonly List<string> MessageList =
    [
        NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_EXTRACT, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_PROGRESS,
        NotiConst.UPDATE_PROGRESS_MAX, NotiConst.UPDATE_END, NotiConst.UPDATE_SIZE, NotiConst.UPDATE_SHOW_WINDOW,
        UpdateFlow.UpdateRetry,
    ];

    public bool ScriptsStarted => scriptsStarted;

    protected override void Awake() => Screen = new UpdateScreen(gameObject);

    protected override void Start()
    {
        canUpdate = false;
        isStartAniEnd = false;
        updateEnd = false;
        RemoveMessage(this, MessageList);
        gameObject.SetActive(true);
        Screen.ShowBar(true);
        OpeningAnimation();
        Screen.ShowWindow(false);
        Screen.OnConfirm = OnClickUpdate;
        Screen.OnOffline = OnClickOffline;
        Screen.WireButton();
        Screen.SetWindowText("计算更新大小中。");
        RegisterMessage(this, MessageList);
    }

    // "start_ani/bg" fades from clear to white over 1.5 s, then a 1 s value tween serves as a delay.
    private void OpeningAnimation()
    {
        Screen.SetStartAlpha(0);
        Tweens.To(() => Screen.StartAlpha, Screen.SetStartAlpha, 1f, 1.5f).OnComplete(() =>
            Tweens.To(() => 1f, _ => { }, 1f, 1f).OnComplete(() =>
            {
                Screen.HideStartAnimation();
                isStartAniEnd = true;
                UpdateEnd();
            }));
    }

    public override void OnMessage(IMessage message)
    {
        var body = message.Body;
        switch (message.Name)
        {
            case NotiConst.UPDATE_MESSAGE:
            case NotiConst.UPDATE_EXTRACT:
            case NotiConst.UPDATE_DOWNLOAD:
                UpdateMessage(Text(body));
                break;
            case NotiConst.UPDATE_PROGRESS:
                if (int.TryParse(Text(body), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) UpdateProgress(v);
                break;
            case NotiConst.UPDATE_PROGRESS_MAX:
                if (int.TryParse(Text(body), NumberStyles.Integer, CultureInfo.InvariantCulture, out var max)) UpdateProgressMax(max);
                break;
            case NotiConst.UPDATE_SHOW_WINDOW:
                retry = false;
                Screen.SetButtonText("确定");
                Screen.ShowOffline(false);
                Screen.ShowWindow(true);
                UpdateMessage(Text(body));
                break;
            case NotiConst.UPDATE_SIZE:
                canUpdate = true;
                Screen.SetWindowText("当前游戏版本有<color=#ff0000>" + Text(body) + "MB</color>内容需要更新，建议在wifi环境内进行。是否立即更新？");
                break;
            case UpdateFlow.UpdateRetry:
                retry = true;
                canUpdate = false;
                UpdateMessage(Text(body));
                // With a complete installed set the player may also play on without the update.
                bool offline = facade.GetManager<GameManager>(ManagerName.Game)?.CanPlayOffline ?? false;
                Screen.SetWindowText(Text(body) + (offline ? "\n点击重试,或以当前版本进入游戏" : "\n点击按钮重试"));
                Screen.SetButtonText("重试");
                Screen.ShowOffline(offline);
                Screen.ShowWindow(true);
                break;
            case NotiConst.UPDATE_END:
                updateEnd = true;
                UpdateEnd();
                break;
        }
    }

    public void UpdateMessage(string data) => Screen.SetBarText(data);
    public void UpdateExtract(string data) => Screen.SetBarText(data);
    public void UpdateDownload(string data) => Screen.SetBarText(data);
    public void UpdateProgress(int data) => Screen.SetProgress(data);
    public void UpdateProgressMax(int data) => Screen.SetProgressMax(data);

    public void OnClickUpdate()
    {
        if (retry)
        {
            retry = false;
            Screen.ShowOffline(false);
            Screen.ShowWindow(false);
            Screen.SetWindowText("计算更新大小中。");
            facade.GetManager<GameManager>(ManagerName.Game)?.CheckExtractResource();
            return;
        }
        if (!canUpdate) return;
        GameManager.waitUpdate = false;
        Screen.ShowWindow(false);
    }

    public void OnClickOffline()
    {
        if (!retry) return;
        var game = facade.GetManager<GameManager>(ManagerName.Game);
        if (game is not { CanPlayOffline: true }) return;
        retry = false;
        Screen.ShowOffline(false);
        Screen.ShowWindow(false);
        game.PlayOffline();
    }

    public void UpdateEnd()
    {
        // A second "UpdateEnd" (the scripts may run the chain again) must not start a second Main and looper.
        if (!isStartAniEnd || !updateEnd || scriptsStarted) return;
        scriptsStarted = true;
        RemoveMessage(this, [NotiConst.UPDATE_END]);
        Screen.ShowBar(false);
        StartScripts(LuaManager);
    }

    // Bodies arrive as text, numbers or doubles; numbers are written the same on every locale ("0.1").
    private static string Text(object? body) => Convert.ToString(body, CultureInfo.InvariantCulture) ?? "";

    protected override void OnDestroy()
    {
        RemoveMessage(this, MessageList);
        Debug.Log("~AppView was destory");
    }
}
