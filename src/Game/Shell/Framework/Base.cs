using LuaBinding;
using Engine;

namespace Quellbase;

/// <summary>Engine component base of the shell's managers and views: cached manager lookups and view registration.</summary>
[LuaExpose]
public class Base : MonoBehaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private NetworkManager? m_NetMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;

    /// <summary>Registers the view for the names; nothing for a null or empty list.</summary>
    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => Lookup(ref m_LuaMgr, ManagerName.Lua);
    protected ResourceManager? ResManager => Lookup(ref m_ResMgr, ManagerName.Resource);
    protected NetworkManager? NetManager => Lookup(ref m_NetMgr, ManagerName.Network);
    protected SoundManager? SoundManager => Lookup(ref m_SoundMgr, ManagerName.Sound);
    protected TimerManager? TimerManager => Lookup(ref m_TimerMgr, ManagerName.Timer);
    protected ThreadManager? ThreadManager => Lookup(ref m_ThreadMgr, ManagerName.Thread);
    protected ObjectPoolManager? ObjPoolManager => Lookup(ref m_ObjectPoolMgr, ManagerName.ObjectPool);

    // Held on first use; a held manager that has been destroyed is looked up again.
    private T? Lookup<T>(ref T? held, string name) where T : Manager
    {
        if (held == null || held.IsDestroyed) held = facade.GetManager<T>(name);
        return held;
    }
}

/// <summary>A framework manager: a component of the framework object "GameManager".</summary>
[LuaExpose]
public class Manager : Base
{
    protected override void Start() { }

    protected override void Update() { }
}

/// <summary>A component that listens to framework notifications.</summary>
[LuaExpose]
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}
