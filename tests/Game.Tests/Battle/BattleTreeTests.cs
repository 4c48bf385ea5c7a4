/*
 * Drives behaviour tree nodes frame by frame with scripted leaves and guards, and checks both the
 * results and the exact order of Enter, Execute and Exit. Compose builds a composite from Probe
 * actions, Activate binds it to the blackboard _db, and RunFrame steps one frame, evaluates the
 * tree and ticks it only if evaluation passed. Probes write their calls to the shared _log, which
 * RunFrame empties first, so an assertion after it sees the last frame alone. xUnit makes a new
 * instance for each test case, so _log and _db start empty.
 */
using BT;

namespace Game.Tests.Battle;

/// <summary>An action that ends or runs as scripted and records its calls.</summary>
internal sealed class Probe : BTAction
{
    /// <summary>
    /// Owned by the test and shared by sibling probes, so the order of calls across children shows
    /// in one list.
    /// </summary>
    private readonly List<string> _log;
    private readonly string _id;
    /// <summary>
    /// Read again at each Execute, so a test can change it between frames to make a running probe
    /// end.
    /// </summary>
    public BTResult Result;

    public Probe(List<string> log, string id, BTResult result = BTResult.Running, BTPrecondition? pre = null) : base(pre)
    {
        _log = log;
        _id = id;
        Result = result;
    }

    protected override void Enter() => _log.Add(_id + ".Enter");
    /// <summary>
    /// Logs before returning, so a probe that ends in its first tick still shows Execute between
    /// Enter and Exit.
    /// </summary>
    protected override BTResult Execute() { _log.Add(_id + ".Execute"); return Result; }
    protected override void Exit() => _log.Add(_id + ".Exit");
}

/// <summary>A guard whose answer the test sets, counting how often it is asked.</summary>
internal sealed class Switch : BTPrecondition
{
    public bool Value;
    public int Asked;
    public Switch(bool value) => Value = value;
    /// <summary>
    /// Counts before answering, so a refusal is counted as well.
    /// </summary>
    public override bool Check() { Asked++; return Value; }
}

public class BattleTreeTests : BattleTestBase
{
    private readonly List<string> _log = new();
    private readonly Database _db = new();

    /// <summary>
    /// Has to come before RunFrame, because a node that was not activated fails evaluation. It
    /// hands the root back so that building and activating fit in one expression.
    /// </summary>
    private BTNode Activate(BTNode root) { root.Activate(_db); return root; }

    /// <summary>
    /// Null means evaluation failed and nothing was ticked, which keeps that case apart from
    /// Running and Ended. Frame() must come first, since a node passes evaluation only once per
    /// frame. The log is cleared before Evaluate, not before Tick, because evaluation itself can
    /// make a child exit, as a sequence does when its active child fails.
    /// </summary>
    private BTResult? RunFrame(BTNode root)
    {
        Frame();
        _log.Clear();
        return root.Evaluate() ? root.Tick() : null;
    }

    /// <summary>
    /// Children keep the order given, which is the priority in a selector and the running order in
    /// a sequence. A kind other than the four named ones gives the flexible parallel.
    /// </summary>
    private static BTNode Compose(string kind, params BTNode[] children)
    {
        BTNode node = kind switch
        {
            "selector" => new BTPrioritySelector(),
            "sequence" => new BTSequence(),
            "and" => new BTParallel(ParallelFunction.And),
            "or" => new BTParallel(ParallelFunction.Or),
            _ => new BTParallelFlexible(),
        };
        foreach (var c in children) node.AddChild(c);
        return node;
    }

