/*
 * Checks how AppFacade keeps its managers: a registry from exact names to objects, where component
 * managers live on the GameObject named by ManagerName.Game. Tests either let
 * ShellWorld.StartScene bring up the full set through Main, or reset the world and call AddManager
 * themselves. An entry counts only while its component is alive, so several tests destroy one and
 * look at what lookup and registration do next. The rest cover the hook that runs before
 * registration and the references held by Facade and Base.
 */
using Engine;
using Quellbase;
using SDK;

namespace Game.Tests;

public class ShellRegistryTests
{
    /// <summary>
    /// The order matters, because it is compared with both the registered names and the components
    /// on the framework object. A new manager has to be listed at the position where start-up adds
    /// it. Name and type are given separately since they can differ, as with TimerManager under
    /// "TimeManager".
    /// </summary>
    private static readonly (string name, Type type)[] Registered =
    {
        ("LuaManager", typeof(LuaManager)),
        ("PanelManager", typeof(PanelManager)),
        ("SoundManager", typeof(SoundManager)),
        ("TimeManager", typeof(TimerManager)),
        ("NetworkManager", typeof(NetworkManager)),
        ("ResourceManager", typeof(ResourceManager)),
        ("ThreadManager", typeof(ThreadManager)),
        ("ObjectPoolManager", typeof(ObjectPoolManager)),
        ("GameManager", typeof(GameManager)),
    };

    [Fact]
    public void StartUp_registers_the_nine_managers_in_order_on_the_framework_object()
    {
        var w = ShellWorld.Fresh();
        var (gm, _) = ShellWorld.StartScene(w);

        Assert.Same(Main._Instance, gm.GetComponent<Main>());
        Assert.Equal(Registered.Select(r => r.name), AppFacade.Instance.ManagerNames);
        var managers = gm.GetComponents<Manager>();
        Assert.Equal(Registered.Select(r => r.type), managers.Select(m => m.GetType()));
        foreach (var (name, type) in Registered)
        {
            var m = AppFacade.Instance.GetManager<Manager>(name);
            Assert.NotNull(m);
            Assert.IsType(type, m);
            Assert.Same(gm, m.gameObject);
        }
        Assert.Equal("Android", SDKManager.Instance.os);
        Assert.Equal("kelvo_index", SDKManager.Instance.channel);
    }

    [Fact]
    public void Second_AddManager_returns_the_registered_manager_and_adds_nothing()
    {
        var w = ShellWorld.Fresh();
        var (gm, _) = ShellWorld.StartScene(w);
        int before = gm.Components.Count;

        var again = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);

