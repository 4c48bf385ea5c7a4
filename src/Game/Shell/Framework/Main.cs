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
        SDKManager.Instance.Init();
        AppFacade.Instance.StartUp();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space)) jumptoouturl.StartURL(ShellSettings.PackageDownloadUrl);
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
