using Engine;
using LuaBinding;
using Quellbase;

namespace Game.Tests.Shell;

/// <summary>
/// A headless world with the framework object, a temporary data directory holding the demo scripts, and the
/// engine log captured. The LuaManager is registered the way the facade does it.
/// </summary>
public sealed class LuaHostFixture : IDisposable
{
    public string DataDir { get; }
    public List<(string Text, LogType Type)> Log { get; } = new();
    public LuaManager Manager { get; }

    public LuaHostFixture(bool withScripts = true)
    {
        World.Reset();
        AppFacade.ResetForTests();
        Debug.LogMessageReceived += OnLog;
        DataDir = Directory.CreateTempSubdirectory("quell-host-").FullName + "/";
        ShellSettings.Override(new Dictionary<string, string> { [ShellSettings.DataDirKey] = DataDir });
        if (withScripts)
        {
            Directory.CreateDirectory(DataDir + "lua/bases");
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "lua", "Main.lua"), DataDir + "lua/Main.lua");
            // The same name in "bases" must lose to the one in "lua".
            File.WriteAllText(DataDir + "lua/bases/Main.lua", "decoy = true function Main() decoyMain = true end");
        }
        new GameObject(ManagerName.Game);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
    }

    public LuaState Lua => Manager.State!;

    public object? Eval(string expr) => Lua.DoStringResults("return " + expr) is { Length: > 0 } r ? r[0] : null;

    private void OnLog(string text, string stack, LogType type) => Log.Add((text, type));

    public void StartScripts()
    {
        Manager.InitStart();
        Manager.StartMain();
        Manager.StartLooper();
        Manager.DoString("_G.patch.set_active(1, 0, 435)");
    }

    public void Dispose()
    {
        Manager.Close();
        Debug.LogMessageReceived -= OnLog;
        ShellSettings.Override(null);
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