    // kind, child results, expected result of the first tick, calls of that frame
    public static TheoryData<string, BTResult[], BTResult, string> FirstTicks => new()
    {
        { "selector", new[] { BTResult.Running, BTResult.Ended }, BTResult.Running, "0.Enter 0.Execute" },
        { "selector", new[] { BTResult.Ended, BTResult.Running }, BTResult.Ended, "0.Enter 0.Execute 0.Exit" },
        { "sequence", new[] { BTResult.Ended, BTResult.Running }, BTResult.Running, "0.Enter 0.Execute 0.Exit" },
        { "sequence", new[] { BTResult.Running, BTResult.Ended }, BTResult.Running, "0.Enter 0.Execute" },
        { "sequence", new[] { BTResult.Ended }, BTResult.Ended, "0.Enter 0.Execute 0.Exit" },
        { "and", new[] { BTResult.Ended, BTResult.Running }, BTResult.Running, "0.Enter 0.Execute 0.Exit 1.Enter 1.Execute" },
        { "and", new[] { BTResult.Ended, BTResult.Ended }, BTResult.Ended, "0.Enter 0.Execute 0.Exit 1.Enter 1.Execute 1.Exit" },
        { "or", new[] { BTResult.Running, BTResult.Ended }, BTResult.Ended, "0.Enter 0.Execute 1.Enter 1.Execute 1.Exit" },
        { "or", new[] { BTResult.Ended, BTResult.Running }, BTResult.Ended, "0.Enter 0.Execute 0.Exit" },
        { "flexible", new[] { BTResult.Running, BTResult.Ended }, BTResult.Running, "0.Enter 0.Execute 1.Enter 1.Execute 1.Exit" },
        { "flexible", new[] { BTResult.Ended, BTResult.Ended }, BTResult.Ended, "0.Enter 0.Execute 0.Exit 1.Enter 1.Execute 1.Exit" },
    };

    /// <summary>
    /// Each probe is named by its index, so the expected calls read as child numbers. For
    /// "sequence" with Ended and Running, child 0 ends but the sequence reports Running, because
    /// child 1 is still to come and gets its turn in the next frame. For "or" with Ended first,
    /// child 1 is not ticked at all.
    /// </summary>
    [Theory, MemberData(nameof(FirstTicks))]
    public void Composites_tick_over_ended_and_running_children(string kind, BTResult[] results, BTResult expected, string calls)
    {
        var root = Activate(Compose(kind, results.Select((r, i) => (BTNode)new Probe(_log, i.ToString(), r)).ToArray()));
        Assert.Equal(expected, RunFrame(root));
        Assert.Equal(calls, string.Join(" ", _log));
    }

    [Theory]
    [InlineData("selector")]
    [InlineData("sequence")]
    [InlineData("and")]
    [InlineData("or")]
    [InlineData("flexible")]
    public void Composites_fail_evaluation_when_their_children_all_fail(string kind)
    {
        var root = Activate(Compose(kind, new Probe(_log, "0", pre: new Switch(false)), new Probe(_log, "1", pre: new Switch(false))));
        // Null shows that the tick was not reached, so neither probe ran.
        Assert.Null(RunFrame(root));
        Assert.False(Activate(Compose(kind)).Evaluate()); // no children
    }

    /// <summary>
    /// A node takes the time of its last evaluation and refuses a second one at the same time. This
    /// is why two evaluations of one node need a Frame() between them.
    /// </summary>
    [Fact]
    public void Evaluation_passes_once_per_frame_and_stamps_time_even_when_not_activated()
    {
        var node = new BTNode();
        Frame();
        Assert.False(node.Evaluate()); // not activated, but the time is taken
        node.Activate(_db);
        // Activated by now, yet still refused: the failed call above has already used up this
        // frame.
        Assert.False(node.Evaluate());
        Frame();
        Assert.True(node.Evaluate());
        Assert.False(node.Evaluate());
    }

    /// <summary>
    /// Exit is owed only after Enter. The first Clear comes before any tick and logs nothing, the
    /// second ends the running action, and the third finds it Ready again and adds no second Exit.
    /// </summary>
    [Fact]
    public void Clearing_an_action_exits_only_when_running()
    {
        var a = new Probe(_log, "a");
        Activate(a);
        a.Clear();
        Assert.Empty(_log);
        a.Tick();
        a.Clear();
        a.Clear();
        Assert.Equal("a.Enter a.Execute a.Exit", string.Join(" ", _log));
        Assert.Equal(BTActionStatus.Ready, a.status);
    }

