/*
 * Checks each message the endless mode sends to Lua, both as exact chunk text and as the call it
 * causes. A label selects a call in Send; the helper builds and runs a chunk, LastChunk gives its
 * text, and fake Lua objects append the call to the "calls" table that Calls reads back. Further
 * tests cover what must stop a message: unsuitable ids, numbers that are not finite, a Lua error,
 * and the tutorial flag. The refusal tests also count the logged errors, so a message dropped
 * silently would fail them.
 */
using System.Globalization;
using System.Numerics;
using APP;
using Game.Tests.Battle;
using Xunit;

namespace Game.Tests.EndlessMode;

using LogCapture = Game.Tests.Battle.LogCapture;

/// <summary>The exact chunks the endless mode sends, run against a fake socket object in LuaJIT.</summary>
public class EndlessMessageTests : BattleLuaTestBase
{
    /// <summary>
    /// rec(name) builds a method that drops self and stores its name followed by the arguments, so
    /// one row of "calls" reads { 'send', message, payload }. Vector3.New returns a plain array,
    /// enough for the chunks that build positions to run.
    /// </summary>
    public EndlessMessageTests()
    {
        Lua.DoString("""
            local function rec(name) return function(self, ...) calls[#calls + 1] = { name, ... } end end
            _G.ultimate_socket = { send = rec("send"), send_lua = rec("send_lua") }
            _G.eco_proxy = { set_energy = rec("set_energy") }
            _G.endless_save_proxy = { show_special_window = rec("show_special_window") }
            _G.guide_helper.show_drop_guide = rec("show_drop_guide")
            Vector3 = { New = function(x, y, z) return { x, y, z } end }
            """);
    }

    /// <summary>
    /// Pairs a label with the chunk it must produce; the label has to match a case in Send. Both
    /// theories below use the table, so a new message needs a row here and a case there.
    /// </summary>
    public static TheoryData<string, string> Sent => new()
    {
        { "speedup on", "_G.ultimate_socket:send('gcs_endless_speedup', {is_use = 1})" },
        { "turbo off", "_G.ultimate_socket:send('gcs_endless_turbo', {turbo = 0})" },
        { "lock", "_G.ultimate_socket:send('gcs_endless_lock', {enemy_id = \"5_0_1\"})" },
        { "unlock", "_G.ultimate_socket:send('gcs_endless_lock', {enemy_id = \"\"})" },
        { "freeze none", "_G.ultimate_socket:send_lua('gcs_endless_freeze', {enemy_ids = {}})" },
        { "freeze two", "_G.ultimate_socket:send_lua('gcs_endless_freeze', {enemy_ids = {\"a\",\"b-2\"}})" },
        { "poison", "_G.ultimate_socket:send('gcs_endless_poison', {enemy_ids = {\"7_1_2\"}})" },
        { "dart", "_G.ultimate_socket:send('gcs_endless_dart', {enemy_ids = {\"x\"}})" },
        { "ball pos", "_G.ultimate_socket:send('gcs_endless_item_pos', {id = \"ball_1\", x = 1.5, y = -2.25})" },
        { "take", "_G.ultimate_socket:send('gcs_endless_take_item', {id = \"ball_1\"})" },
        { "sync", "_G.ultimate_socket:send_lua('gcs_endless_sync', {data = { pos={1.25,-3.00},auto=1,angle=45.00,dv={x=0.71,y=0.00,z=0.71},isMove=1,hp=87,penetrating=1 }})" },
        { "record hit", "_G.ui_mgr.msg_center:dispatch('record_shoot', \"7_1_2\")" },
        { "send hits", "_G.ui_mgr.msg_center:dispatch('send_shoot', nil)" },
        { "auto fire off", "_G.ui_mgr.msg_center:dispatch('refresh_auto_fire', nil)" },
        { "skill cd below zero", "_G.ui_mgr.msg_center:dispatch('refresh_skill_cd', {id = 2, is_end = 0, cd = 0})" },
        { "skill cd", "_G.ui_mgr.msg_center:dispatch('refresh_skill_cd', {id = 1, is_end = 1, cd = 2.5})" },
        { "reward 199", "_G.ui_mgr.msg_center:dispatch('show_explored_reward', {isSelf = 1 == 1, id = 5, pos = Vector3.New(1.5, 0, -2), mul = 1, boss_mini = 0, ani_mul = 3})" },
        { "reward 99", "_G.ui_mgr.msg_center:dispatch('show_explored_reward', {isSelf = 0 == 1, id = 5, pos = Vector3.New(1.5, 0, -2), mul = 0, boss_mini = 0, ani_mul = 3})" },
        { "special", "_G.endless_save_proxy:show_special_window({isSelf = 1 == 1, id = 9, pos = Vector3.New(0, 0, 0.5), mul = 150, ani_mul = 2, type = 2, box=1})" },
        { "energy", "_G.eco_proxy:set_energy(12.75)" },
        { "boss dead", "_G.ui_mgr.msg_center:dispatch('endless_boss_death', nil)" },
        { "drop guide", "_G.guide_helper:show_drop_guide(Vector3.New(1.5, 0, -2.25))" },
    };

