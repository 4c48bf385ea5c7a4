namespace Quellbase;

public interface IController
{
    void RegisterCommand(string messageName, Type commandType);
    void RegisterViewCommand(IView view, string[] commandNames);
    void ExecuteCommand(IMessage message);
    void RemoveCommand(string messageName);
    void RemoveViewCommand(IView view, string[] commandNames);
    bool HasCommand(string messageName);
}

/// <summary>
/// The notification bus: views listen to names; a notification reaches every listening view in the order the
/// views were first registered. Views are called outside the lock, so they may (un)register while handling.
/// </summary>
public class Controller : IController
{
    protected readonly OrderedDictionary<IView, List<string>> m_viewCmdMap = new(ReferenceEqualityComparer.Instance);
    protected readonly object m_syncRoot = new();

    protected static volatile IController? m_instance;
    protected static readonly object m_staticSyncRoot = new();

    protected Controller()
    {
        InitializeController();
    }

    public static IController Instance
    {
        get
        {
            if (m_instance == null)
            {
                lock (m_staticSyncRoot)
                {
                    m_instance ??= new Controller();
                }
            }
            return m_instance;
        }
    }

    /// <summary>Drop the one controller so each test starts with an empty bus.</summary>
    internal static void ResetForTests()
    {
        lock (m_staticSyncRoot) m_instance = null;
    }

    protected virtual void InitializeController() { }

    public virtual void ExecuteCommand(IMessage note)
    {
        List<IView> listeners = new();
        lock (m_syncRoot)
        {
            foreach (var (view, names) in m_viewCmdMap)
                if (names.Contains(note.Name)) listeners.Add(view);
        }
        foreach (var view in listeners) view.OnMessage(note);
    }

    // Commands are registered by name only in the original framework and never executed.
    public virtual void RegisterCommand(string messageName, Type commandType) { }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out var list))
            {
                foreach (var name in commandNames)
                    if (!list.Contains(name)) list.Add(name);
            }
            else
            {
                m_viewCmdMap.Add(view, commandNames.Distinct().ToList());
            }
        }
    }

    public virtual bool HasCommand(string messageName) => false;

    public virtual void RemoveCommand(string messageName) { }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list)) return;
            foreach (var name in commandNames)
            {
                list.Remove(name);
                if (list.Count == 0)
                {
                    m_viewCmdMap.Remove(view);
                    return;
                }
            }
        }
    }

    /// <summary>Whether the view is in the map (tests and diagnostics).</summary>
    internal bool IsRegistered(IView view)
    {
        lock (m_syncRoot) return m_viewCmdMap.ContainsKey(view);
    }
}
