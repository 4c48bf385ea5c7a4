/*
 * Feeds one malformed call at a time to the Lua entry points of an endless battle and compares the
 * battle before and after. Battle, Formation and Sent come from EndlessItemTests, so there is an
 * own player 7, a peer 8 and fake sockets that record what is sent. Each case sets up a walking
 * formation and one ball, takes a text snapshot with Picture, runs the call under pcall, and then
 * requires a new log line, no injected global, no new message and an equal snapshot. Walking is
 * checked apart, since the snapshot leaves positions out.
 */
using APP;
using Engine;
using Xunit;
using static EndToEnd.Tests.EndlessItemTests;

namespace EndToEnd.Tests;

/// <summary>
/// Every endless entry point fed malformed and hostile values: each call is logged, no Lua runs that the
/// scripts did not write, and the battle goes on as it was.
/// </summary>
[Collection(BattleCollection.Name)]
public class EndlessHostileTests
{
    // Would set _G.pwned if it ever ran as code.
    private const string Inject = "x') _G.pwned = 1 --";
    /// <summary>
    /// The C# text holds a backslash and an n; inside a quoted Lua string these become a real line
    /// break, which would put the assignment on a line of its own if the id were pasted into a
    /// chunk unescaped.
    /// </summary>
    private const string Nl = "x\\n_G.pwned = 1";

