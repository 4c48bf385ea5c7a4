using APP;
using Engine;
using Engine.UI;
using LuaBinding;
using Quellbase;

namespace EndToEnd.Tests;

/// <summary>
/// A headless client on the main scene with the real scripts: the Lua host, the framework timer and the
/// panel manager, the demo scripts copied to a temporary data directory, and the battle scripts started the
/// way Main.lua starts them. Frames run at a fixed 0.02 s, one battle tick each.
/// </summary>
public sealed class BattleFixture : IDisposable
{
    public const float Step = 0.02f;
    public World World { get; }
    public LuaManager Lua { get; }
    public string DataDir { get; }
    public List<(string Text, LogType Type)> Log { get; } = new();

    /// <param name="record">Have the demo services keep every report in <c>services.record</c> for the test to read.</param>
    public BattleFixture(bool record = true)
    {
        World = World.Reset();
        AppFacade.ResetForTests();
        BattleStatics.ResetForTests();
        GameLogic.ResetForTests();
        Debug.LogMessageReceived += OnLog;
        World.SceneSource = new JsonSceneSource();
        DataDir = Directory.CreateTempSubdirectory("quell-battle-").FullName + "/";
        ShellSettings.Override(new Dictionary<string, string> { [ShellSettings.DataDirKey] = DataDir });
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content", "lua"), DataDir + "lua");
        SceneManager.LoadScene("main", LoadSceneMode.Single);
        // The update flow is not under test: the framework comes up by hand instead of through Main.
        var main = GameObject.Find(ManagerName.Game)!;
        Engine.Object.DestroyImmediate(main.GetComponent<Main>()!);
        GameObject.Find("StartPanel")?.SetActive(false); // the update view's job once the update is over
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        Lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Lua.InitStart();
        if (record) Lua.DoString("keep_battle_record = true");
        Lua.StartMain();
        Lua.StartLooper();
        Lua.DoString("_G.patch.set_active(1, 0, 435)");
        Lua.DoString("require \"battle.battle\"");
        Frames(40); // the gate buttons wait for the lobby, then settle
    }

    public GameLogic Logic => GameLogic.Instance;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Step);
    }

    public object? Eval(string expr) => Lua.State!.DoStringResults("return " + expr) is { Length: > 0 } r ? r[0] : null;

    public int Count(string what) => Convert.ToInt32(Eval("require('battle.services').count(" + LuaLiteral.Of(what) + ")"));

    /// <summary>Presses the lobby's gate button of a gate type.</summary>
    public void Press(int kind)
    {
        var go = (GameObject)Eval("require('battle.gates').buttons[" + kind + "]")!;
        go.GetComponent<Button>()!.onClick.Invoke();
    }

    /// <summary>Presses the gate button and runs frames until the scene-in step has run.</summary>
    public void StartGate(int kind)
    {
        Press(kind);
        for (int i = 0; i < 200 && Logic.State != BattleState.Started; i++) World.Step(Step);
        Assert.Equal(BattleState.Started, Logic.State);
    }

    /// <summary>Starts a gate of a type with overrides (a Lua table literal) and runs until it has started.</summary>
    public void StartGateWith(int kind, string overrides)
    {
        var r = Lua.State!.DoStringResults("return require('battle.gates').start(" + kind + ", " + overrides + ")");
        Assert.True(r[0] is true, "start refused: " + (r.Length > 1 ? r[1] : null));
        for (int i = 0; i < 200 && Logic.State != BattleState.Started; i++) World.Step(Step);
        Assert.Equal(BattleState.Started, Logic.State);
    }

    /// <summary>Steps until a state holds, at most a number of steps; says whether it holds.</summary>
    public bool StepUntil(Func<bool> done, int max)
    {
        for (int i = 0; i < max && !done(); i++) World.Step(Step);
        return done();
    }

    public bool Logged(string part, LogType? type = null) => Log.Any(e => e.Text.Contains(part, StringComparison.Ordinal) && (type == null || e.Type == type));

    private void OnLog(string text, string stack, LogType type) => Log.Add((text, type));

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to), true);
    }

    public void Dispose()
    {
        Lua.Close();
        Debug.LogMessageReceived -= OnLog;
        ShellSettings.Override(null);
        GameLogic.ResetForTests();
        BattleStatics.ResetForTests();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>Battle tests share the engine's and the driver's statics: they run one at a time, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BattleCollection
{
    public const string Name = "Battle";
}
