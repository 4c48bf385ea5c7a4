/*
 * Gives script-facing battle tests a live Lua state and a way to read back what C# code called in
 * it. The constructor registers the bindings, runs the stubs, loads the config tables and then
 * points GameCallLua.ChunkRunner at the state. From there a chunk sent by battle code runs in Lua,
 * the stubs append to calls, and Calls copies the entries into C# arrays.
 */
using APP;
using LuaBinding;

namespace Game.Tests.Battle;

/// <summary>
/// A real LuaJIT state with the bindings, the demo config tables and stub script objects that record
/// every call into the global list <c>calls</c> (each entry: the function name, then its arguments).
/// </summary>
public abstract class BattleLuaTestBase : BattleTestBase
{
    protected readonly LuaState Lua;

    internal static readonly string ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// recorder drops self, so an entry holds only the name and the real arguments; add_coin takes
    /// no self and is written out by hand. answer_hp and answer_bool are globals that stay nil
    /// until a test sets them.
    /// </summary>
    private const string Stubs = """
        calls = {}
        local function recorder(name)
          return function(self, ...) calls[#calls + 1] = { name, ... } end
        end
        _G.ui_mgr = { msg_center = { dispatch = recorder("dispatch") } }
        _G.task_proxy = { add_daily_task_value = recorder("add_daily_task_value") }
        _G.gate_save_proxy = { add_kill = recorder("gate_add_kill"), add_rescue = recorder("add_rescue"),
          add_skill = recorder("add_skill"), set_win = recorder("gate_set_win") }
        _G.survival_save_proxy = { set_win = recorder("survival_set_win"), add_kill = recorder("survival_add_kill"),
          add_exp = recorder("add_exp"), set_time = recorder("set_time"), get_lvl = function() return { v = 3 } end }
        _G.music_helper = { play_sound_2d = recorder("play_sound_2d"), play_loop_sound = recorder("play_loop_sound") }
        _G.guide_helper = { game_to_next_guide = recorder("game_to_next_guide"), set_exp_pos = recorder("set_exp_pos") }
        _G.character_proxy = {
          get_team = function() return { 2, 5, 1 } end,
          get_character_sum_addition = function(self, id, level) return { HP = id * 10, ATK = level } end,
          get_character_survival_atb = function(self, id, lvl) return answer_hp end,
        }
        _G.item_proxy = { get_all_equipped_badge = function() return { 11, 0, 12 } end,
          item_id_convert_sprite = function(self, id) return nil end }
        _G.science_proxy = { get_science_list = function() return { 1, 2 } end }
        _G.setting_proxy = { get_atk_num_on_off = function() return answer_bool end }
        _G.cheat = { add_coin = function(...) calls[#calls + 1] = { "add_coin", ... } end }
        """;

    protected BattleLuaTestBase()
    {
        Lua = new LuaState();
        Lua.RegisterAll();
        Lua.DoString(Stubs);
        var dir = Path.Combine(ContentRoot, "lua", "config") + Path.DirectorySeparatorChar;
        // dir must end with a separator because the file name is joined straight onto it.
        // LuaLiteral.String turns the path into a Lua literal, which matters for backslashes.
        Lua.DoString("dofile(" + LuaLiteral.String(dir + "config_mgr.lua") + ").load(" + LuaLiteral.String(dir) + ")");
        // The chunk is stored before it runs, so LastChunk holds it even when the script throws.
        GameCallLua.ChunkRunner = chunk => { LastChunk = chunk; Lua.DoString(chunk); };
    }

    protected string? LastChunk { get; private set; }

    /// <summary>The recorded calls as lists of values, oldest first.</summary>
    protected List<object?[]> Calls()
    {
        var list = new List<object?[]>();
        using var calls = (LuaTable)Lua.GetGlobal("calls")!;
        for (int i = 1; i <= calls.Length; i++)
        {
            using var call = (LuaTable)calls[i]!;
            var values = new object?[call.Length];
            // Lua counts from 1 and the array from 0: { "add_kill", 5 } becomes "add_kill" at
            // index 0 and 5 at index 1.
            for (int j = 1; j <= call.Length; j++) values[j - 1] = Unwrap(call[j]);
            list.Add(values);
        }
        return list;
    }

    /// <summary>
    /// Copies the array part of a table argument, one level deep; keyed entries are left out.
    /// ToArray reads every element before the table is disposed.
    /// </summary>
    private static object? Unwrap(object? v)
    {
        if (v is not LuaTable t) return v;
        using (t) return Enumerable.Range(1, t.Length).Select(i => t[i]).ToArray();
    }

    public override void Dispose()
    {
        // The battle statics are reset while the Lua state is still alive, and only then is the
        // state released.
        base.Dispose();
        Lua.Dispose();
    }
}
