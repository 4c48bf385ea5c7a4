using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using LuaBinding;
using static LuaBinding.Native.LuaApi;

namespace Bench;

/// <summary>The bound static method the scripts call in the benchmark.</summary>
[LuaExpose("Bench")]
public static class BenchMath
{
    public static double Add(double a, double b) => a + b;
}

/// <summary>
/// Calls across the Lua boundary, side by side in one run: a bound static method called from Lua against a raw
/// lua_CFunction on the same state (the baseline) and against the same call through NLua on its own Lua 5.4;
/// a C#→Lua call through a function handle; DoString of a 60-byte formatted chunk. Lua-side loops make
/// 1000 calls per invocation. NLua runs in its own benchmark process, so the two runtimes never share one.
/// </summary>
[Config(typeof(Config))]
public unsafe class LuaBenchmarks
{
    private const int Calls = 1000;
    private const string Loop = "local f = {0}\nfor i = 1, 1000 do f(i, 2) end";

    private LuaState? _state;
    private LuaFunction? _boundLoop, _rawLoop, _handle, _notice;
    private int _noticeRef;
    private NLua.Lua? _nlua;
    private NLua.LuaFunction? _nluaLoop;
    private int _n;

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithWarmupCount(3).WithIterationCount(5).WithLaunchCount(1));
            AddColumn(new RatioTo(nameof(NLuaBoundCall), "vs NLua"));
            AddColumn(new RatioTo(nameof(RawPcall), "vs raw pcall"));
            WithOptions(ConfigOptions.DisableOptimizationsValidator);
        }
    }

    [GlobalSetup(Targets = [nameof(RawCFunction), nameof(BoundCall), nameof(CSharpToLua), nameof(DoStringChunk), nameof(RawPcall), nameof(HandleThreeArgs), nameof(BattleNotice)])]
    public void SetupLuaJit()
    {
        _state = new LuaState(new LuaFileUtils());
        _state.RegisterAll();
        var l = _state.L;
        lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawAdd, 0);
        RawSetField(l, LUA_GLOBALSINDEX, "rawadd");
        _state.DoString("ui_mgr = { msg_center = { dispatch = function(self, name, a, b) end } }\nfunction add(a, b) return a + b end");
        _boundLoop = (LuaFunction)_state.DoStringResults("return function() " + string.Format(Loop, "Bench.BenchMath.Add") + " end")[0]!;
        _rawLoop = (LuaFunction)_state.DoStringResults("return function() " + string.Format(Loop, "rawadd") + " end")[0]!;
        _handle = _state.GetFunction("add");
        _state.DoString("function notice(n, flag, name) end");
        _notice = _state.GetFunction("notice");
        RawGetField(l, LUA_GLOBALSINDEX, "notice");
        _noticeRef = luaL_ref(l, LUA_REGISTRYINDEX);
        var state = _state;
        APP.GameCallLua.StateSource = () => state;
    }

    [GlobalSetup(Target = nameof(NLuaBoundCall))]
    public void SetupNLua()
    {
        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("add", typeof(BenchMath).GetMethod(nameof(BenchMath.Add)));
        _nluaLoop = (NLua.LuaFunction)_nlua.DoString("return function() " + string.Format(Loop, "add") + " end")[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state?.Dispose();
        _nlua?.Dispose();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAdd(IntPtr l)
    {
        lua_pushnumber(l, lua_tonumber(l, 1) + lua_tonumber(l, 2));
        return 1;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "Lua→C raw lua_CFunction")]
    public void RawCFunction() => _rawLoop!.Run();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua→C# bound static (2 numbers)")]
    public void BoundCall() => _boundLoop!.Run();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua→C# NLua (Lua 5.4)")]
    public void NLuaBoundCall() => _nluaLoop!.Call();

    [Benchmark(Description = "C#→Lua function handle")]
    public object? CSharpToLua() => _handle!.Call(1.0, 2.0);

    /// <summary>The limit for a C#→Lua call: a registry reference, three arguments, lua_pcall.</summary>
    [Benchmark(Description = "C#→Lua raw lua_pcall (number, bool, string)")]
    public void RawPcall()
    {
        var l = _state!.L;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _noticeRef);
        lua_pushnumber(l, 12.5);
        lua_pushboolean(l, 1);
        PushString(l, "battle_hp_changed");
        if (lua_pcall(l, 3, 0, 0) != 0) lua_settop(l, -2);
    }

    [Benchmark(Description = "C#→Lua handle (number, bool, string)")]
    public void HandleThreeArgs() => _notice!.Run(12.5, true, "battle_hp_changed");

    /// <summary>What the chunk below does, as the battle sends it now: a function compiled once, called with the values.</summary>
    [Benchmark(Description = "battle→script notice (compiled call)")]
    public void BattleNotice() => APP.GameCallLua.RefreshGateDetail(_n = (_n + 1) % 9000 + 1000);

    [Benchmark(Description = "DoString of a 60-byte chunk")]
    public void DoStringChunk() =>
        _state!.DoString(LuaLiteral.Call("_G.ui_mgr.msg_center:dispatch", "battle_hp_changed", _n = (_n + 1) % 9000 + 1000, 12.5));

    /// <summary>Each row's mean over the mean of one named benchmark of the same run.</summary>
    private sealed class RatioTo(string target, string name) : IColumn
    {
        public string Id => "RatioTo" + target;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "mean of the row / mean of " + target;
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var peer = summary.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == target);
            var own = summary[benchmarkCase];
            if (peer?.ResultStatistics == null || own?.ResultStatistics == null) return "-";
            return (own.ResultStatistics.Mean / peer.ResultStatistics.Mean).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