    /// <summary>
    /// The refusal is a logged error and not an exception, and children stays null instead of
    /// becoming an empty list.
    /// </summary>
    [Fact]
    public void Actions_refuse_children_with_the_error_log()
    {
        using var log = new LogCapture();
        var a = new Probe(_log, "a");
        a.AddChild(new BTNode());
        a.RemoveChild(new BTNode());
        Assert.Null(a.children);
        Assert.Equal(new[] { "BTAction: Cannot add a node into BTAction.", "BTAction: Cannot remove a node into BTAction." }, log.Errors);
    }

    /// <summary>
    /// The selector looks for a passing child from the top again in each frame, even while a lower
    /// one is running. In both directions the abandoned child must exit before the new one enters,
    /// so that two children are not active at once.
    /// </summary>
    [Fact]
    public void Selector_hands_over_to_a_higher_child_and_exits_the_abandoned_one()
    {
        var high = new Switch(false);
        var root = Activate(Compose("selector", new Probe(_log, "hi", pre: high), new Probe(_log, "lo")));
        Assert.Equal(BTResult.Running, RunFrame(root));
        Assert.Equal("lo.Enter lo.Execute", string.Join(" ", _log));
        high.Value = true;
        RunFrame(root);
        Assert.Equal("lo.Exit hi.Enter hi.Execute", string.Join(" ", _log));
        high.Value = false;
        RunFrame(root);
        Assert.Equal("hi.Exit lo.Enter lo.Execute", string.Join(" ", _log));
    }

    [Fact]
    public void Selector_whose_child_ends_starts_over_from_the_first_child()
    {
        var first = new Switch(false);
        var ending = new Probe(_log, "b", BTResult.Ended);
        var root = Activate(Compose("selector", new Probe(_log, "a", pre: first), ending));
        Assert.Equal(BTResult.Ended, RunFrame(root));
        first.Value = true;
        RunFrame(root);
        // No "b.Exit" appears here, because b already exited in the frame in which it ended.
        Assert.Equal("a.Enter a.Execute", string.Join(" ", _log));
    }

    /// <summary>
    /// With three children that end at once, frames 1 and 2 give Running, frame 3 gives Ended with
    /// the last child, and frame 4 is back at the first child with Running.
    /// </summary>
    [Fact]
    public void Sequence_advances_one_child_per_frame()
    {
        var root = Activate(Compose("sequence", new Probe(_log, "a", BTResult.Ended), new Probe(_log, "b", BTResult.Ended), new Probe(_log, "c", BTResult.Ended)));
        var results = new List<BTResult?>();
        var calls = new List<string>();
        // The log is joined inside the loop because the next RunFrame clears it.
        for (int i = 0; i < 4; i++) { results.Add(RunFrame(root)); calls.Add(string.Join(" ", _log)); }
        Assert.Equal(new BTResult?[] { BTResult.Running, BTResult.Running, BTResult.Ended, BTResult.Running }, results);
        Assert.Equal("b.Enter b.Execute b.Exit", calls[1]);
        Assert.Equal("a.Enter a.Execute a.Exit", calls[3]);
    }

    [Fact]
    public void Sequence_whose_active_child_fails_is_cleared_and_starts_over()
    {
        var guard = new Switch(true);
        var root = Activate(Compose("sequence", new Probe(_log, "a", BTResult.Ended), new Probe(_log, "b", pre: guard)));
        RunFrame(root);
        RunFrame(root);
        Assert.Equal("b.Enter b.Execute", string.Join(" ", _log));
        guard.Value = false;
        // The guard of the running child turns false, so evaluation fails, and that same
        // evaluation makes b exit although no tick follows.
        Assert.Null(RunFrame(root));
        Assert.Equal("b.Exit", string.Join(" ", _log));
        // The guard is still false, but the sequence is back at a and asks only its active child,
        // so it passes. It reports Running because b is still to come.
        Assert.Equal(BTResult.Running, RunFrame(root));
        Assert.Equal("a.Enter a.Execute a.Exit", string.Join(" ", _log));
    }

