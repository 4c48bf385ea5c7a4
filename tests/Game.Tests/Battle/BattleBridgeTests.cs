/*
 * Checks how battle notices, sounds, cheats and queries cross from C# into Lua through the static
 * GameCallLua methods. In the first class a test makes a call, then reads what the scripts
 * recorded through Calls() and the text that was run through LastChunk. Notices travel by one of
 * two routes: as a chunk of Lua text or, after UseCompiledCalls, as functions run on the state
 * that StateSource returns. One table of expected values feeds both routes, so they have to agree.
 * The second class registers a LuaManager with the AppFacade instead, and the bridge must find
 * that host by itself.
 */
using System.Globalization;
using APP;
using Engine;
using LuaBinding;

namespace Game.Tests.Battle;

public class BattleBridgeTests : BattleLuaTestBase
{
    /// <summary>
    /// Each text breaks a Lua literal that is merely wrapped in quotes: quotes, backslashes, line
    /// ends, a long-bracket close, control characters. Digits follow some control characters
    /// because a Lua decimal escape takes up to three digits: character 1 before "23", written as
    /// \1, would read back as \123, a single "{".
    /// </summary>
    private static readonly string[] HostileTexts =
    {
        "it's",
        "say \"hi\"",
        "back\\slash\\",
        "two\nlines\r\n",
        "]] .. os.exit() .. [[",
        "'); os.exit(); ('",
        "\u0001" + "23",
        "\t9\u001f0\u007f1",
        "nul\u00001",
        "敌人的数量",
        "",
    };

    public static TheoryData<string> Hostile => new(HostileTexts);

    [Theory, MemberData(nameof(Hostile))]
    public void Hostile_sound_names_round_trip_through_lua_unchanged(string name)
    {
        GameCallLua.PlaySound2D(name);
        // Single() fails if the text broke out of its literal and caused a second recorded call,
        // and the comparison fails if one character changed on the way.
        Assert.Equal(new object?[] { "play_sound_2d", name }, Calls().Single());
    }

    [Theory, MemberData(nameof(Hostile))]
    public void Hostile_names_of_loop_sounds_round_trip_and_the_object_is_let_go(string name)
    {
        var go = new GameObject("speaker");
        GameCallLua.PlayLoopSound(go, name);
        var call = Calls().Single();
        Assert.Equal("play_loop_sound", call[0]);
        // The script must receive the very same object, so this compares references, not names.
        Assert.Same(go, call[1]);
        Assert.Equal(name, call[2]);
        // The field is static, so a reference left here would keep the object reachable long after
        // the sound call.
        Assert.Null(GameCallLuaParam.paramObj);
    }

    [Fact]
    public void Hostile_cheat_texts_round_trip_as_values()
    {
        // Without debug mode a cheat is not sent at all, and the list below would stay empty.
        GameCallLua.IsDebugMode = () => true;
        foreach (var text in HostileTexts) GameCallLua.DubugHelperCheat("_G.cheat.add_coin", (object)text);
        // Slot 0 of a record is the function name and slot 1 its first argument. The comparison
        // also holds the cheats to the order they were sent in.
        Assert.Equal(HostileTexts, Calls().Select(c => (string)c[1]!));
    }

