/*
 * Times a tree frame, a blackboard read and an event dispatch against state that Setup builds once
 * and the benchmarks share. TreeFrame steps the world and then evaluates and ticks the tree, while
 * FrameOnly makes the same step alone as the baseline, so the difference between the two is the
 * tree's own cost.
 */
using System.Numerics;
using APP;
using BenchmarkDotNet.Attributes;
using BT;
using Engine;

namespace Bench;

/// <summary>
/// The battle core's per-frame paths: a unit tree's frame (evaluate and tick over blackboard guards, which
/// should allocate nothing), a blackboard read by id, and an event dispatch.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmarks
{
    private sealed class Walk : BTAction
    {
        private int _ticks;
        /// <summary>
        /// Ticks 1 to 29 return Running and tick 30 returns Ended; the counter is not reset, so the
        /// next Ended comes at tick 60.
        /// </summary>
        protected override BTResult Execute() => ++_ticks % 30 == 0 ? BTResult.Ended : BTResult.Running;
    }

    private World _world = null!;
    private BTNode _root = null!;
    private Database _db = null!;
    private int _hpId;
    private int _heard;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.Reset();
        _db = new Database();
        _db.SetData("IsDeath", false);
        _db.SetData("HP", 100);
        _db.SetData("SPD", 5f);
        _db.SetData("joyStickDirectionVector", new Vector3(1, 0, 0));
        // The name is resolved to an id once here, which leaves the name lookup out of ReadById's
        // time.
        _hpId = _db.GetDataId("HP");

        var selector = new BTPrioritySelector();
        selector.AddChild(new Walk { precondition = new BTPreconditionBool("IsDeath", true) });
        var move = new BTParallel(ParallelFunction.Or, new BTPreconditionInt("HP", 0.1f, IntFunction.GreaterThan));
        move.AddChild(new Walk { precondition = new BT.Ex.CheckVector3("joyStickDirectionVector", BT.Ex.CheckVector3.Function.NotZero) });
        move.AddChild(new Walk { precondition = new BTPreconditionFloat("SPD", 0f, FloatFunction.GreaterThan) });
        selector.AddChild(move);
        selector.AddChild(new Walk());
        _root = selector;
        _root.Activate(_db);

        GameEvent.Start();
        // Eight handlers each add one, so a single Trigger raises _heard by 8.
        for (int i = 0; i < 8; i++) GameEvent.Add(GameDefine.EventOnEnemyDeath, (Vector3 p) => _heard++);
    }

    [Benchmark]
    public BTResult TreeFrame()
    {
        _world.Step(1f / 60f);
        return _root.Evaluate() ? _root.Tick() : BTResult.Ended;
    }

    [Benchmark(Baseline = true)]
    public void FrameOnly() => _world.Step(1f / 60f);

    [Benchmark]
    public int ReadById() => _db.GetData<int>(_hpId);

    [Benchmark]
    public int TriggerEight()
    {
        GameEvent.Trigger(GameDefine.EventOnEnemyDeath, Vector3.One);
        return _heard;
    }
}
