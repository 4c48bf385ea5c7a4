using Engine;
using SDK;

namespace Quellbase;

/// <summary>The entry component on the start scene: brings up the Android bridge, then the framework.</summary>
public class Main : MonoBehaviour
{
    private static Main? m_Instance;

    public static Main? _Instance => m_Instance;

    protected override void Start()
    {
        m_Instance = this;
        if (ShellSettings.DebugMode) EnterDebugMode();
        SDKManager.Instance.Init();
        AppFacade.Instance.StartUp();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space)) jumptoouturl.StartURL(ShellSettings.PackageDownloadUrl);
        if (APP.GameLogic.debugMode && Input.GetKeyDown(ConsoleKey)) Debuger.DebugHelper.ToggleConsole();
    }

    /// <summary>Opens and closes the debug console's log page in debug mode.</summary>
    public const KeyCode ConsoleKey = KeyCode.F1;

    // The console is made at once so that it captures the start-up and the lobby, not only the battles.
    private static void EnterDebugMode()
    {
        APP.GameLogic.debugMode = true;
        _ = Debuger.DebugHelper.Instance;
        Debug.Log("debug mode: the console opens with " + ConsoleKey);
    }

    protected override void OnDestroy()
    {
        if (m_Instance == this) m_Instance = null;
    }
}

/// <summary>The load hook: makes sure the start scene "main" is the one running.</summary>
public static class StartScene
{
    public const string MainSceneName = "main";

    /// <summary>Runs once after the first scene has loaded.</summary>
    public static void Initialize()
    {
        if (SceneManager.GetActiveScene().name != MainSceneName)
            SceneManager.LoadScene(MainSceneName, LoadSceneMode.Single);
    }
}
