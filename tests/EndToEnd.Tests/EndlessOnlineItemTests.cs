using APP;
using Engine;
using Quellbase;
using Servers.Game;
using Servers.Game.Endless;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The game with its scripts against the stand-in: a card played online, its hits, the kills, the drops and their take.</summary>
[Collection(BattleCollection.Name)]
public class EndlessOnlineItemTests
{
    [Fact]
    public void A_poison_card_played_online_kills_by_the_servers_count_and_the_drops_are_taken()
    {
        var dir = AppContext.BaseDirectory;
        using var server = new GameServer(GameServer.LoadSchema(Path.Combine(dir, "content/lua/net/game.sproto")), 0) { TickInterval = TimeSpan.FromMilliseconds(50) };
        var log = new List<string>();
        server.Log = l => { lock (log) log.Add(l); };
        var rules = new EndlessRules(server, EndlessConfig.Load(Path.Combine(dir, "content/lua/config/endless.lua"))) { SpawnEveryTicks = 4, MaxLiveEnemies = 12, DropEvery = 1 };
        server.Start();

        using var f = new BattleFixture();
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        f.Lua.DoString("local N = require('net.network') assert(N.Load(" + LuaBinding.LuaLiteral.String(f.DataDir + "lua") + "))"
            + " local E = require('net.endless') E.attach(N)"
            + " N.On('connect', function() N.Send('login', { name = 'game' }) end)"
            + " N.On('login', function() E.enter(6) end)"
            + " N.Connect('127.0.0.1', " + server.Port + ")");
        var deadline = DateTime.UtcNow.AddSeconds(120);
        void Until(Func<bool> done, string what, Action? each = null)
        {
            while (!done())
            {
                if (DateTime.UtcNow > deadline) Assert.Fail("timed out waiting for " + what + "\n" + string.Join("\n", log));
                each?.Invoke();
                f.World.Step(BattleFixture.Step);
                Thread.Sleep(1);
            }
        }
        Until(() => f.Logic.State == BattleState.Started, "the endless battle");
        var self = f.Logic.endlessPlayer!;
        Until(() => f.Logic.arrayList!.Any(a => a.enemyList.Any(e => e.isRunning)), "a formation up");

        // The card goes to the server, which confirms it; the ring then follows the player.
        f.Lua.DoString("require('net.endless').use_card(1)");
        var poison = (PoisonItem)f.Logic.endlessItemList![0]!;
        Until(() => poison.isStart, "the confirmed card");
        var room = rules.State(server.Room(6));
        // The player keeps to the nearest enemy: the ring's hits kill by the server's count, and each kill drops.
        void Chase()
        {
            var e = f.Logic.arrayList!.SelectMany(a => a.enemyList).FirstOrDefault(x => x.isRunning);
            if (e != null) self.transform.position = e.transform.position with { Y = 0 } + new System.Numerics.Vector3(2.5f, 0, 0);
            if (!poison.isStart) poison.Start(self);
        }
        Until(() => room.Kills >= 1 && f.Logic.rewardList!.OfType<EndlessItemBallAI>().Any(), "a kill and its ball", Chase);

        // The player walks onto the ball: one request, the server grants it, the ball goes back to its pool.
        var ball = f.Logic.rewardList!.OfType<EndlessItemBallAI>().First();
        string id = ball.uniqueId;
        var kind = ball.ballType;
        poison.Stop();
        self.transform.position = ball.transform.position with { Y = 0 };
        Until(() => EndlessItemBallCretae.Find(id) == null, "the ball taken");
        Assert.False(ball.gameObject.activeSelf);
        Assert.DoesNotContain(id, room.Balls.Keys);
        if (kind is EndlessItemType.poison or EndlessItemType.boomerang) Assert.True(f.Logic.endlessItemList[(int)kind - 1]!.isStart);
        Assert.DoesNotContain(log, l => l.Contains("dropped") && l.Contains(id));
    }
}
