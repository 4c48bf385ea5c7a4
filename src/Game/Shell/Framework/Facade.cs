using Engine;

namespace Quellbase;

/// <summary>
/// The manager registry and the front of the notification bus. Managers are components of the framework
/// object "GameManager", which the start scene holds; the facade only looks it up, never creates it.
/// </summary>
public class Facade
{
    protected IController? m_controller;
    protected static GameObject? m_GameManager;
    // The world the held framework object lives in: a new world (tests) means a new lookup.
    private static World? m_GameManagerWorld;
    protected static OrderedDictionary<string, object> m_Managers = new(StringComparer.Ordinal);

    protected Facade()
    {
        InitFramework();
    }

    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    /// <summary>The framework object, looked up by name on first use and again once the held one is gone.</summary>
    public static GameObject? AppGameManager
    {
        get
        {
            if (!Engine.Object.IsAlive(m_GameManager) || m_GameManagerWorld != World.Current)
            {
                m_GameManager = GameObject.Find(ManagerName.Game);
                m_GameManagerWorld = m_GameManager == null ? null : World.Current;
            }
            return m_GameManager;
        }
    }

    protected static void ClearManagers() => m_Managers = new OrderedDictionary<string, object>(StringComparer.Ordinal);

    public virtual void RegisterCommand(string commandName, Type commandType) =>
        m_controller!.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandName)
    {
        foreach (var name in commandName) RemoveCommand(name);
    }

    public void SendMessageCommand(string message, object? body = null) =>
        m_controller!.ExecuteCommand(new Message(message, body));

    /// <summary>
    /// Adds manager <typeparamref name="T"/> to the framework object under <paramref name="typeName"/>.
    /// Returns the registered one when it is already there; after adding a new one it returns null, so the
    /// caller reads it back with GetManager.
    /// </summary>
    public T? AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out var held))
        {
            if (held is T live && !live.IsDestroyed) return live;
            if (held is Component { IsDestroyed: false })
            {
                // A live manager of another kind keeps its name: one entry per name.
                Debug.LogError($"AddManager: {typeName} is already held by {held.GetType().Name}, not {typeof(T).Name}");
                return null;
            }
        }
        var host = AppGameManager;
        if (host == null)
        {
            Debug.LogError($"AddManager: no framework object \"{ManagerName.Game}\" for {typeName}");
            return null;
        }
        var added = host.AddComponent<T>();
        m_Managers[typeName] = added;
        return null;
    }

    /// <summary>Registers an object under a name unless the name is taken.</summary>
    public void AddManager(string typeName, object obj)
    {
        m_Managers.TryAdd(typeName, obj);
    }

    /// <summary>The object registered under the name, or null when absent, destroyed or of another type.</summary>
    public T? GetManager<T>(string typeName) where T : class
    {
        if (!m_Managers.TryGetValue(typeName, out var held)) return null;
        if (held is Engine.Object { IsDestroyed: true }) return null;
        return held as T;
    }

    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out var held)) return;
        if (held is Component c) GameObject.Destroy(c);
        m_Managers.Remove(typeName);
    }

    /// <summary>Registered names in registration order (diagnostics and tests).</summary>
    internal IReadOnlyCollection<string> ManagerNames => m_Managers.Keys;
}

/// <summary>The application facade: start-up registers the nine managers in their fixed order.</summary>
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    public AppFacade() : base() { }

    public static AppFacade Instance => _instance ??= new AppFacade();

    protected override void InitFramework()
    {
        base.InitFramework();
    }

    public void StartUp()
    {
        ClearManagers();
        Execute();
    }

    private void Execute()
    {
        if (!Util.CheckEnvironment()) return;

        var startPanel = GameObject.Find("StartPanel");
        if (startPanel != null)
        {
            // A hook set by tests stands in for the update view; otherwise the view goes on the panel.
            if (AddStartView != null) AddStartView(startPanel);
            else startPanel.AddComponent<AppView>();
        }

        // Creation callbacks run inside AddManager, so the Lua state exists before the panel manager.
        AddManager<LuaManager>(ManagerName.Lua);
        AddManager<PanelManager>(ManagerName.Panel);
        AddManager<SoundManager>(ManagerName.Sound);
        AddManager<TimerManager>(ManagerName.Timer);
        AddManager<NetworkManager>(ManagerName.Network);
        AddManager<ResourceManager>(ManagerName.Resource);
        AddManager<ThreadManager>(ManagerName.Thread);
        AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        AddManager<GameManager>(ManagerName.Game);
    }

    /// <summary>When set, stands in for the update view on "StartPanel" (tests put a probe there).</summary>
    public static Action<GameObject>? AddStartView;

    /// <summary>Forget the facade, the framework object and the registry (each test starts clean).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        m_GameManager = null;
        ClearManagers();
        Controller.ResetForTests();
    }
}