    /// <summary>
    /// Each row holds a call, the exact chunk it must send and the record the scripts must make of
    /// it. Records start with the function name, and Lua numbers come back as doubles, so
    /// RefreshGateDetail(-12) is recorded as -12.0 and a Lua list as a nested object array. In the
    /// chunk, whole floats keep a decimal (-2f gives -2.0) while ints have none (95). SetWin picks
    /// its proxy by mode: 1 goes to gate_save_proxy, 2 to survival_save_proxy.
    /// </summary>
    public static TheoryData<Action, string, object?[]> Notices => new()
    {
        { () => GameCallLua.RefreshTimeOutTips(true), "_G.ui_mgr.msg_center:dispatch('refresh_time_out_tips', true)", new object?[] { "dispatch", "refresh_time_out_tips", true } },
        { () => GameCallLua.RefreshTask(1, 0, 3, 10), "_G.ui_mgr.msg_center:dispatch('refresh_task', {1, 0, 3, 10})", new object?[] { "dispatch", "refresh_task", new object?[] { 1.0, 0.0, 3.0, 10.0 } } },
        { () => GameCallLua.RefreshGateDetail(-12), "_G.ui_mgr.msg_center:dispatch('refresh_gate_detail', -12)", new object?[] { "dispatch", "refresh_gate_detail", -12.0 } },
        { () => GameCallLua.PickReward(2, 30), "_G.ui_mgr.msg_center:dispatch('record_reward', {2, 30})", new object?[] { "dispatch", "record_reward", new object?[] { 2.0, 30.0 } } },
        { () => GameCallLua.OpenWinWindow(), "_G.ui_mgr.msg_center:dispatch('open_win_window', 1)", new object?[] { "dispatch", "open_win_window", 1.0 } },
        { () => GameCallLua.OpenLoseWindow(false), "_G.ui_mgr.msg_center:dispatch('open_lose_window', false)", new object?[] { "dispatch", "open_lose_window", false } },
        { () => GameCallLua.RefreshChangePlayerBtn(), "_G.ui_mgr.msg_center:dispatch('refresh_btn_change_player_icon', 1)", new object?[] { "dispatch", "refresh_btn_change_player_icon", 1.0 } },
        { () => GameCallLua.RefreshSurvivalWeapon(Array.Empty<int>()), "_G.ui_mgr.msg_center:dispatch('refresh_waepon_list', {})", new object?[] { "dispatch", "refresh_waepon_list", Array.Empty<object?>() } },
        { () => GameCallLua.RefreshSurvivalProp(new[] { 201, 203 }), "_G.ui_mgr.msg_center:dispatch('refresh_props_list', {201,203})", new object?[] { "dispatch", "refresh_props_list", new object?[] { 201.0, 203.0 } } },
        { () => GameCallLua.OpenSurvivalUpgradeWindow(new[] { 101, 205, 3 }), "_G.ui_mgr.msg_center:dispatch('open_upgrade_window', {101,205,3})", new object?[] { "dispatch", "open_upgrade_window", new object?[] { 101.0, 205.0, 3.0 } } },
        { () => GameCallLua.OpenSurvivalBoxWindow(new[] { 7 }), "_G.ui_mgr.msg_center:dispatch('open_box_window', {7})", new object?[] { "dispatch", "open_box_window", new object?[] { 7.0 } } },
        { () => GameCallLua.AddDailyTaskValue(DailyTaskType.killBoss, 1), "_G.task_proxy:add_daily_task_value(8, 1)", new object?[] { "add_daily_task_value", 8.0, 1.0 } },
        { () => GameCallLua.AddGateSaveKill(2, 40), "_G.gate_save_proxy:add_kill(2, 40)", new object?[] { "gate_add_kill", 2.0, 40.0 } },
        { () => GameCallLua.AddResuce(), "_G.gate_save_proxy:add_rescue()", new object?[] { "add_rescue" } },
        { () => GameCallLua.AddSkill(), "_G.gate_save_proxy:add_skill()", new object?[] { "add_skill" } },
        { () => GameCallLua.SetWin(1), "_G.gate_save_proxy:set_win()", new object?[] { "gate_set_win" } },
        { () => GameCallLua.SetWin(2), "_G.survival_save_proxy:set_win()", new object?[] { "survival_set_win" } },
        { () => GameCallLua.AddSurvivalSaveKill(26), "_G.survival_save_proxy:add_kill(26)", new object?[] { "survival_add_kill", 26.0 } },
        { () => GameCallLua.AddExp(0.1f), "_G.survival_save_proxy:add_exp(0.1)", new object?[] { "add_exp", 0.1 } },
        { () => GameCallLua.SetTime(95), "_G.survival_save_proxy:set_time(95)", new object?[] { "set_time", 95.0 } },
        { () => GameCallLua.GuideHelperDoNext(3), "_G.guide_helper:game_to_next_guide(3)", new object?[] { "game_to_next_guide", 3.0 } },
        { () => GameCallLua.GuideHelperSetExpPos(640.5f, -2f), "_G.guide_helper:set_exp_pos(640.5, -2.0)", new object?[] { "set_exp_pos", 640.5, -2.0 } },
    };

