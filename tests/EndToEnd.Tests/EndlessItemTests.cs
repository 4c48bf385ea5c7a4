/*
 * Plays the drop balls, items and skills from the Lua entry points down to positions, HP, energy
 * and outgoing messages. Battle() starts the battle, then replaces the script globals with
 * recorders, and Sent counts what they caught by kind and name. The tests share a pattern: the own
 * player 7 causes real effects and messages, while the same action by peer 8 only shows. Card n
 * uses slot n - 1 of endlessItemList, whereas skills are numbered from 0. The static helpers are
 * shared with the other endless tests, so a change to the start data or recorders reaches those
 * too.
 */
using System.Numerics;
using APP;
using Engine;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// Drop balls, the four items and the four skills in a real endless battle with the own player (uid 7) and a
/// peer (uid 8), every message out caught by a fake socket object.
/// </summary>
[Collection(BattleCollection.Name)]
public class EndlessItemTests
{
    /// <summary>
    /// Player 7 starts at the origin and peer 8 ten units along x. Several tests rely on both uids
    /// and on that distance.
    /// </summary>
    internal const string Start = @"APP.GameLogic.Instance:InitEndless({ map = { map_name = 'Leve001', map_id = 1 }, self_uid = 7,
        particle_switch = { fight = true, item = true, enemy = true }, arraies = {},
        players = { s1 = { uid = 7, energy = 100, data = { pos = { 0, 0 } } }, s2 = { uid = 8, energy = 100, data = { pos = { 10, 0 } } } },
        items = {} }, function() end, function() end)";

    // Every chunk the battle writes lands here: messages to the server, UI notices, the scripts' helpers.
    internal const string Fakes = @"
        sent = {}
        local function rec(kind) return function(self, name, t) sent[#sent + 1] = { kind = kind, name = name, t = t } end end
        _G.ultimate_socket = { send = rec('send'), send_lua = rec('send_lua') }
        _G.ui_mgr = { msg_center = { dispatch = rec('ui') } }
        _G.eco_proxy = { set_energy = function(self, n) sent[#sent + 1] = { kind = 'energy', name = 'set_energy', t = n } end }
        _G.guide_helper = { show_drop_guide = function(self, v) sent[#sent + 1] = { kind = 'guide', name = 'show_drop_guide', t = v } end, clear_hollow_and_arrow = function() sent[#sent + 1] = { kind = 'guide', name = 'hide' } end,
          next_guide_without_show = function() sent[#sent + 1] = { kind = 'guide', name = 'next' } end,
          game_to_next_guide = function(self, m) sent[#sent + 1] = { kind = 'guide', name = 'to_next', t = m } end }
        function count(kind, name) local n = 0 for _, s in ipairs(sent) do if s.kind == kind and (name == nil or s.name == name) then n = n + 1 end end return n end
        function last(kind, name) for i = #sent, 1, -1 do local s = sent[i] if s.kind == kind and s.name == name then return s.t end end end";

    /// <summary>
    /// The recorders go in after the battle has started, so messages from the start are not counted
    /// and each test begins at zero. Energy is then fixed at 100 with 2 per bullet, the numbers
    /// behind the sums the tests expect.
    /// </summary>
    internal static BattleFixture Battle()
    {
        var f = new BattleFixture();
        f.Lua.DoString(Start);
        for (int i = 0; i < 200 && f.Logic.State != BattleState.Started; i++) f.World.Step(BattleFixture.Step);
        Assert.Equal(BattleState.Started, f.Logic.State);
        f.Lua.DoString(Fakes);
        var self = f.Logic.endlessPlayer!;
        self.database!.SetData(GameDefine.EnergySum, 100.0);
        self.database.SetData(GameDefine.EnergyOnce, 2);
        return f;
    }

    /// <summary>
    /// Without a name it counts all messages of the kind. The arguments are quoted by LuaLiteral,
    /// and Convert accepts whichever number type Eval returns.
    /// </summary>
    internal static int Sent(BattleFixture f, string kind, string? name = null) =>
        Convert.ToInt32(f.Eval("count(" + LuaBinding.LuaLiteral.String(kind) + ", " + (name == null ? "nil" : LuaBinding.LuaLiteral.String(name)) + ")"));

    /// <summary>
    /// The prefix makes the ids unique within a battle: "d_" gives d_a, d_b and d_c. Array and
    /// route are fixed at 1.
    /// </summary>
    internal static string Formation(string p, double x = 0, double y = 0) =>
        "{ x = " + x + ", y = " + y + ", array_id = 1, route_id = 1, is_special = 0, live_sec = 0, duration = 40, enemies = {"
        + string.Join(",", new[] { "a", "b", "c" }.Select(s => "{ id = '" + p + s + "', eid = 1, hp = 100, max_hp = 100, frozen = 0, frozen_sec = 0, mul = 0, uid = 0 }")) + "} }";

    private static EndlessPlayerAI Peer(BattleFixture f) => f.Logic.endlessPlayerList!.Single(p => p.uid == 8);

    [Fact]
    public void A_drop_lies_where_the_enemy_stood_asks_once_and_goes_back_to_its_pool_when_taken()
    {
        using var f = Battle();
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateArray({" + Formation("d_") + "}, 0)");
        f.Frames(30);
        var enemy = f.Logic.arrayList![0].enemyList[0];
        var at = enemy.transform.position;
        // Kind 4 is the treat ball. The ball takes its x and z from the named enemy, so that enemy
        // must be alive when the call is made.
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateDropItem(4, 'b4_1', 'd_a')");
        var ball = EndlessItemBallCretae.Find("b4_1")!;
        Assert.Equal((at.X, at.Z), (ball.transform.position.X, ball.transform.position.Z));
        Assert.Equal(0.5f, ball.transform.position.Y, 3); // resting on the ground
        Assert.Equal(1, Sent(f, "send", "gcs_endless_item_pos"));

        // The own player stands on it for many frames: one request.
        var self = f.Logic.endlessPlayer!;
        // The player stands 1.9 units off the centre, still near enough to take the ball. No
        // answer comes from the fake socket, so the ball stays in reach for 60 frames and must not
        // be asked for again.
        self.transform.position = ball.transform.position with { Y = 0 } + new Vector3(1.9f, 0, 0);
        f.Frames(60);
        Assert.Equal(1, Sent(f, "send", "gcs_endless_take_item"));
        // Kept before the take, because Find returns null afterwards and the object is needed to
        // see that it was switched off and used again.
        var go = ball.gameObject;
        self.HP = 40;
        f.Lua.DoString("APP.EndlessLuaCallHelper.SelfTakeDropSuccess(7, 'b4_1')");
        Assert.Equal(70, self.HP); // treat: 30 % of 100
        Assert.Null(EndlessItemBallCretae.Find("b4_1"));
        Assert.False(go.activeSelf);
        // The next ball of the kind is the same object again.
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateDropItem(4, 'b4_2', 'd_b')");
        Assert.Same(go, EndlessItemBallCretae.Find("b4_2")!.gameObject);
        Assert.True(go.activeSelf);
        // The second ball is cleared away and the player moved to (25, 0, 20), close to where the
        // next ball will lie.
        f.Lua.DoString("APP.EndlessLuaCallHelper.SelfTakeDropSuccess(7, 'b4_2')");
        self.transform.position = new Vector3(25, 0, 20);

        // A poison ball needs the energy of one bullet; a ball past the edge lies at the edge.
        self.database!.SetData(GameDefine.EnergySum, 1.0);
        // The x of 30 is pulled in to 26.25, and the table's y becomes the world's z. That leaves
        // the ball 1.25 units from the player, within reach, so energy is the one thing that can
        // hold back the request.
        f.Lua.DoString("APP.EndlessItemBallCretae.Create({ { item_id = 1, id = 'b1_far', x = 30, y = 20, time = -1 } })");
        var far = EndlessItemBallCretae.Find("b1_far")!;
        Assert.Equal((26.25f, 20f), (far.transform.position.X, far.transform.position.Z));
        f.Frames(10);
        // The energy of 1 is below the 2 a bullet costs, so the count stays at the one request
        // from the treat ball.
        Assert.Equal(1, Sent(f, "send", "gcs_endless_take_item"));
        self.database.SetData(GameDefine.EnergySum, 100.0);
        f.Frames(2);
        // With energy back at 100 the same ball is asked for within two frames, so the earlier
        // refusal was not final.
        Assert.Equal(2, Sent(f, "send", "gcs_endless_take_item"));
        // Poison and boomerang balls lie 60 s, the others until taken.
        f.Lua.DoString("APP.EndlessItemBallCretae.Create({ { item_id = 3, id = 'b3_keep', x = -20, y = -20, time = -1 } })");
        // Moving the clock by hand saves about 3050 steps. A few frames are still needed for the
        // balls to notice that their time is over.
        GameTimer.gameTime += 61f;
        f.Frames(3);
        Assert.Null(EndlessItemBallCretae.Find("b1_far"));
        Assert.NotNull(EndlessItemBallCretae.Find("b3_keep"));
    }

    [Fact]
    public void The_poison_ring_hits_what_stands_in_it_and_a_peer_taking_poison_keeps_the_own_ring()
    {
        using var f = Battle();
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateArray({" + Formation("p_") + "}, 0)");
        f.Frames(30);
        var self = f.Logic.endlessPlayer!;
        var poison = (PoisonItem)f.Logic.endlessItemList![0]!;
        // The 30 s freeze outlasts the test's poison, and a frozen enemy still counts as running,
        // so the ring can hit it.
        foreach (var e in f.Logic.arrayList![0].enemyList) e.Frozen(30); // they stand still in the ring
        self.transform.position = f.Logic.arrayList[0].enemyList[0].transform.position;
        f.Lua.DoString("APP.EndlessLuaCallHelper.UseCard(7, 1)");
        Assert.True(poison.isStart);
        Assert.True(poison.rosionRing!.activeSelf);
        f.Frames(5);
        Assert.True(Sent(f, "send", "gcs_endless_poison") >= 1);
        // 100 - 3 * 2 = 94. Five frames are 0.1 s, and the exact sum also shows that the ring
        // charges once in that time and not in each frame.
        Assert.Equal(94.0, EndlessEnergy.Sum(self)); // three running enemies at 2 each
        Assert.Equal(94.0, Convert.ToDouble(f.Eval("last('energy', 'set_energy')")));

        // A peer takes a poison ball: it shows on the peer, the own ring goes on.
        f.Lua.DoString("APP.EndlessItemBallCretae.Create({ { item_id = 1, id = 'b1_peer', x = 10, y = 5, time = -1 } })");
        f.Lua.DoString("APP.EndlessLuaCallHelper.TakeDropItem(8, 'b1_peer')");
        Assert.True(poison.isStart);
        Assert.Same(self, poison.followTarget);
        // Single holds because the own ring is no EndlessItemShow; the one found belongs to the
        // peer.
        var peerRing = f.Logic.bulletGroup!.GetComponentsInChildren<EndlessItemShow>().Single();
        f.Frames(2);
        Assert.Equal(Peer(f).transform.position + PoisonItem.offest, peerRing.transform.position);
        Assert.Null(EndlessItemBallCretae.Find("b1_peer"));
        // The own ring runs its 6 s, then stops and hides.
        for (int i = 0; i < 400 && poison.isStart; i++) f.World.Step(BattleFixture.Step);
        // The loop may take 400 steps, 8 s, which leaves 2 s of slack over the ring's 6 s before
        // this check fails.
        Assert.False(poison.isStart);
        Assert.False(poison.rosionRing.activeSelf);
    }

    [Fact]
    public void Freeze_treat_and_boomerangs_act_for_the_own_player_and_only_show_for_a_peer()
    {
        using var f = Battle();
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateArray({" + Formation("z_") + "}, 0)");
        f.Frames(30);
        var self = f.Logic.endlessPlayer!;
        f.Lua.DoString("APP.EndlessLuaCallHelper.UseCard(7, 3)");
        Assert.All(f.Logic.arrayList![0].enemyList, e => Assert.True(e.IsCannotMove()));
        Assert.Equal(1, Sent(f, "send_lua", "gcs_endless_freeze"));
        // Freezing is done at once: the enemies carry the duration themselves, so the item does
        // not stay started.
        Assert.False(f.Logic.endlessItemList![2]!.isStart);

        var boomerang = (BoomerangItem)f.Logic.endlessItemList[1]!;
        self.transform.position = new Vector3(3, 0, 4);
        f.Lua.DoString("APP.EndlessLuaCallHelper.UseCard(7, 2)");
        Assert.Equal(3, boomerang.summonList.Count);
        for (int n = 0; n < 3; n++)
        {
            // The three stand on a circle of radius 2.5, one unit up. For n = 0 this is (0.5, 1,
            // 4), for n = 1 about (4.25, 1, 6.17). The 6.28 has to match the item's own figure:
            // with an exact full turn the second would be off by about 0.0027, more than the 0.001
            // allowed.
            var want = new Vector3(3, 0, 4) + new Vector3(-MathF.Cos(6.28f / 3 * n) * 2.5f, 1, MathF.Sin(6.28f / 3 * n) * 2.5f);
            Assert.True(Vector3.Distance(want, boomerang.summonList[n].transform.position) < 1e-3f, "boomerang " + n);
        }
        f.Frames(10);
        Assert.True(boomerang.boomerangParent!.transform.eulerAngles.Y > 1f, "the ring turns");

        // A peer's treat heals the peer's unit for the show; a peer's boomerangs collect nothing.
        var peer = Peer(f);
        // Treat adds 30 % of 100, so 50 becomes 80.
        peer.HP = 50;
        f.Logic.endlessItemList[3]!.OtherPlayerStart(peer, -1);
        Assert.Equal(80, peer.HP);
        // The own boomerangs are still turning at this point, and the peer's start must neither
        // stop them nor take over their follow target.
        boomerang.OtherPlayerStart(peer, -1);
        Assert.True(boomerang.isStart);
        Assert.Same(self, boomerang.followTarget);
        var shows = f.Logic.bulletGroup!.GetComponentsInChildren<EndlessItemShow>();
        // A null item marks a boomerang that is there for show, with no item behind it to act for.
        Assert.All(shows.Single().GetComponentsInChildren<EndlessBoomerangAI>(), b => Assert.Null(b.item));

        // A peer's card shows on the peer only: the local item does not start, nothing is sent.
        int sent = Sent(f, "send");
        f.Lua.DoString("APP.EndlessLuaCallHelper.UseCard(8, 1)");
        Assert.False(f.Logic.endlessItemList[0]!.isStart);
        // The peer's earlier boomerang show is in the same group, so the poison show is told apart
        // by having no boomerang inside.
        Assert.Contains(f.Logic.bulletGroup!.GetComponentsInChildren<EndlessItemShow>(), s => s.target == peer && s.IsShowing && s.GetComponentInChildren<EndlessBoomerangAI>() == null);
        f.Lua.DoString("APP.EndlessLuaCallHelper.UseCard(8, 3)");
        Assert.Equal(sent, Sent(f, "send"));
        // The count of 1 is the own freeze from the start of the test; the peer's freeze card must
        // not add a second.
        Assert.Equal(1, Sent(f, "send_lua", "gcs_endless_freeze"));
    }

    [Fact]
    public void Skills_switch_for_the_own_player_and_a_peers_relayed_skills_show_on_the_peer()
    {
        using var f = Battle();
        var self = f.Logic.endlessPlayer!;
        var db = self.database!;
        // The call returns the new state of the skill: true when it is switched on, false when the
        // next call switches it off. The speed-up value follows, -0.5 and back to 0, and both
        // switches are told to the server.
        Assert.True((bool)f.Eval("APP.EndlessLuaCallHelper.UseEndlessSkill(0)")!);
        Assert.Equal(-0.5f, db.GetData<float>(AtkSpeedUp.Key));
        Assert.False((bool)f.Eval("APP.EndlessLuaCallHelper.UseEndlessSkill(0)")!);
        Assert.Equal(0f, db.GetData<float>(AtkSpeedUp.Key));
        Assert.Equal(2, Sent(f, "send", "gcs_endless_speedup"));

        f.Eval("APP.EndlessLuaCallHelper.UseEndlessSkill(2)");
        Assert.Equal(3, self.penetratingSkill);
        f.Eval("APP.EndlessLuaCallHelper.UseEndlessSkill(1)");
        Assert.True(f.Logic.isUseLockSkill);

        // The superpower: 3 s of beam, 15 s of cooldown, while switched on.
        var super = (SuperpowerUp)f.Logic.endlessSkillList![3]!;
        f.Eval("APP.EndlessLuaCallHelper.UseEndlessSkill(3)");
        Assert.True(db.GetData<bool>(GameDefine.Superpower));
        var beam = self.superpower!;
        Assert.True(beam.isActive && beam.collideSwitch);
        // The beam is not fixed where it was fired: after a move of the player it must stand at
        // the new position.
        self.transform.position = new Vector3(4, 0, -2);
        f.Frames(2);
        Assert.Equal(self.transform.position, beam.transform.position);
        // At most 400 steps, 8 s, for a beam of 3 s, so the loop ends on isEnd well before the
        // cap.
        for (int i = 0; i < 400 && !super.isEnd; i++) f.World.Step(BattleFixture.Step);
        Assert.True(super.isEnd);
        Assert.False(beam.isActive);
        // One message when the beam starts and one when it ends by itself, with no second call
        // from the scripts.
        Assert.Equal(2, Sent(f, "send", "gcs_endless_turbo"));
        Assert.True(Sent(f, "ui", "refresh_skill_cd") > 10);

        // A peer's states arrive relayed; the own uid is not a peer.
        var peer = Peer(f);
        f.Lua.DoString("APP.EndlessLuaCallHelper.SetPlayerSpeedUp(8, true) APP.EndlessLuaCallHelper.SetPlayerSuperpower(8, true)");
        Assert.Equal(-0.5f, peer.database!.GetData<float>(AtkSpeedUp.Key));
        Assert.True(peer.superpower!.isActive);
        // The peer's beam is visible but has its collision off, so it does not hit on this client.
        Assert.False(peer.superpower.collideSwitch);
        // A lock is resolved to a living enemy by its id, so the formation has to exist before
        // SetPlayerLock names k_b.
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateArray({" + Formation("k_") + "}, 0)");
        f.Lua.DoString("APP.EndlessLuaCallHelper.SetPlayerLock(8, 'k_b', true)");
        Assert.Equal("k_b", peer.database.GetData<EndlessEnemyAI>(GameDefine.AtkTarget)!.uniqueId);
        // An id without an enemy clears the old target; the peer must not go on aiming at k_b.
        f.Lua.DoString("APP.EndlessLuaCallHelper.SetPlayerLock(8, 'gone_1', true)");
        Assert.Null(peer.database.GetData<EndlessEnemyAI>(GameDefine.AtkTarget));
        // The own speed-up is driven by UseEndlessSkill, so a relayed state under the own uid is
        // ignored and the value stays 0.
        f.Lua.DoString("APP.EndlessLuaCallHelper.SetPlayerSpeedUp(7, true)");
        Assert.Equal(0f, db.GetData<float>(AtkSpeedUp.Key));
    }

    [Fact]
    public void The_beam_walk_follows_its_lists_as_enemies_leave_them()
    {
        using var f = Battle();
        f.Lua.DoString("APP.EndlessLuaCallHelper.CreateArray({" + Formation("w_") + "," + Formation("v_", 0.5, 0.5) + "}, 0)");
        f.Frames(30);
        var self = f.Logic.endlessPlayer!;
        self.ChangeSuperpower(true);
        var beam = self.superpower!;
        // Flattened in formation order, so indexes 0 to 2 are the w_ enemies and 3 to 5 the v_
        // ones. No frames are stepped from here on, so the collider lists hold just what the test
        // puts in.
        var all = f.Logic.arrayList!.SelectMany(a => a.enemyList).ToList();
        // Part 0 holds two that have gone among four that run; part 1 shares one of them.
        beam.superpowerBulletList[0].colliderList.AddRange(new[] { all[0], all[1], all[2], all[3], all[4], all[5] });
        beam.superpowerBulletList[1].colliderList.Add(all[0]);
        all[1].isRunning = false;
        all[4].isRunning = false;
        // The walk removes entries from the list it is going through. Indexes 1 and 4 have gone,
        // so an index that moves on after a removal would skip 2 and 5.
        Assert.True(beam.Attack(self));
        Assert.Equal(new[] { all[0], all[2], all[3], all[5] }, beam.superpowerBulletList[0].colliderList);
        // Five hits are paid: four enemies left in part 0 and the shared one again in part 1, each
        // at 2 times the factor.
        Assert.Equal(100.0 - 5 * 2 * SuperpowerUp.foldFactpr, EndlessEnergy.Sum(self));
        // Not enough for the next: the walk stops and says so.
        self.database!.SetData(GameDefine.EnergySum, 3.0);
        Assert.False(beam.Attack(self));
        // The hit that cannot be paid takes nothing, so the sum stays at 3 and does not fall to
        // zero or below.
        Assert.Equal(3.0, EndlessEnergy.Sum(self));
    }
}