    private static void Send(string name)
    {
        // A record with values of its own in nearly every field, so a swapped or forgotten one
        // shows in the text.
        var rec = new SelfSyncData { posX = 1.25f, posZ = -3f, auto = 1, angle = 45f, dvX = 0.71f, dvY = 0f, dvZ = 0.71f, isMove = 1, hp = 87, penetrating = 1 };
        switch (name)
        {
            case "speedup on": EndlessCallLuaHelper.SendUseSpeedupSkill(1); break;
            case "turbo off": EndlessCallLuaHelper.SendUseSuperpowerSkill(0); break;
            case "lock": EndlessCallLuaHelper.SendUseLockSkill("5_0_1"); break;
            // The empty id is valid for this message only and means unlock; the other messages
            // that take an id refuse it.
            case "unlock": EndlessCallLuaHelper.SendUseLockSkill(""); break;
            // No targets must still give an empty Lua table, {}, and not cancel the message.
            case "freeze none": EndlessCallLuaHelper.SendUseFreezeSkill(System.Array.Empty<string>()); break;
            case "freeze two": EndlessCallLuaHelper.SendUseFreezeSkill(new[] { "a", "b-2" }); break;
            case "poison": EndlessCallLuaHelper.SendPoisonAttack(new[] { "7_1_2" }); break;
            case "dart": EndlessCallLuaHelper.SendDartAttack(new[] { "x" }); break;
            case "ball pos": EndlessCallLuaHelper.SendDropItemPos("ball_1", new Vector3(1.5f, 0, -2.25f)); break;
            case "take": EndlessCallLuaHelper.SendTakeDropItem("ball_1"); break;
            // Sync fields have two fixed decimals (-3 is written -3.00), while other messages
            // write the short form, such as 1.5.
            case "sync": EndlessCallLuaHelper.SendSyncRecord(rec); break;
            case "record hit": EndlessCallLuaHelper.RecordBulletHitEnemy("7_1_2"); break;
            case "send hits": EndlessCallLuaHelper.SendBulletHitEnemy(); break;
            case "auto fire off": EndlessCallLuaHelper.SendCloseAutoFire(); break;
            // A remaining time below zero is sent as 0.
            case "skill cd below zero": EndlessCallLuaHelper.RefreshSkillCD(2, 0, -0.3f); break;
            case "skill cd": EndlessCallLuaHelper.RefreshSkillCD(1, 1, 2.5f); break;
            // The multiplier is sent in whole hundreds, cut and not rounded: 199 gives 1, and 99
            // in the next case gives 0. The own-player flag is written as a comparison, 1 == 1,
            // which Lua turns into a boolean.
            case "reward 199": EndlessCallLuaHelper.ShowExploredReward(1, 5, new Vector3(1.5f, 0, -2), 199, 0, 3); break;
            case "reward 99": EndlessCallLuaHelper.ShowExploredReward(0, 5, new Vector3(1.5f, 0, -2), 99, 0, 3); break;
            // Unlike the plain reward, this one passes its multiplier on as it is, 150.
            case "special": EndlessCallLuaHelper.ShowSpecialExploredReward(1, 9, new Vector3(0, 0, 0.5f), 150, 2, 2, 1); break;
            case "energy": EndlessCallLuaHelper.RefreshEnergy(12.75); break;
            case "boss dead": EndlessCallLuaHelper.SendBossDead(); break;
            case "drop guide": EndlessCallLuaHelper.GuideHelperDropItem(new Vector3(1.5f, 0, -2.25f)); break;
            // A row whose label has no case fails loudly here instead of testing nothing.
            default: throw new ArgumentException(name);
        }
    }