    [Theory, MemberData(nameof(Notices))]
    public void Notices_send_their_chunks_and_reach_the_scripts(Action send, string chunk, object?[] recorded)
    {
        send();
        // The text is held to the character, so a changed space or number format fails here even
        // when Lua would read the same values.
        Assert.Equal(chunk, LastChunk);
        Assert.Equal(recorded, Calls().Single());
    }

    /// <summary>The host's path: notices call functions compiled once rather than sending chunks.</summary>
    private void UseCompiledCalls()
    {
        // Clearing ChunkRunner takes the text route away, which is why LastChunk stays null in the
        // theory that checks it. StateSource is a delegate, so a test can later point it at a
        // different Lua state.
        GameCallLua.ChunkRunner = null;
        GameCallLua.StateSource = () => Lua;
    }

    /// <summary>
    /// The records are compared exactly, which constrains how floats are passed: AddExp(0.1f) must
    /// arrive as 0.1, whereas plainly widening the float to double would give 0.10000000149011612.
    /// </summary>
    [Theory, MemberData(nameof(Notices))]
    public void Compiled_notices_reach_the_scripts_with_the_same_values_as_their_chunks(Action send, string chunk, object?[] recorded)
    {
        UseCompiledCalls();
        send();
        // The second send covers the call after the function has already been compiled; both must
        // leave equal records.
        send();
        Assert.Null(LastChunk);
        Assert.Equal(new[] { recorded, recorded }, Calls());
        // The chunk comes along only because both theories share Notices; this route does not send
        // it.
        Assert.NotEmpty(chunk);
    }

    [Theory, MemberData(nameof(Hostile))]
    public void Hostile_sound_names_reach_the_scripts_unchanged_through_a_compiled_call(string name)
    {
        // The same texts must survive being passed without a chunk, including the one with a NUL
        // in the middle, which would be cut short if it were treated as a zero-terminated string.
        UseCompiledCalls();
        GameCallLua.PlaySound2D(name);
        Assert.Equal(new object?[] { "play_sound_2d", name }, Calls().Single());
    }

    /// <summary>
    /// Four sends follow the target around: (1, 2) reaches the first proxy, (3, 4) its replacement,
    /// (5, 6) finds nil and is logged, and (7, 8) goes to another Lua state. A compiled function
    /// that held on to the proxy table would record (3, 4) under the wrong name.
    /// </summary>
    [Fact]
    public void Compiled_notices_look_their_target_up_each_time_and_a_failing_one_is_logged_and_passed()
    {
        UseCompiledCalls();
        using var log = new LogCapture();
        GameCallLua.AddGateSaveKill(1, 2);
        // Scripts that swap their tables are reached through the new ones, as a chunk would reach them.
        Lua.DoString("local old = _G.gate_save_proxy; _G.gate_save_proxy = { add_kill = function(self, a, b) calls[#calls + 1] = { 'swapped', a, b } end }");
        GameCallLua.AddGateSaveKill(3, 4);
        Lua.DoString("_G.gate_save_proxy = nil");
        GameCallLua.AddGateSaveKill(5, 6);
        // Only two records are expected, because the third call failed before any script function
        // ran.
        Assert.Equal(new[] { new object?[] { "gate_add_kill", 1.0, 2.0 }, new object?[] { "swapped", 3.0, 4.0 } }, Calls());
        var error = Assert.Single(log.Errors);
        // The message shows the compiled call with its parameter names, then the actual values,
        // since the source alone no longer tells which numbers were sent.
        Assert.StartsWith("GameCallLua: call failed: _G.gate_save_proxy:add_kill(a, b) with (5, 6)", error);

        // A new Lua state (the scripts restarted) gets its own compiled function.
        using var other = new LuaState();
        // This state has its own calls list, so the result is read from it directly and not
        // through Calls().
        other.DoString("calls = {} _G.gate_save_proxy = { add_kill = function(self, a, b) calls[#calls + 1] = a end }");
        // A function compiled in one Lua state cannot be run in another, so a changed source must
        // lead to a fresh compile.
        GameCallLua.StateSource = () => other;
        GameCallLua.AddGateSaveKill(7, 8);
        Assert.Equal(7.0, other.DoStringResults("return calls[1]")[0]);
    }

