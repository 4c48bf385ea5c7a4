using APP;
using Engine;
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
        var log = new List<string>();
        var (server, rules) = EndlessOnline.Start((s, c) => new EndlessRules(s, c) { SpawnEveryTicks = 4, MaxLiveEnemies = 12, DropEvery = 1 }, log, TimeSpan.FromMilliseconds(50));
        using var _ = server;

        using var f = new BattleFixture();
        EndlessOnline.Enter(f, server.Port, 6);
        var deadline = DateTime.UtcNow.AddSeconds(120);
        void Until(Func<bool> done, string what, Action? each = null) =>
            EndlessOnline.StepUntil(f, done, what, deadline, () => { lock (log) return string.Join("\n", log); }, each);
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