    [Theory, MemberData(nameof(Sent))]
    public void Each_message_is_written_exactly_and_reaches_the_scripts(string name, string chunk)
    {
        using var log = new LogCapture();
        Send(name);
        Assert.Equal(chunk, LastChunk);
        // The text alone would not show that the chunk is valid Lua; one recorded call shows that
        // it ran and reached its target once.
        Assert.Single(Calls());
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// With a comma as decimal sign, 1.5 written by the current culture would become 1,5, which Lua
    /// reads as two values. The chunks must therefore be the same as under the invariant culture.
    /// </summary>
    [Theory, MemberData(nameof(Sent))]
    public void A_comma_locale_changes_nothing(string name, string chunk)
    {
        var was = CultureInfo.CurrentCulture;
        // Cloned because the invariant culture is read-only and its separators could not be
        // changed.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try { Send(name); }
        finally { CultureInfo.CurrentCulture = was; }
        Assert.Equal(chunk, LastChunk);
    }

    [Fact]
    public void Values_arrive_in_the_scripts_as_sent()
    {
        EndlessCallLuaHelper.SendUseFreezeSkill(new[] { "a", "b-2" });
        EndlessCallLuaHelper.SendDropItemPos("ball_1", new Vector3(1.5f, 0, -2.25f));
        // In each recorded row, index 1 is the socket method, 2 the message name and 3 the payload
        // table. Lua counts from 1, so enemy_ids[2] is "b-2".
        Lua.DoString("got = { calls[1][3].enemy_ids[2], calls[2][3].id, calls[2][3].y }");
        using var got = (LuaBinding.LuaTable)Lua.GetGlobal("got")!;
        Assert.Equal(("b-2", "ball_1", -2.25), ((string)got[1]!, (string)got[2]!, (double)got[3]!));
    }

    /// <summary>
    /// Covers quotes that would close the Lua string, control characters, a space, a backslash, a
    /// letter outside ASCII, an empty id and one of 65 characters.
    /// </summary>
    public static TheoryData<string> HostileIds => new()
    {
        "a'); os.exit() --", "a\"..os.exit()..\"", "line\nbreak", "cr\r", "nul\0", "tab\t", "", new string('x', 65), "ü", "a b", "a\\b",
    };

    [Theory, MemberData(nameof(HostileIds))]
    public void An_id_that_is_not_safe_refuses_the_message_whole(string id)
    {
        using var log = new LogCapture();
        EndlessCallLuaHelper.RecordBulletHitEnemy(id);
        EndlessCallLuaHelper.SendTakeDropItem(id);
        EndlessCallLuaHelper.SendDropItemPos(id, Vector3.Zero);
        // One bad id among good ones drops the message; it is not sent with the rest of the list.
        EndlessCallLuaHelper.SendPoisonAttack(new[] { "ok", id });
        // Skipped for the empty id, which this message takes as unlock. That is why five errors
        // are expected for the other ids and four for the empty one.
        if (id.Length > 0) EndlessCallLuaHelper.SendUseLockSkill(id);
        Assert.Null(LastChunk);
        Assert.Empty(Calls());
        Assert.Equal(id.Length > 0 ? 5 : 4, log.Errors.Count());
    }

    /// <summary>
    /// NaN and infinity have no usable number literal in Lua, so each of the five calls must log
    /// one error and send nothing, wherever the value sits: in a position, a plain argument or the
    /// sync record.
    /// </summary>
    [Fact]
    public void Non_finite_numbers_refuse_the_message()
    {
        using var log = new LogCapture();
        EndlessCallLuaHelper.SendDropItemPos("b", new Vector3(float.NaN, 0, 0));
        EndlessCallLuaHelper.ShowExploredReward(1, 1, new Vector3(0, float.PositiveInfinity, 0), 100, 0, 0);
        EndlessCallLuaHelper.RefreshEnergy(double.NaN);
        EndlessCallLuaHelper.RefreshSkillCD(1, 0, float.NaN);
        EndlessCallLuaHelper.SendSyncRecord(new SelfSyncData { posX = float.NaN });
        Assert.Empty(Calls());
        Assert.Equal(5, log.Errors.Count());
        Assert.Contains(log.Errors, e => e.Contains("'gcs_endless_sync' not sent"));
    }

    [Fact]
    public void A_failing_chunk_is_logged_with_the_name_of_its_message()
    {
        // With the socket gone, each chunk fails inside Lua. The error is logged and not thrown,
        // since the second call still runs, and the log has to name the message for the failure to
        // be traced.
        Lua.DoString("_G.ultimate_socket = nil");
        using var log = new LogCapture();
        EndlessCallLuaHelper.SendUseSpeedupSkill(1);
        EndlessCallLuaHelper.SendUseFreezeSkill(new[] { "a" });
        Assert.Collection(log.Errors,
            e => Assert.Contains("'gcs_endless_speedup' failed", e),
            e => Assert.Contains("'gcs_endless_freeze' failed", e));
    }

    [Fact]
    public void The_tutorial_sends_nothing_to_the_server_but_keeps_its_notices()
    {
        // A static flag, cleared in the finally block so that a failure in between does not leave
        // later tests in tutorial mode.
        GameGuide.isGuide = true;
        try
        {
            EndlessCallLuaHelper.SendUseSpeedupSkill(1);
            EndlessCallLuaHelper.SendUseLockSkill("a");
            EndlessCallLuaHelper.SendUseFreezeSkill(new[] { "a" });
            EndlessCallLuaHelper.SendUseSuperpowerSkill(1);
            EndlessCallLuaHelper.SendSelfSyncMsg();
            EndlessCallLuaHelper.SendBulletHitEnemy();
            EndlessCallLuaHelper.SendBossDead();
        }
        finally { GameGuide.isGuide = false; }
        var calls = Calls();
        // The first five calls leave no trace. The hit notice stays because it goes to the local
        // message centre and not to the socket, and the boss death moves the tutorial on with
        // game_to_next_guide in place of its usual dispatch.
        Assert.Equal(2, calls.Count);
        // The nil sent along with send_shoot does not appear in the recorded row, so two elements
        // are expected.
        Assert.Equal(new object?[] { "dispatch", "send_shoot" }, calls[0]);
        Assert.Equal(new object?[] { "game_to_next_guide", 3.0 }, calls[1]);
    }
}