        Assert.NotNull(again);
        Assert.Same(AppFacade.Instance.GetManager<TimerManager>("TimeManager"), again);
        // An unchanged component count shows that no second TimerManager was attached before the
        // existing one was found.
        Assert.Equal(before, gm.Components.Count);
    }

    [Fact]
    public void First_AddManager_returns_null_and_the_manager_is_read_back_by_name()
    {
        ShellWorld.Fresh();
        // Only the framework object is made, without Main, so the registry is still empty when
        // AddManager is called.
        new GameObject(ManagerName.Game);

        // AddManager returns a manager only when the name is already taken by one of that type.
        // For a manager it has just created it returns null, so a caller has to read it back with
        // GetManager.
        Assert.Null(AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer));
        Assert.NotNull(AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer));
    }

    [Theory]
    [InlineData("TimerManager", false)] // the class name is not the registration name
    [InlineData("TimeManager", true)]
    [InlineData("timemanager", false)] // names are compared exactly
    [InlineData("NoSuchManager", false)]
    public void GetManager_finds_managers_by_their_exact_registration_name(string name, bool found)
    {
        var w = ShellWorld.Fresh();
        ShellWorld.StartScene(w);

        Assert.Equal(found, AppFacade.Instance.GetManager<TimerManager>(name) != null);
    }

    [Fact]
    public void GetManager_of_another_type_yields_null()
    {
        var w = ShellWorld.Fresh();
        ShellWorld.StartScene(w);

        // The name exists but holds a TimerManager. The mismatch gives null, not a cast exception.
        Assert.Null(AppFacade.Instance.GetManager<SoundManager>(ManagerName.Timer));
    }

    [Fact]
    public void A_second_StartUp_starts_from_an_empty_registry()
    {
        var w = ShellWorld.Fresh();
        ShellWorld.StartScene(w);
        // This entry tells a cleared registry from one that was merely filled again: if it
        // survived StartUp, there would be ten names and not nine.
        AppFacade.Instance.AddManager("Extra", new object());

        AppFacade.Instance.StartUp();

        Assert.Null(AppFacade.Instance.GetManager<object>("Extra"));
        Assert.Equal(Registered.Length, AppFacade.Instance.ManagerNames.Count);
    }

    [Fact]
    public void AddManager_by_object_keeps_the_first_registration()
    {
        ShellWorld.Fresh();
        var first = new object();

        AppFacade.Instance.AddManager("Thing", first);
        // The second object is dropped without replacing the first.
        AppFacade.Instance.AddManager("Thing", new object());

        Assert.Same(first, AppFacade.Instance.GetManager<object>("Thing"));
    }

    [Fact]
    public void RemoveManager_destroys_the_component_and_forgets_the_name()
    {
        var w = ShellWorld.Fresh();
        ShellWorld.StartScene(w);
        var timer = AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer)!;

        AppFacade.Instance.RemoveManager(ManagerName.Timer);
        // The name is forgotten and the component destroyed; the destruction is checked after a
        // frame has run.
        w.Step(1f / 60f);

        Assert.True(timer.IsDestroyed);
        Assert.Null(AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer));
        AppFacade.Instance.RemoveManager("NeverThere"); // nothing happens
    }

    [Fact]
    public void A_destroyed_manager_is_added_again_under_its_name()
    {
        var w = ShellWorld.Fresh();
        var (gm, _) = ShellWorld.StartScene(w);
        var old = AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer)!;
        // This goes past RemoveManager, so nobody tells the registry that the component is gone.
        // Lookup must still treat the dead component as missing, and AddManager must be able to
        // fill the name again.
        GameObject.DestroyImmediate(old);

        Assert.Null(AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer));
        AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);

        var fresh = AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer);
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        Assert.Single(gm.GetComponents<TimerManager>());
    }

    [Fact]
    public void A_live_manager_of_another_type_keeps_its_name()
    {
        var w = ShellWorld.Fresh();
        var (gm, _) = ShellWorld.StartScene(w);
        using var log = new LogCapture();

        // The name belongs to a live TimerManager, so the call is refused with an error that names
        // it. Start-up has already attached one SoundManager, which is why a single one afterwards
        // means that none was added.
        Assert.Null(AppFacade.Instance.AddManager<SoundManager>(ManagerName.Timer));

        Assert.IsType<TimerManager>(AppFacade.Instance.GetManager<Manager>(ManagerName.Timer));
        Assert.Single(gm.GetComponents<SoundManager>());
        Assert.Equal(1, log.Count(LogType.Error, "TimeManager"));
    }

    [Fact]
    public void Without_the_framework_object_no_manager_is_added()
    {
        ShellWorld.Fresh();
        using var log = new LogCapture();

        // A component manager needs the framework object to live on. Without it nothing is
        // registered, and the log names the object that was looked for.
        Assert.Null(AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer));
        Assert.Null(AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer));
        Assert.True(log.Has("GameManager"));
    }

    [Fact]
    public void The_framework_object_is_looked_up_again_once_destroyed()
    {
        ShellWorld.Fresh();
        var first = new GameObject(ManagerName.Game);
        // After this first read the object is destroyed and another made under the same name. The
        // property must then give the new one and not a reference to the destroyed one.
        Assert.Same(first, Facade.AppGameManager);

        GameObject.DestroyImmediate(first);
        var second = new GameObject(ManagerName.Game);

        Assert.Same(second, Facade.AppGameManager);
    }

    [Fact]
    public void Start_view_goes_on_the_start_panel_before_the_managers()
    {
        var w = ShellWorld.Fresh();
        // The hook is static and outlives the test, so it is put back in the finally block.
        // Otherwise later start-ups would still call this test's lambda.
        var saved = AppFacade.AddStartView;
        GameObject? seen = null;
        // Minus one cannot be a real count, so it tells a hook that never ran from one that ran
        // with an empty registry.
        int managersAtHook = -1;
        AppFacade.AddStartView = panel => { seen = panel; managersAtHook = AppFacade.Instance.ManagerNames.Count; };
        try
        {
            var (_, panel) = ShellWorld.StartScene(w);
            Assert.Same(panel, seen);
            Assert.Equal(0, managersAtHook);
        }
        finally
        {
            AppFacade.AddStartView = saved;
        }
    }

    [Fact]
    public void The_update_view_is_put_on_the_start_panel()
    {
        var w = ShellWorld.Fresh();
        var (gm, panel) = ShellWorld.StartScene(w);

        Assert.NotNull(panel.GetComponent<AppView>());
        Assert.Null(gm.GetComponent<AppView>());
    }

    private sealed class ProbeView : Base
    {
        /// <summary>
        /// Opens the TimerManager member inherited from Base to the test.
        /// </summary>
        public TimerManager? Timer => TimerManager;
    }

    [Fact]
    public void Base_holds_a_manager_and_looks_it_up_again_once_destroyed()
    {
        var w = ShellWorld.Fresh();
        var (gm, _) = ShellWorld.StartScene(w);
        var probe = gm.AddComponent<ProbeView>();
        // The first read makes Base hold this manager. It is then removed, destroyed during the
        // step and replaced, so the next read must notice that the held one is dead and ask the
        // registry again.
        var first = probe.Timer;
        Assert.Same(AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer), first);

        AppFacade.Instance.RemoveManager(ManagerName.Timer);
        w.Step(1f / 60f);
        AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);

        Assert.NotSame(first, probe.Timer);
        Assert.Same(AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer), probe.Timer);
    }
}