    [Fact]
    public void Parallel_and_does_not_tick_an_ended_child_again()
    {
        var b = new Probe(_log, "b");
        var root = Activate(Compose("and", new Probe(_log, "a", BTResult.Ended), b));
        Assert.Equal(BTResult.Running, RunFrame(root));
        Assert.Equal(BTResult.Running, RunFrame(root));
        // Only Execute is logged: a has ended and is skipped, and b is still running, so it does
        // not enter again.
        Assert.Equal("b.Execute", string.Join(" ", _log));
        b.Result = BTResult.Ended;
        Assert.Equal(BTResult.Ended, RunFrame(root));
        Assert.Equal("b.Execute b.Exit", string.Join(" ", _log));
        RunFrame(root); // slots were reset
        Assert.Equal("a.Enter a.Execute a.Exit b.Enter b.Execute b.Exit", string.Join(" ", _log));
    }

    /// <summary>
    /// With 3 probes, 0 and 2 end and 1 keeps running. After probe 0 is removed, probe 1 sits in
    /// slot 0. If the ended marks stayed behind, probe 1 would be skipped as ended and probe 2
    /// would run again, so the next frame must log "1.Execute" alone.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(70)] // ended slots past the 64th are kept apart
    public void Parallel_and_keeps_every_slot_through_removals(int count)
    {
        var probes = Enumerable.Range(0, count).Select(i => new Probe(_log, i.ToString(), i % 2 == 0 ? BTResult.Ended : BTResult.Running)).ToArray();
        var root = Activate(Compose("and", probes));
        Assert.Equal(BTResult.Running, RunFrame(root));
        // Dropping an ended child moves every later slot down by one, its state with it.
        root.RemoveChild(probes[0]);
        Assert.Equal(BTResult.Running, RunFrame(root));
        var odd = Enumerable.Range(0, count).Where(i => i % 2 == 1).Select(i => i + ".Execute");
        Assert.Equal(string.Join(" ", odd), string.Join(" ", _log));
        // The probes still running end in the next frame, which completes the parallel and resets
        // its slots.
        foreach (var p in probes) p.Result = BTResult.Ended;
        Assert.Equal(BTResult.Ended, RunFrame(root));
        Assert.Equal(BTResult.Ended, RunFrame(root)); // the slots were reset: every child runs again
        // The log holds the last frame only, so with 3 probes, one of them removed, 2 must enter.
        Assert.Equal(count - 1, _log.Count(l => l.EndsWith(".Enter")));
    }

    /// <summary>
    /// A removal that finds nothing must leave the slots as they were, so both parallels still end
    /// with their one child. That child is shared, which works because each RunFrame starts a new
    /// frame and the child can pass evaluation again.
    /// </summary>
    [Fact]
    public void Parallel_remove_of_a_node_that_is_not_a_child_does_nothing()
    {
        var p = new BTParallel(ParallelFunction.And);
        var f = new BTParallelFlexible();
        var child = new Probe(_log, "a", BTResult.Ended);
        p.AddChild(child);
        f.AddChild(child);
        p.RemoveChild(new BTNode());
        f.RemoveChild(new BTNode());
        Activate(p);
        Activate(f);
        Assert.Equal(BTResult.Ended, RunFrame(p));
        Assert.Equal(BTResult.Ended, RunFrame(f));
        p.RemoveChild(child);
        Assert.Empty(p.children!);
    }