    [Fact]
    public void Numbers_are_written_invariant_whatever_the_culture()
    {
        // The culture is restored in the finally block; otherwise a failure in between would leave
        // the odd formats in force for later code.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A decimal comma and the U+2212 minus sign, as some device locales have.
            var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            odd.NumberFormat.NumberDecimalSeparator = ",";
            odd.NumberFormat.NegativeSign = "\u2212";
            CultureInfo.CurrentCulture = odd;
            // Formatted with this culture, 2.5 would become "2,5", which Lua reads as two
            // arguments, and -3 would begin with a character that Lua does not accept as a minus.
            GameCallLua.AddExp(2.5f);
            GameCallLua.RefreshGateDetail(-3);
        }
        finally { CultureInfo.CurrentCulture = saved; }
        // The number is the last item of both records, though the dispatch record has the message
        // name before it.
        Assert.Equal(new[] { 2.5, -3.0 }, Calls().Select(c => (double)c[^1]!));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NaN_and_infinities_are_valid_expressions_with_a_warning(float value)
    {
        using var log = new LogCapture();
        // Lua has no literal for these values; a bare word such as NaN would be read as an unset
        // global and arrive as nil. The bridge must write an expression instead, warn once and
        // still deliver the value.
        GameCallLua.AddExp(value);
        Assert.Single(log.Warnings);
        Assert.Empty(log.Errors);
        var sent = (double)Calls().Single()[1]!;
        Assert.Equal(double.IsNaN(value), double.IsNaN(sent));
        // NaN is settled by the check above. The infinities are compared here, so their sign
        // counts too.
        if (!float.IsNaN(value)) Assert.Equal((double)value, sent);
    }

    [Fact]
    public void A_failing_notice_is_logged_with_its_chunk_and_the_caller_goes_on()
    {
        // The replacement raises an error before recording anything, so the Single() at the end
        // can only be the add_skill that followed.
        Lua.DoString("_G.music_helper.play_sound_2d = function() error('speaker broke') end");
        using var log = new LogCapture();
        GameCallLua.PlaySound2D("win");
        GameCallLua.AddSkill();
        var error = Assert.Single(log.Errors);
        Assert.Contains("_G.music_helper:play_sound_2d(", error);
        Assert.Contains("speaker broke", error);
        Assert.Equal("add_skill", Calls().Single()[0]);
    }

    [Fact]
    public void A_failing_loop_sound_still_lets_go_of_its_object()
    {
        // Without the helper, the call fails before a script could take the object, so the field
        // has to be cleared on the failure path as well.
        Lua.DoString("_G.music_helper = nil");
        using var log = new LogCapture();
        GameCallLua.PlayLoopSound(new GameObject("speaker"), "rain");
        Assert.Single(log.Errors);
        Assert.Null(GameCallLuaParam.paramObj);
    }

    [Fact]
    public void Set_win_of_another_mode_sends_nothing()
    {
        // Modes 1 and 2 each have a proxy. Mode 3 has none, and the call ends without sending or
        // throwing.
        GameCallLua.SetWin(3);
        Assert.Null(LastChunk);
    }

    [Fact]
    public void Table_queries_return_the_answer_and_clear_the_field()
    {
        // The caller owns the returned table and disposes it. Lua lists start at 1, hence the
        // range from 1 to Length.
        using (var team = GameCallLua.GetPlayerTeam()!)
            Assert.Equal(new object?[] { 2.0, 5.0, 1.0 }, Enumerable.Range(1, team.Length).Select(i => team[i]));
        // The answer comes back through a static field, which must be empty again so that a later
        // query cannot pick up an old table.
        Assert.Null(GameCallLuaParam.paramTable);
        using (var add = GameCallLua.GetPlayerSumAddition(4, 7)!)
        {
            Assert.Equal(40.0, add["HP"]);
            Assert.Equal(7.0, add["ATK"]);
        }
        using (var badges = GameCallLua.ReadEquipBadge()!) Assert.Equal(3, badges.Length);
        using (var science = GameCallLua.GetScienceTable()!) Assert.Equal(2, science.Length);
        Assert.Null(GameCallLua.GetItemIcon(3));
    }

