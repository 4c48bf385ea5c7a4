/*
 * Exercises GameEvent, the static event bus, through its open and closed states, its separate
 * listener lists and changes made to a list while it is being walked. A test opens the bus with
 * Start, registers listeners that append to _calls, fires Trigger and compares the recorded order.
 * xUnit builds a new instance for each test, so _calls starts empty, while the bus itself is
 * shared static state.
 */
using System.Numerics;
using APP;

namespace Game.Tests.Battle;

public class BattleEventTests : BattleTestBase
{
    private readonly List<string> _calls = new();

    [Fact]
    public void A_closed_bus_does_nothing()
    {
        // Registered before Start, so it must leave no trace: "early" is absent from the expected
        // calls.
        GameEvent.Add("E", () => _calls.Add("early"));
        GameEvent.Start();
        GameEvent.Trigger("E");
        GameEvent.Add("E", () => _calls.Add("late"));
        GameEvent.Trigger("E");
        GameEvent.Close();
        // After Close, adding, firing and clearing all have to pass quietly without an exception.
        GameEvent.Add("E", () => _calls.Add("closed"));
        GameEvent.Trigger("E");
        GameEvent.Clear("E");
        GameEvent.Start();
        GameEvent.Trigger("E"); // Start drops the listeners of earlier battles
        Assert.Equal(new[] { "late" }, _calls);
    }

    [Fact]
    public void A_listener_registered_twice_is_called_twice_and_one_delete_leaves_one()
    {
        GameEvent.Start();
        Action a = () => _calls.Add("a");
        GameEvent.Add("E", a);
        GameEvent.Add("E", a);
        GameEvent.Trigger("E");
        GameEvent.Delete("E", a);
        GameEvent.Trigger("E");
        // Deleting under an unknown name must not throw. The count of 3 is two calls from the
        // first trigger and one after the delete.
        GameEvent.Delete("missing", a);
        Assert.Equal(3, _calls.Count);
    }

    [Fact]
    public void The_three_kinds_are_kept_apart()
    {
        GameEvent.Start();
        GameEvent.Add(GameDefine.EventOnEnemyDeath, () => _calls.Add("none"));
        GameEvent.Add(GameDefine.EventOnEnemyDeath, (int v) => _calls.Add("int " + v));
        GameEvent.Add(GameDefine.EventOnEnemyDeath, (Vector3 p) => _calls.Add("pos " + p.X));
        // The argument type picks the list. Firing in the reverse of the registration order shows
        // that one trigger reaches one list, since the expected calls follow the triggers.
        GameEvent.Trigger(GameDefine.EventOnEnemyDeath, new Vector3(2, 0, 0));
        GameEvent.Trigger(GameDefine.EventOnEnemyDeath, 5);
        GameEvent.Trigger(GameDefine.EventOnEnemyDeath);
        Assert.Equal(new[] { "pos 2", "int 5", "none" }, _calls);
        _calls.Clear();
        GameEvent.Clear(GameDefine.EventOnEnemyDeath); // only the no-argument list
        GameEvent.Trigger(GameDefine.EventOnEnemyDeath);
        GameEvent.Trigger(GameDefine.EventOnEnemyDeath, 1);
        Assert.Equal(new[] { "int 1" }, _calls);
    }

    // Listeners a, b, c, d on one name; the action runs inside the given listener during the walk.
    public static TheoryData<string, string, string, string> DuringDispatch => new()
    {
        { "a", "remove a", "a b c d", "b c d" },
        { "b", "remove a", "a b c d", "b c d" },
        { "a", "remove b", "a c d", "a c d" },
        { "b", "remove b", "a b c d", "a c d" },
        { "c", "remove c", "a b c d", "a b d" },
        { "b", "remove a,b", "a b c d", "c d" },
        { "a", "add e", "a b c d e", "a b c d e" },
        { "d", "add e", "a b c d e", "a b c d e" },
        { "b", "remove d", "a b c", "a b c" },
        { "c", "clear", "a b c", "" },
    };

    /// <summary>
    /// A row gives the acting listener, its action, the calls of the first trigger and those of the
    /// second. Removing an earlier listener must not make the walk skip one: when b removes a, c
    /// and d still follow. A listener removed ahead of the walk is not called, and one added during
    /// it is called in the same walk.
    /// </summary>
    [Theory, MemberData(nameof(DuringDispatch))]
    public void Listeners_may_change_the_list_during_a_dispatch(string actor, string action, string calledFirst, string calledAfter)
    {
        GameEvent.Start();
        var listeners = new Dictionary<string, Action<Vector3>>();
        // Limits the action to one run. Without it "add e" would act again in the second trigger
        // and e would be called twice.
        bool acted = false;
        foreach (var id in new[] { "a", "b", "c", "d", "e" })
        {
            // The lambda looks up listeners[target] when it runs, so it can name entries created
            // later in this loop, such as e.
            listeners[id] = _ =>
            {
                _calls.Add(id);
                if (id != actor || acted) return;
                acted = true;
                var verb = action.Split(' ');
                if (verb[0] == "clear") GameEvent.Clear("E");
                foreach (var target in verb.Length > 1 ? verb[1].Split(',') : Array.Empty<string>())
                {
                    if (verb[0] == "remove") GameEvent.Delete("E", listeners[target]);
                    else GameEvent.Add("E", listeners[target]);
                }
            };
        }
        foreach (var id in new[] { "a", "b", "c", "d" }) GameEvent.Add("E", listeners[id]);

        GameEvent.Trigger("E", Vector3.Zero);
        Assert.Equal(calledFirst, string.Join(" ", _calls));
        _calls.Clear();
        GameEvent.Trigger("E", Vector3.Zero);
        Assert.Equal(calledAfter, string.Join(" ", _calls));
    }

    [Fact]
    public void A_listener_firing_its_own_event_again_does_not_disturb_the_outer_walk()
    {
        GameEvent.Start();
        int depth = 0;
        Action? self = null;
        self = () =>
        {
            _calls.Add("a" + depth);
            // Only the outermost call has depth 0. It removes itself and fires again, so the inner
            // walk calls b alone, then the outer walk goes on to b: a0, b, b.
            if (depth++ == 0) { GameEvent.Delete("E", self!); GameEvent.Trigger("E"); }
        };
        GameEvent.Add("E", self);
        GameEvent.Add("E", () => _calls.Add("b"));
        GameEvent.Trigger("E");
        Assert.Equal(new[] { "a0", "b", "b" }, _calls);
    }
}