    /// <summary>
    /// One passing child is enough for the evaluation; the child that failed is left out of the
    /// tick without stopping the other.
    /// </summary>
    [Fact]
    public void Flexible_parallel_ticks_only_children_that_passed()
    {
        var root = Activate(Compose("flexible", new Probe(_log, "a", pre: new Switch(false)), new Probe(_log, "b")));
        Assert.Equal(BTResult.Running, RunFrame(root));
        Assert.Equal("b.Enter b.Execute", string.Join(" ", _log));
    }

    /// <summary>
    /// The first row shows why the right side stays a float: 0 is less than 0.1, but with 0.1 cut
    /// to 0 the answer would be false. The last row uses a value outside the enum, which gives
    /// false even though 1 equals 1.
    /// </summary>
    [Theory]
    [InlineData(0, IntFunction.LessThan, 0.1f, true)]
    [InlineData(1, IntFunction.LessThan, 0.1f, false)]
    [InlineData(2, IntFunction.GreaterThan, 1f, true)]
    [InlineData(1, IntFunction.EqualTo, 1f, true)]
    [InlineData(1, (IntFunction)9, 1f, false)]
    public void Int_guard_compares_the_entry_as_a_float(int value, IntFunction func, float rhs, bool expected)
    {
        _db.SetData("HP", value);
        var guard = new BTPreconditionInt("HP", rhs, func);
        guard.Activate(_db);
        Assert.Equal(expected, guard.Check());
    }

    /// <summary>
    /// Entries that were never set make all three guards answer false without an exception. The
    /// guards are activated before the entries are written, so the later true answers show that
    /// Check reads the blackboard at the time of the call.
    /// </summary>
    [Fact]
    public void Blackboard_guards_read_their_entries()
    {
        var b = new BTPreconditionBool("IsDeath", true);
        var f = new BTPreconditionFloat("SPD", 2f, FloatFunction.GreaterThan);
        var n = new BTPreconditionNull("AtkTarget", NullFunction.NotNull);
        foreach (var g in new BTNode[] { b, f, n }) g.Activate(_db);
        Assert.False(b.Check());
        Assert.False(f.Check());
        Assert.False(n.Check());
        _db.SetData("IsDeath", true);
        _db.SetData("SPD", 2.5f);
        _db.SetData<object>("AtkTarget", new object());
        Assert.True(b.Check() && f.Check() && n.Check());
        // A guard is a node as well, and ticking this one while its check holds gives Ended.
        Assert.Equal(BTResult.Ended, n.Tick());
    }

    /// <summary>
    /// The last column counts how often the second guard was asked. And stops at a first false and
    /// Or at a first true, so it is 0 there; in the other rows the second guard decides and is
    /// asked once.
    /// </summary>
    [Theory]
    [InlineData(BTPrecondition2Param.And, false, true, false, 0)]
    [InlineData(BTPrecondition2Param.And, true, false, false, 1)]
    [InlineData(BTPrecondition2Param.Or, true, false, true, 0)]
    [InlineData(BTPrecondition2Param.Or, false, true, true, 1)]
    public void Combined_guard_short_circuits(BTPrecondition2Param param, bool first, bool second, bool expected, int secondAsked)
    {
        var s = new Switch(second);
        var g = new BTPrecondition2(new Switch(first), s, param);
        g.Activate(_db);
        Assert.Equal(expected, g.Check());
        Assert.Equal(secondAsked, s.Asked);
    }

    /// <summary>
    /// The trace line carries the node's own name and then the full type name with its namespace.
    /// Tick followed by Clear must give exactly one Enter and one Exit.
    /// </summary>
    [Fact]
    public void Action_trace_names_the_class_when_switched_on()
    {
        using var log = new LogCapture();
        var a = new BTAction { name = "walk" };
        BTConfiguration.ENABLE_BTACTION_LOG = true;
        a.Tick();
        a.Clear();
        Assert.Equal(new[] { "Enter walk [BT.BTAction]", "Exit walk [BT.BTAction]" }, log.Lines.Select(l => l.text));
    }
}
