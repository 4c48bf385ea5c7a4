/*
 * Covers the behaviour tree host BTTree, its Database blackboard and several guards and actions.
 * Tree tests place one Probe under a selector, call BTTreeInit and step frames, then read the
 * Enter, Execute and Exit log. Nodes that use data are tested without a tree: Activate binds them
 * to a Database, after which Check, Tick or Clear is called directly. Chance guards depend on the
 * seeded BattleRandom, and the keyboard guard needs real frames because key presses and releases
 * last for one.
 */
using System.Numerics;
using APP;
using BT;
using BT.Ex;
using Engine;

namespace Game.Tests.Battle;

public class BattleTreeDriverTests : BattleTestBase
{
    private readonly List<string> _log = new();

    /// <summary>
    /// Makes the inherited _root assignable, so a test can supply its own tree.
    /// </summary>
    private sealed class Unit : BTTree
    {
        public BTNode Root { set => _root = value; }
    }

    /// <summary>
    /// Returns a unit that is not yet initialised. An existing Database has to be on the object
    /// before BTTreeInit runs, since that call decides which blackboard is used.
    /// </summary>
    private Unit MakeUnit(out GameObject go, Database? existing = null)
    {
        go = new GameObject("unit");
        if (existing != null) go.AddComponent(existing);
        var unit = go.AddComponent<Unit>();
        unit.Root = new BTPrioritySelector();
        unit.root!.AddChild(new Probe(_log, "a"));
        return unit;
    }

    [Fact]
    public void A_stopped_tree_is_not_run_and_keeps_its_reset_flag()
    {
        var unit = MakeUnit(out _);
        // Nothing may run before BTTreeInit, even though the component is already in the world.
        Frame();
        Assert.Empty(_log);
        unit.BTTreeInit();
        unit.isRunning = false;
        // The request is left pending: a stopped tree neither acts on the flag nor lowers it.
        unit.database!.SetData(BTTree.RESET, true);
        Frame();
        Assert.Empty(_log);
        Assert.True(unit.database.GetData<bool>(BTTree.RESET));
    }

    [Fact]
    public void Rest_clears_the_tree_and_it_starts_over_in_the_same_frame()
    {
        var unit = MakeUnit(out _);
        unit.BTTreeInit();
        Frame();
        Frame();
        Assert.Equal("a.Enter a.Execute a.Execute", string.Join(" ", _log));
        _log.Clear();
        unit.database!.SetData(BTTree.RESET, true);
        Frame();
        // Clearing exits the running action, and the same frame enters and executes it again. The
        // flag is lowered, so the restart happens once.
        Assert.Equal("a.Exit a.Enter a.Execute", string.Join(" ", _log));
        Assert.False(unit.database.GetData<bool>(BTTree.RESET));
    }

    [Fact]
    public void Init_uses_an_existing_blackboard_and_destroy_exits_running_actions()
    {
        var db = new Database();
        db.SetData("HP", 7);
        // A flag left raised on an existing blackboard is lowered by BTTreeInit, while other data
        // such as HP keeps its value.
        db.SetData(BTTree.RESET, true);
        var unit = MakeUnit(out var go, db);
        unit.BTTreeInit();
        Assert.Same(db, unit.database);
        Assert.Equal(7, db.GetData<int>("HP"));
        Assert.False(db.GetData<bool>(BTTree.RESET));
        Frame();
        GameObject.Destroy(go); // deferred: the tree still runs this frame
        Frame();
        // The first frame gives Enter and Execute, the second gives Execute, and the destruction
        // at its end gives Exit.
        Assert.Equal("a.Enter a.Execute a.Execute a.Exit", string.Join(" ", _log));
    }

    [Fact]
    public void Init_adds_a_blackboard_with_the_reset_flag_first()
    {
        var unit = MakeUnit(out var go);
        unit.BTTreeInit();
        Assert.Same(go.GetComponent<Database>(), unit.database);
        Assert.Equal(0, unit.database!.IndexOfDataId(BTTree.RESET));
    }

    /// <summary>
    /// The two ends of the range must hold for every draw, so 300 are taken to expose an off-by-one
    /// comparison.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(100, true)]
    public void Chance_zero_never_passes_and_hundred_always(int chance, bool expected)
    {
        BattleRandom.Seed(7);
        var g = new CheckChance(chance, CheckChance.CheckChanceParam.GreaterThan);
        Assert.All(Enumerable.Range(0, 300), _ => Assert.Equal(expected, g.Check()));
    }