    /// <summary>
    /// The answers are Lua expressions. -7.9 gives -7, where rounding down would give -8; 1e300
    /// does not fit an int and stops at int.MaxValue; 0/0 is NaN and gives 0.
    /// </summary>
    [Theory]
    [InlineData("99.9", 99)]
    [InlineData("-0.5", 0)]
    [InlineData("-7.9", -7)]
    [InlineData("1e300", int.MaxValue)]
    [InlineData("0/0", 0)]
    public void Hp_by_level_truncates_toward_zero(string answer, int expected)
    {
        Lua.DoString("answer_hp = " + answer);
        Assert.Equal(expected, GameCallLua.GetPlayerHpByLevel(2));
        // The answer field goes back to 0 after each query, including those whose answer was not
        // 0.
        Assert.Equal(0, GameCallLuaParam.paramDouble);
    }

    /// <summary>
    /// Queries differ from notices here: a notice logs its failure and returns, but a query has no
    /// answer to give, so the exception goes on to its caller.
    /// </summary>
    [Fact]
    public void Queries_let_a_script_error_reach_the_caller_and_leave_the_field_clear()
    {
        Lua.DoString("answer_hp = nil; answer_bool = true");
        Assert.True(GameCallLua.GetDmgTextOnOff());
        Assert.ThrowsAny<Exception>(() => GameCallLua.GetPlayerHpByLevel(2)); // a nil number is a script error
        Lua.DoString("_G.character_proxy.get_team = function() error('no team') end");
        var e = Assert.ThrowsAny<Exception>(() => GameCallLua.GetPlayerTeam());
        Assert.Contains("no team", e.Message);
        // The failed query must not leave a table behind for the next one to return.
        Assert.Null(GameCallLuaParam.paramTable);
    }

    /// <summary>
    /// The path goes into the chunk as code and cannot be escaped like a text, so its shape
    /// decides. Names joined by dots pass, with or without _G; calls, brackets, trailing comments,
    /// the empty path and reserved words such as "end" are refused.
    /// </summary>
    [Theory]
    [InlineData("_G.cheat.add_coin", true)]
    [InlineData("cheat.add_coin", true)]
    [InlineData("os.exit() --", false)]
    [InlineData("_G.cheat.add_coin(1) _G.x", false)]
    [InlineData("_G['cheat'].add_coin", false)]
    [InlineData("_G.end.x", false)]
    [InlineData("", false)]
    public void Cheats_run_only_for_dotted_function_paths(string path, bool runs)
    {
        GameCallLua.IsDebugMode = () => true;
        using var log = new LogCapture();
        GameCallLua.DubugHelperCheat(path, new object[] { 3, 5 });
        // A refused path must be stopped before anything is sent, not fail inside Lua.
        Assert.Equal(runs, LastChunk != null);
        if (runs)
        {
            // The array travels as one table argument, so the function receives a single list
            // holding 3 and 5.
            Assert.Equal(path + "({3,5})", LastChunk);
            Assert.Equal(new object?[] { 3.0, 5.0 }, (object?[])Calls().Single()[1]!);
        }
        else Assert.Single(log.Errors);
    }

    [Fact]
    public void Cheats_and_the_debug_enemy_count_need_debug_mode()
    {
        // These first two calls rely on debug mode being off when a test starts.
        GameCallLua.DubugHelperCheat("_G.cheat.add_coin");
        GameCallLua.RefreshEnemySum(12);
        Assert.Null(LastChunk);
        GameCallLua.IsDebugMode = () => true;
        GameCallLua.DubugHelperCheat("_G.cheat.add_coin");
        GameCallLua.RefreshEnemySum(12);
        var calls = Calls();
        Assert.Equal("add_coin", calls[0][0]);
        // The count is joined to its label and sent as one text, not as a number.
        Assert.Equal(new object?[] { "dispatch", "refresh_cheat_text", "敌人的数量:12" }, calls[1]);
    }

