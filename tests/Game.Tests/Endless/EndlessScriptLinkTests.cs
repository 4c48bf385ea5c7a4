/*
 * Runs the real lua/net/endless.lua in a LuaJIT state against recording stubs and checks what
 * reaches the game and the network. The constructor installs the stubs first, then loads the
 * script and attaches it to the stub Network. Tests play server messages through Network.handlers
 * and local events through msg_center. Recorded stub calls land in the shared Lua table calls,
 * which Trace flattens into one string, so order and arguments are asserted together.
 */
using Game.Tests.Battle;
using LuaBinding;
using Xunit;

namespace Game.Tests.EndlessMode;

/// <summary>The scripts' endless link in LuaJIT with stand-ins for the network module and the entry points.</summary>
public class EndlessScriptLinkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the stubs, calls and the script's queue start
    /// fresh every time.
    /// </summary>
    private readonly LuaState _lua = new();

    public EndlessScriptLinkTests()
    {
        // InitEndless only stores its finish callback in ready_fn, so a test decides when the
        // set-up ends. Setting the global fail makes Send raise an error.
        _lua.DoString("""
            calls = {}
            local function rec(name) return function(...) calls[#calls + 1] = { name, ... } end end
            Debug = { LogError = rec("error"), LogWarning = rec("warning"), Log = function() end }
            Network = { handlers = {}, On = function(name, fn) Network.handlers[name] = fn end,
              Send = function(name, record) if fail then error("socket closed") end calls[#calls + 1] = { "send", name, record } end }
            APP = { EndlessLuaCallHelper = { CreateArray = rec("CreateArray"), SyncFrame = rec("SyncFrame"),
                SetEnemyHp = rec("SetEnemyHp"), SetEnemyFrozen = rec("SetEnemyFrozen") },
              GameLogic = { Instance = { InitEndless = function(self, data, progress, finish) calls[#calls + 1] = { "InitEndless", data.self_uid } ; ready_fn = finish end } } }
            local mc = { listeners = {} }
            function mc:listen(name, fn) self.listeners[name] = self.listeners[name] or {} ; table.insert(self.listeners[name], fn) end
            function mc:dispatch(name, arg) for _, fn in ipairs(self.listeners[name] or {}) do fn(arg) end end
            _G.ui_mgr = { msg_center = mc }
            """);
        var path = Path.Combine(BattleLuaTestBase.ContentRoot, "lua", "net", "endless.lua");
        // The function wrapper catches the module table the script returns and keeps it as the
        // global E.
        _lua.DoString("E = (function() " + File.ReadAllText(path) + " end)() E.attach(Network)");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Joins arguments with spaces and calls with "; ", and prints a table as {}, so {
    /// "CreateArray", {}, 0 } reads "CreateArray {} 0".
    /// </summary>
    private string Trace() => (string)_lua.DoStringResults("""
        local out = {}
        for _, c in ipairs(calls) do
          local parts = {}
          for i = 1, select('#', unpack(c)) do local v = c[i] parts[#parts + 1] = type(v) == "table" and "{}" or tostring(v) end
          out[#out + 1] = table.concat(parts, " ")
        end
        return table.concat(out, "; ")
        """)[0]!;

    [Fact]
    public void Messages_wait_for_the_end_of_the_set_up_and_then_run_in_order()
    {
        _lua.DoString("""
            Network.handlers.frame_tick({ frame = 3 })
            Network.handlers.endless_start({ self_uid = 7 })
            Network.handlers.endless_create_array({ data = {}, userid = 0 })
            Network.handlers.frame_tick({ frame = 4 })
            Network.handlers.endless_enemy_hp({ is_self = 1, id = "a", hp = 0, win_energy = 100 })
            """);
        // Frame 3 came before endless_start and is dropped; the three later messages are held
        // until ready_fn runs.
        Assert.Equal("InitEndless 7", Trace());
        _lua.DoString("ready_fn() Network.handlers.frame_tick({ frame = 5 })");
        // The last 0 of SetEnemyHp stands for a field the message did not carry. Frame 5 arrives
        // after the set-up and runs at once.
        Assert.Equal("InitEndless 7; CreateArray {} 0; SyncFrame 4; SetEnemyHp 1 a 0 100 0; SyncFrame 5", Trace());
    }

    [Fact]
    public void Hits_are_collected_and_sent_on_each_pulse_and_a_failed_send_names_its_message()
    {
        _lua.DoString("""
            Network.handlers.endless_start({ self_uid = 7 })
            ready_fn()
            calls = {}
            _G.ui_mgr.msg_center:dispatch('send_shoot', nil)
            _G.ui_mgr.msg_center:dispatch('record_shoot', '5_0_1')
            _G.ui_mgr.msg_center:dispatch('record_shoot', '5_1_1')
            _G.ui_mgr.msg_center:dispatch('send_shoot', nil)
            _G.ui_mgr.msg_center:dispatch('send_shoot', nil)
            got = calls[1][3].enemy_ids
            """);
        // Three pulses give one send: the first has no hits yet, and the third finds the list
        // already emptied by the second.
        Assert.Equal("send gcs_endless_shoot {}", Trace());
        Assert.Equal(2.0, (double)_lua.DoStringResults("return #got")[0]!);
        // The stub's error must be caught inside send_lua and logged with the message name, or
        // DoString would throw here.
        _lua.DoString("calls = {} fail = true _G.ultimate_socket:send_lua('gcs_endless_sync', { data = {} })");
        Assert.StartsWith("error ultimate_socket: 'gcs_endless_sync' not sent", Trace());
    }

    [Fact]
    public void A_flood_before_the_battle_is_ready_is_bounded()
    {
        _lua.DoString("""
            Network.handlers.endless_start({ self_uid = 7 })
            for i = 1, E.MAX_QUEUE + 10 do Network.handlers.frame_tick({ frame = i }) end
            """);
        Assert.Equal(4096.0, (double)_lua.DoStringResults("return #E.queue")[0]!);
        // The messages over the limit share one error entry instead of logging one each.
        Assert.Equal(1.0, (double)_lua.DoStringResults("local n = 0 for _, c in ipairs(calls) do if c[1] == 'error' then n = n + 1 end end return n")[0]!);
    }
}