    [Fact]
    public void Chance_follows_the_seeded_source()
    {
        var g = new CheckChance(30, CheckChance.CheckChanceParam.GreaterThan);
        BattleRandom.Seed(42);
        // ToArray makes the draws now. A lazy query would run after the second Seed and mix the
        // two sequences.
        var first = Enumerable.Range(0, 50).Select(_ => g.Check()).ToArray();
        BattleRandom.Seed(42);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => g.Check()));
        // Both results must occur, otherwise a guard with a constant answer would also pass the
        // repeat check.
        Assert.Contains(true, first);
        Assert.Contains(false, first);
    }

    /// <summary>
    /// A length of 1e-6 counts as zero and 0.01 does not. An X of 0 is not positive but is not
    /// negative either. NaN is reported as not zero, yet fails "not negative". Without targets
    /// MatchAny is false and MatchNone true, and a function value outside the enum gives false.
    /// </summary>
    public static TheoryData<Vector3, CheckVector3.Function, bool> Vectors => new()
    {
        { Vector3.Zero, CheckVector3.Function.Zero, true },
        { new Vector3(1e-6f, 0, 0), CheckVector3.Function.NotZero, false },
        { new Vector3(0.01f, 0, 0), CheckVector3.Function.NotZero, true },
        { new Vector3(0, 1, 0), CheckVector3.Function.XPositive, false },
        { new Vector3(0, 1, 0), CheckVector3.Function.XNotNegative, true },
        { new Vector3(-1, 0, 0), CheckVector3.Function.XNegative, true },
        { new Vector3(0, -2, 0), CheckVector3.Function.YNotPositive, true },
        { new Vector3(0, 2, 0), CheckVector3.Function.YZero, false },
        { new Vector3(0, 0, 3), CheckVector3.Function.ZPositive, true },
        { new Vector3(0, 0, 3), CheckVector3.Function.ZNotPositive, false },
        { new Vector3(0, 0, -3), CheckVector3.Function.ZNotZero, true },
        { new Vector3(1, 2, 3), CheckVector3.Function.MatchAny, false },
        { new Vector3(1, 2, 3), CheckVector3.Function.MatchNone, true },
        { new Vector3(float.NaN, 0, 0), CheckVector3.Function.XNotZero, true },
        { new Vector3(float.NaN, 0, 0), CheckVector3.Function.XNotNegative, false },
        { Vector3.Zero, (CheckVector3.Function)22, false },
    };

    [Theory, MemberData(nameof(Vectors))]
    public void Vector_guard_functions(Vector3 v, CheckVector3.Function f, bool expected)
    {
        var db = new Database();
        db.SetData("dv", v);
        var g = new CheckVector3("dv", f); // no targets
        g.Activate(db);
        Assert.Equal(expected, g.Check());
    }

    [Fact]
    public void Vector_guard_matches_its_targets()
    {
        var db = new Database();
        db.SetData("dv", new Vector3(1, 0, 0));
        // The first target misses, so the search has to go on. The second differs by 1e-6 in Z and
        // still matches, so comparison uses a tolerance.
        var any = new CheckVector3("dv", CheckVector3.Function.MatchAny, new() { new Vector3(0, 0, 1), new Vector3(1, 0, 1e-6f) });
        any.Activate(db);
        Assert.True(any.Check());
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void ResetData_writes_when_ticked_and_again_on_clear_if_asked(bool shouldClear, int writes)
    {
        var db = new Database();
        var node = new ResetData<int>("HP", 100, shouldClear);
        node.Activate(db);
        int seen = 0;
        // HP is set to 1 before Tick and again before Clear, so each write of 100 is seen
        // separately: one without shouldClear, two with it.
        db.SetData("HP", 1);
        Assert.Equal(BTResult.Ended, node.Tick());
        if (db.GetData<int>("HP") == 100) seen++;
        db.SetData("HP", 1);
        node.Clear();
        if (db.GetData<int>("HP") == 100) seen++;
        Assert.Equal(writes, seen);
    }

    [Fact]
    public void ResetData_copies_from_a_source_and_the_clear_form_restores_on_clear()
    {
        var db = new Database();
        db.SetData("BirthPos", new Vector3(4, 0, 2));
        // Here the second argument names a source entry instead of giving a value. Tick copies (4,
        // 0, 2) from BirthPos to NowPos.
        var copy = new ResetData<Vector3>("NowPos", "BirthPos", false);
        var hold = new ResetDataWhenClear<float>("SPD", 3f);
        copy.Activate(db);
        hold.Activate(db);
        copy.Tick();
        Assert.Equal(new Vector3(4, 0, 2), db.GetData<Vector3>("NowPos"));
        db.SetData("SPD", 9f);
        // Ticking stays Running and leaves the 9 in place; only Clear writes the 3 back.
        Assert.Equal(BTResult.Running, hold.Tick());
        Assert.Equal(9f, db.GetData<float>("SPD"));
        hold.Clear();
        Assert.Equal(3f, db.GetData<float>("SPD"));
    }
}

/// <summary>
/// Follows one key through press, hold and release, reading the guard once per frame.
/// </summary>
public class BattleKeyboardGuardTests : BattleTestBase
{
    // The key goes down before frame 1, is held in frame 2 and released before frame 3.
    [Theory]
    [InlineData(true, false, false, "TFF")]
    [InlineData(false, true, false, "FFT")]
    [InlineData(false, false, true, "TTF")]
    [InlineData(true, true, false, "TFT")]
    [InlineData(false, false, false, "FFF")]
    public void Keyboard_guard_reads_down_then_up_then_held(bool down, bool up, bool hold, string expected)
    {
        // The three flags are alternatives, and any one that applies passes the guard. Held is
        // already true in the frame of the press, so hold alone gives TTF, while down with up
        // gives TFT.
        var guard = new CheckKeyboradInput(KeyCode.Space, new KeyState(down, up, hold));
        var seen = "";
        Input.SimulateKey(KeyCode.Space, true);
        Frame();
        seen += guard.Check() ? "T" : "F";
        Frame();
        seen += guard.Check() ? "T" : "F";
        Input.SimulateKey(KeyCode.Space, false);
        Frame();
        seen += guard.Check() ? "T" : "F";
        Assert.Equal(expected, seen);
    }
}
