/*
 * Drives the behaviour-tree actions of units by hand and checks tick results, animator states and
 * the values left on the unit. The animation tests build a PlayAnimation on a soldier, activate it
 * on the unit's database, and then alternate ticks with frames so that animation time passes
 * between ticks. The death test instead hangs the action in the unit's own branch and lets frames
 * run it. Actions that read the database are activated before their first tick, while a
 * PersonAction made only of callbacks is ticked directly.
 */
using System.Numerics;
using APP;
using BT;
using Engine;

namespace Game.Tests;

public class UnitsActionTests : UnitsTestBase
{
    /// <summary>
    /// A guard the test can flip between ticks, so one action instance can be seen both admitted
    /// and refused at entry.
    /// </summary>
    private sealed class Flag : BTPrecondition
    {
        public bool value = true;
        public override bool Check() => value;
    }

    private static (PlayAnimation action, Animator animator) Play(string[] names, int layer, BTPrecondition? guard = null)
    {
        var unit = Unit(Soldier, Vector3.Zero);
        var action = new PlayAnimation(unit.gameObject, names, layer, false, guard);
        action.Activate(unit.database!);
        return (action, unit.GetComponent<Animator>()!);
    }

    // Ticks the action once a frame until it ends; the count of ticks.
    private int TicksToEnd(BTAction action, int limit = 600)
    {
        // The tick comes before the frame, so an action that ends at once counts as 1. Running out
        // of the limit gives -1, which fails the callers' range checks instead of looping forever.
        for (int i = 1; i <= limit; i++)
        {
            if (action.Tick() == BTResult.Ended) return i;
            Frame();
        }
        return -1;
    }