    /// <summary>
    /// Pairs of a label and a Lua chunk. Inject goes into long brackets so that its quote arrives
    /// as data and does not close the string of the test's own chunk. Many cases use the good names
    /// h_a, b_keep, 7 and 8 beside the bad value, so the refusal must come from the bad value and
    /// not from a missing enemy, ball or player. Those names have to match what the test below sets
    /// up.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        { "drop: quote in the ball id", "APP.EndlessLuaCallHelper.CreateDropItem(1, [[" + Inject + "]], 'h_a')" },
        { "drop: newline in the ball id", "APP.EndlessLuaCallHelper.CreateDropItem(1, '" + Nl + "', 'h_a')" },
        { "drop: newline in the enemy id", "APP.EndlessLuaCallHelper.CreateDropItem(1, 'b_new', 'h_a\\n')" },
        { "drop: unknown enemy", "APP.EndlessLuaCallHelper.CreateDropItem(1, 'b_new', 'nobody')" },
        { "drop: item 0", "APP.EndlessLuaCallHelper.CreateDropItem(0, 'b_new', 'h_a')" },
        { "drop: item 9", "APP.EndlessLuaCallHelper.CreateDropItem(9, 'b_new', 'h_a')" },
        { "drop: item NaN", "APP.EndlessLuaCallHelper.CreateDropItem(0/0, 'b_new', 'h_a')" },
        { "drop: item huge", "APP.EndlessLuaCallHelper.CreateDropItem(1e300, 'b_new', 'h_a')" },
        { "drop: nil ids", "APP.EndlessLuaCallHelper.CreateDropItem(1, nil, nil)" },
        { "drop: id too long", "APP.EndlessLuaCallHelper.CreateDropItem(1, string.rep('b', 100000), 'h_a')" },
        { "drop: the ball again", "APP.EndlessLuaCallHelper.CreateDropItem(2, 'b_keep', 'h_a')" },
        { "peer take: unknown uid", "APP.EndlessLuaCallHelper.TakeDropItem(424242, 'b_keep')" },
        { "peer take: unknown ball", "APP.EndlessLuaCallHelper.TakeDropItem(8, 'b_none')" },
        { "peer take: quote", "APP.EndlessLuaCallHelper.TakeDropItem(8, [[" + Inject + "]])" },
        { "peer take: the own uid", "APP.EndlessLuaCallHelper.TakeDropItem(7, 'b_keep')" },
        { "own take: a peer's uid", "APP.EndlessLuaCallHelper.SelfTakeDropSuccess(8, 'b_keep')" },
        { "own take: carriage return", "APP.EndlessLuaCallHelper.SelfTakeDropSuccess(7, 'b_keep\\r')" },
        { "own take: NaN uid", "APP.EndlessLuaCallHelper.SelfTakeDropSuccess(0/0, 'b_keep')" },
        { "card 0", "APP.EndlessLuaCallHelper.UseCard(7, 0)" },
        { "card 99", "APP.EndlessLuaCallHelper.UseCard(7, 99)" },
        { "card -1", "APP.EndlessLuaCallHelper.UseCard(7, -1)" },
        { "card of nobody", "APP.EndlessLuaCallHelper.UseCard(123456, 2)" },
        { "card infinite", "APP.EndlessLuaCallHelper.UseCard(7, 1/0)" },
        { "skill -1", "APP.EndlessLuaCallHelper.UseEndlessSkill(-1)" },
        { "skill 4", "APP.EndlessLuaCallHelper.UseEndlessSkill(4)" },
        { "skill NaN", "APP.EndlessLuaCallHelper.UseEndlessSkill(0/0)" },
        { "speed-up of nobody", "APP.EndlessLuaCallHelper.SetPlayerSpeedUp(424242, true)" },
        { "superpower of nobody", "APP.EndlessLuaCallHelper.SetPlayerSuperpower(-5, true)" },
        { "lock: quote", "APP.EndlessLuaCallHelper.SetPlayerLock(8, [[" + Inject + "]], true)" },
        { "lock: newline", "APP.EndlessLuaCallHelper.SetPlayerLock(8, '" + Nl + "', true)" },
        { "lock: huge id", "APP.EndlessLuaCallHelper.SetPlayerLock(8, string.rep('a', 100000), true)" },
        { "lock of nobody", "APP.EndlessLuaCallHelper.SetPlayerLock(999, 'h_a', true)" },
        { "ball list: item 7", "APP.EndlessItemBallCretae.Create({ { item_id = 7, id = 'q1', x = 1, y = 1 } })" },
        { "ball list: quote", "APP.EndlessItemBallCretae.Create({ { item_id = 1, id = [[" + Inject + "]], x = 1, y = 1 } })" },
        { "ball list: NaN x", "APP.EndlessItemBallCretae.Create({ { item_id = 1, id = 'q2', x = 0/0, y = 1 } })" },
        { "ball list: far away", "APP.EndlessItemBallCretae.Create({ { item_id = 1, id = 'q3', x = 1e300, y = 1 } })" },
        { "ball list: not a table", "APP.EndlessItemBallCretae.Create({ 5 })" },
        { "ball list: huge", "local t = {} for i = 1, 5000 do t[i] = { item_id = 1, id = 'm' .. i, x = 0, y = 0 } end APP.EndlessItemBallCretae.Create(t)" },
        { "frame: huge", "APP.EndlessLuaCallHelper.SyncFrame(1e18)" },
        { "frame: negative", "APP.EndlessLuaCallHelper.SyncFrame(-1)" },
        { "freeze: NaN duration", "APP.EndlessLuaCallHelper.SetEnemyFrozen({'h_a'}, 0/0)" },
        { "freeze: quote", "APP.EndlessLuaCallHelper.SetEnemyFrozen({[[" + Inject + "]]}, 3)" },
        { "hp: newline", "APP.EndlessLuaCallHelper.SetEnemyHp(1, '" + Nl + "', 0, 0, 0)" },
        { "hp: NaN", "APP.EndlessLuaCallHelper.SetEnemyHp(1, 'h_a', 0/0, 0, 0)" },
        { "hp: huge reward", "APP.EndlessLuaCallHelper.SetEnemyHp(1, 'h_a', 100, 1e40, 0)" },
        { "special hp: quote", "APP.EndlessLuaCallHelper.SetSpecialEnemyHp(1, [[" + Inject + "]], 1)" },
        { "frame: NaN", "APP.EndlessLuaCallHelper.SyncFrame(0/0)" },
        { "freeze: a thousand ids", "local t = {} for i = 1, 1000 do t[i] = 'h_a' end APP.EndlessLuaCallHelper.SetEnemyFrozen(t, 3)" },
        { "freeze: not a list", "APP.EndlessLuaCallHelper.SetEnemyFrozen(nil, 3)" },
        { "formation: quote in an id", "APP.EndlessLuaCallHelper.CreateArray({ { x = 0, y = 0, array_id = 1, route_id = 1, is_special = 0, live_sec = 0, duration = 40, enemies = { { id = [[" + Inject + "]], eid = 1, hp = 100, max_hp = 100 }, { id = 'n2', eid = 1, hp = 100, max_hp = 100 }, { id = 'n3', eid = 1, hp = 100, max_hp = 100 } } } }, 0)" },
        { "effect switch: hostile name", "APP.EndlessLuaCallHelper.ChangeParticleSwitch([[" + Inject + "]], false)" },
    };

    [Theory, MemberData(nameof(Calls))]
    public void A_hostile_call_is_logged_runs_nothing_and_changes_nothing(string why, string call)
    {
        // A fresh battle for each case, so one case cannot hide or cause the failure of another.
        using var f = Battle();
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateArray({" + Formation("h_", 0.5, -0.5) + "}, 0)");
        // The formation has to be past its rise, or the later check that it walks would not hold.
        f.Frames(30);
        // This ball is what the take cases and the repeated-id case refer to. Kind 3 does not
        // expire, and at (8, -8) it lies away from both players, so it stays put unless a call
        // wrongly takes it.
        f.Lua.DoString("APP.EndlessItemBallCretae.Create({ { item_id = 3, id = 'b_keep', x = 8, y = -8, time = -1 } })");
        f.Lua.DoString("APP.EndlessLuaCallHelper.SyncFrame(10)");
        var formation = f.Logic.arrayList![0];
        // The snapshot, the log count and the message count are taken after the whole setup and
        // directly before the call, so any difference comes from the call.
        var before = Picture(f);
        int logged = f.Log.Count(l => l.Type is LogType.Error or LogType.Warning or LogType.Exception);
        int sends = Sent(f, "send") + Sent(f, "send_lua");

        // As the scripts' dispatcher runs a server message: a refused argument is a logged script error.
        f.Lua.DoString("local ok, err = pcall(function() " + call + " end) if not ok then Debug.LogError('endless: ' .. tostring(err)) end");

        // The line may come from the entry point itself or from the LogError after a failed pcall;
        // either counts, but silence does not.
        Assert.True(f.Log.Count(l => l.Type is LogType.Error or LogType.Warning or LogType.Exception) > logged, why + ": nothing logged");
        // Inject and Nl both assign this global, so a nil here shows that neither text ran as
        // code.
        Assert.Null(f.Eval("_G.pwned"));
        // Both ways to the server are summed, because a refused call must not pass its bad value
        // on by either.
        Assert.Equal(sends, Sent(f, "send") + Sent(f, "send_lua"));
        Assert.Equal(before, Picture(f));
        // The battle goes on: the formation still walks.
        var p = formation.enemyList[0].transform.position;
        f.Frames(20);
        // Positions are value copies, so p keeps the place from before the 20 frames and a
        // standing enemy would compare equal.
        Assert.NotEqual(p, formation.enemyList[0].transform.position);
        // The second comparison catches an effect that sets in some frames after the call, such as
        // a late freeze or a ball that is picked up.
        Assert.Equal(before, Picture(f));
    }

    // What a hostile call could change: the balls, the items, the skills, the enemies' HP and freezes, the peer's target.
    private static string Picture(BattleFixture f)
    {
        // Sorted by text, so the order of the balls in the list does not matter, only which ids
        // and kinds are there.
        var balls = string.Join(",", f.Logic.rewardList!.OfType<EndlessItemBallAI>().Select(b => b.uniqueId + ":" + (int)b.ballType).Order());
        // An empty slot gives an empty text between the commas, so the remaining entries keep
        // their places.
        var items = string.Join(",", f.Logic.endlessItemList!.Select(i => i?.isStart));
        var skills = string.Join(",", f.Logic.endlessSkillList!.Select(s => s?.isUse));
        // Left in list order, so an enemy that changes place, leaves, loses HP or stops being able
        // to move alters the text.
        var enemies = string.Join(",", f.Logic.arrayList!.SelectMany(a => a.enemyList).Select(e => e.uniqueId + ":" + e.HP + ":" + e.IsCannotMove()));
        var peer = f.Logic.endlessPlayerList!.Single(p => p.uid == 8);
        // The key is absent until a target has been set, hence the ContainsData test before the
        // read. The result goes into the text as a yes or no, which is enough here because the
        // peer starts without a target.
        var target = peer.database!.ContainsData(GameDefine.AtkTarget) ? peer.database.GetData<object>(GameDefine.AtkTarget) : null;
        var self = f.Logic.endlessPlayer!;
        return balls + "|" + items + "|" + skills + "|" + enemies + "|" + (target != null) + "|" + self.HP + "|" + EndlessEnergy.Sum(self);
    }
}