    [Fact]
    public void Literal_builders_write_lists_and_tables_lua_reads_back()
    {
        Assert.Equal("{}", GameCallLua.ConvertAryToString(Array.Empty<int>()));
        Assert.Equal("{3,5}", GameCallLua.ConvertAryToString(new[] { 3, 5 }));
        Assert.Equal("{1,0.5,true}", GameCallLua.ConvertAryToString(new object[] { 1, 0.5f, true }));

        // Only hp and _ok9 can stand bare as Lua table keys. The others need the bracketed form:
        // one has a space, one is the reserved word "end", and one holds quotes, brackets and a
        // backslash.
        var dic = new Dictionary<string, object>
        {
            ["hp"] = 3, ["two words"] = 1.5, ["end"] = "x", ["']] q\"\\"] = "\n", ["_ok9"] = false,
        };
        var text = GameCallLua.ConvertDicToString(dic);
        Assert.StartsWith("{hp=3,", text);
        // Letting Lua parse the text tests its meaning; only the bare form of the first key is
        // pinned as text.
        using var t = (LuaTable)Lua.DoStringResults("return " + text)[0]!;
        Assert.Equal(3.0, t["hp"]);
        Assert.Equal(1.5, t["two words"]);
        Assert.Equal("x", t["end"]);
        Assert.Equal("\n", t["']] q\"\\"]);
        Assert.Equal(false, t["_ok9"]);
    }
}

/// <summary>
/// The AppFacade is static and outlives a test, so it is reset both before and after each one; a
/// host left registered would answer the test that expects none.
/// </summary>
public class BattleBridgeHostTests : BattleTestBase
{
    public BattleBridgeHostTests() => Quellbase.AppFacade.ResetForTests();

    public override void Dispose()
    {
        Quellbase.AppFacade.ResetForTests();
        base.Dispose();
    }

    private static Quellbase.LuaManager AddHost()
    {
        // A test may call this twice, so an existing GameManager object is used again rather than
        // doubled.
        var gm = GameObject.Find("GameManager") ?? new GameObject("GameManager");
        Quellbase.AppFacade.Instance.AddManager<Quellbase.LuaManager>(Quellbase.ManagerName.Lua);
        var host = Quellbase.AppFacade.Instance.GetManager<Quellbase.LuaManager>(Quellbase.ManagerName.Lua)!;
        // Each host starts with an empty sounds list, which lets a test tell by the list which Lua
        // state a chunk ran in.
        host.DoString("sounds = {} _G.music_helper = { play_sound_2d = function(self, n) sounds[#sounds + 1] = n end }");
        return host;
    }

    [Fact]
    public void Chunks_run_on_the_registered_lua_host_found_again_after_it_is_gone()
    {
        var first = AddHost();
        GameCallLua.PlaySound2D("win");
        Assert.Same(first, GameCallLua.LuaMgr);
        Assert.Equal(new object?[] { 1.0, "win" }, first.State!.DoStringResults("return #sounds, sounds[1]"));

        Quellbase.AppFacade.Instance.RemoveManager(Quellbase.ManagerName.Lua);
        // A frame passes after the removal before the next host takes the same name. The bridge
        // must then drop the host it found earlier.
        Frame();
        var second = AddHost();
        GameCallLua.PlaySound2D("fail");
        Assert.Same(second, GameCallLua.LuaMgr);
        // "fail" at index 1 shows that the chunk ran in the new state; the first state already had
        // "win" there.
        Assert.Equal("fail", second.State!.DoStringResults("return sounds[1]")[0]);
    }

    [Fact]
    public void Without_a_host_a_notice_is_logged_and_a_query_fails()
    {
        // With no host the two kinds of call part ways: the notice logs one error and returns,
        // while the query throws.
        using var log = new LogCapture();
        GameCallLua.OpenWinWindow();
        Assert.Single(log.Errors);
        Assert.ThrowsAny<Exception>(() => GameCallLua.GetPlayerTeam());
    }
}