    [Fact]
    public void An_animation_action_waits_for_its_state_and_normalized_time_one_then_clears_its_layer()
    {
        var (action, animator) = Play(new[] { "Attack" }, 1);
        Assert.Equal(BTResult.Running, action.Tick());
        Assert.Equal("Attack", animator.GetCurrentStateName(1));
        // No frame lies between the tick above and the helper's first one, so the tick numbered k
        // overall has k - 2 frames behind it. The 24 frames of the attack therefore put the end at
        // about tick 26.
        int ticks = 1 + TicksToEnd(action);
        // "Attack" is 0.4 s: 24 frames at 60 per second, then the tick that sees time 1.
        Assert.InRange(ticks, 24, 26);
        // Only the action's own layer goes back to None; layer 0 keeps its Idle throughout.
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("None"));
        Assert.Equal("Idle", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void Die_switches_the_upper_layers_to_none_and_a_list_on_layer_zero_leaves_the_layer()
    {
        var (action, animator) = Play(new[] { "Damage", "Die" }, 0);
        // Layer 1 is filled first, so finding None there after a single tick can only be the work
        // of the action on layer 0.
        animator.Play("Attack", 1, 0f);
        action.Tick();
        Assert.Equal("None", animator.GetCurrentStateName(1));
        Assert.True(TicksToEnd(action) > 0);
        // Unlike an upper layer, layer 0 is not cleared at the end and stays in the last state of
        // the list.
        Assert.Equal("Die", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void A_state_the_animator_lacks_counts_as_played_and_a_failed_guard_at_entry_ends_at_once()
    {
        using var logs = new Battle.LogCapture();
        // If a missing state were waited for, the tree would hang on it; the action has to end
        // within three ticks and warn once.
        var (missing, _) = Play(new[] { "Skill99" }, 1);
        Assert.InRange(TicksToEnd(missing), 1, 3);
        Assert.Single(logs.Warnings, w => w.Contains("Skill99"));

        var guard = new Flag();
        var (action, animator) = Play(new[] { "Attack" }, 1, guard);
        Assert.True(TicksToEnd(action) > 0);
        guard.value = false;
        // Layer 1 is emptied by hand so that an Attack wrongly started by the refused tick would
        // show up.
        animator.Play("None", 1);
        Assert.Equal(BTResult.Ended, action.Tick()); // no stale index from the last play
        Assert.Equal("None", animator.GetCurrentStateName(1));
        guard.value = true;
        Assert.Equal(BTResult.Running, action.Tick());
        Assert.Equal("Attack", animator.GetCurrentStateName(1));
    }

    [Fact]
    public void An_end_action_runs_once_when_the_animation_is_abandoned()
    {
        var unit = Unit(Soldier, Vector3.Zero);
        int ends = 0;
        // The callback sits in the execute slot of the PersonAction. The animation never finishes
        // here: Clear abandons it, and the second Clear must not run the callback again.
        var action = new PlayAnimation(unit.gameObject, "Attack", new PersonAction(null, () => ends++, null, BTResult.Ended), 1, null);
        action.Activate(unit.database!);
        action.Tick();
        action.Clear();
        action.Clear();
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_unit_dies_below_a_tenth_of_a_hit_point_through_the_shared_death_action()
    {
        var unit = Unit(Monster, Vector3.Zero, u => u.branch = self =>
            new PersonDeath(self) { precondition = new BTPreconditionInt(GameDefine.HP, 0.1f, IntFunction.LessThan) });
        Frames(3);
        Assert.Equal(0, unit.deaths);
        // The unit has 100 hit points: 60 leaves 40, above the 0.1 limit, and 40 more leaves 0,
        // which lets the guard pass in the next frame.
        PersonCauseDmg.CauseDmg(unit, 60, 7);
        Frames(3);
        Assert.Equal(0, unit.deaths);
        PersonCauseDmg.CauseDmg(unit, 40, 7);
        Frame();
        Assert.Equal((1, false, 0), (unit.deaths, unit.isRunning, unit.HP));
        // The guard still holds while HP stays at 0, so these frames show that death is counted
        // only once.
        Frames(5);
        Assert.Equal(1, unit.deaths);
    }

    [Fact]
    public void Person_action_with_ended_runs_its_three_callbacks_in_one_tick()
    {
        var calls = new List<string>();
        var action = new PersonAction(() => calls.Add("enter"), () => calls.Add("execute"), () => calls.Add("exit"), BTResult.Ended);
        Assert.Equal(BTResult.Ended, action.Tick());
        Assert.Equal(new[] { "enter", "execute", "exit" }, calls);
    }

    [Fact]
    public void Tap_to_move_without_an_agent_turns_steps_by_the_owed_time_and_stays_put_at_the_target()
    {
        var go = new GameObject("walker");
        var db = go.AddComponent<Database>();
        db.SetData(GameDefine.SPD, 2f);
        db.SetData("SPDSkillIncrease", 0.5f);
        // With no time owed, the first tick may only turn the walker: a target along +X means a
        // yaw of 90 degrees and no movement.
        db.SetData(GameDefine.SumInterval, 0f);
        db.SetData("tap", new Vector3(5, 0, 0));
        var move = new ClickMove(go.transform, "tap", null);
        move.Activate(db);
        Assert.Equal(BTResult.Running, move.Tick());
        Assert.Equal(Vector3.Zero, go.transform.position);
        Assert.Equal(90f, go.transform.localEulerAngles.Y, 3);
        // One owed second covers 2 × (1 + 0.5) × 1 = 3 units of the 5 to the target.
        db.SetData(GameDefine.SumInterval, 1f);
        move.Tick();
        Assert.Equal(new Vector3(3, 0, 0), go.transform.position);
        // The target is now the walker's own position, with time still owed. The direction has
        // length zero, and normalising it would put NaN into the rotation.
        db.SetData("tap", new Vector3(3, 0, 0));
        db.SetData(GameDefine.SumInterval, 1f);
        move.Tick();
        Assert.Equal(new Vector3(3, 0, 0), go.transform.position);
        Assert.False(float.IsNaN(go.transform.localEulerAngles.Y));
    }
}
