using Quellbase;
using Servers.Game;
using Servers.Game.Endless;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The stand-in game server with endless rules on a free port, and a battle fixture's scripts entering a room on it.</summary>
internal static class EndlessOnline
{
    private static string Dir => AppContext.BaseDirectory;

    /// <summary>A started server with endless rules the caller makes from the demo config; its log lines go to <paramref name="log"/> when given.</summary>
    public static (GameServer Server, EndlessRules Rules) Start(Func<GameServer, EndlessConfig, EndlessRules> rulesOf, List<string>? log = null, TimeSpan? tick = null)
    {
        var schema = GameServer.LoadSchema(Path.Combine(Dir, "content/lua/net/game.sproto"));
        var server = tick is { } t ? new GameServer(schema, 0) { TickInterval = t } : new GameServer(schema, 0);
        server.Log = log == null ? _ => { } : l => { lock (log) log.Add(l); };
        var rules = rulesOf(server, EndlessConfig.Load(Path.Combine(Dir, "content/lua/config/endless.lua")));
        server.Start();
        return (server, rules);
    }

    /// <summary>The fixture's scripts connect, log in as <paramref name="name"/> and enter <paramref name="room"/>.</summary>
    public static void Enter(BattleFixture f, int port, int room, string name = "game")
    {
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        f.Lua.DoString("local N = require('net.network') assert(N.Load(" + LuaBinding.LuaLiteral.String(f.DataDir + "lua") + "))"
            + " local E = require('net.endless') E.attach(N)"
            + " N.On('connect', function() N.Send('login', { name = " + LuaBinding.LuaLiteral.String(name) + " }) end)"
            + " N.On('login', function() E.enter(" + room + ") end)"
            + " N.Connect('127.0.0.1', " + port + ")");
    }

    /// <summary>
    /// Steps fixed time until a state holds; the server answers on its own threads, so each step yields a moment
    /// to them. Fails with <paramref name="why"/> after the deadline.
    /// </summary>
    public static void StepUntil(BattleFixture f, Func<bool> done, string what, DateTime deadline, Func<string> why, Action? each = null)
    {
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("timed out waiting for " + what + "\n" + why());
            each?.Invoke();
            f.World.Step(BattleFixture.Step);
            Thread.Sleep(1);
        }
    }
}
