/*
 * Tests the gate enemies from small rules up to whole battles. The early tests call the planner,
 * the placement functions and single behaviour leaves directly, with a bare object and a Database
 * in place of a full enemy; later ones start a gate, step the world and read the battle logic.
 * Random draws, the battle clock and the enemy counters are static, so tests seed or set them
 * after creating the fixture. The second class covers the race gate, the start of each gate type
 * and the arrow to the last enemy.
 */
using System.Numerics;
using APP;
using BT;
using Engine;

namespace EndToEnd.Tests;

/// <summary>The gate enemies: planning, spawning, movement leaves and guards, knock-back, and whole gates played headless.</summary>
[Collection(BattleCollection.Name)]
public class EnemiesTests
{
    private static void StartWith(BattleFixture f, int kind, string overrides) => f.StartGateWith(kind, overrides);

    /// <summary>
    /// Steps until the condition holds or max frames have passed and tells which. Callers that
    /// ignore the result depend on the next line failing if the enemy never came.
    /// </summary>
    private static bool Until(BattleFixture f, Func<bool> done, int max) => f.StepUntil(done, max);

    // ---- planning and places ----

    [Theory]
    [InlineData("1:2,4:1", 3, "")]          // no boss: a mix of the three
    [InlineData("1:4,40:2", 6, "40")]       // one unit of the boss entry waits for the end, the other is mixed in
    [InlineData("40:1,1:3,2:2", 6, "40")]
    [InlineData("1:2,x:3,4", 2, "")]        // bad entries are reported and skipped
    public void Staff_planning_draws_every_unit_once_and_puts_a_boss_of_each_boss_entry_last(string staff, int sum, string tail)
    {
        using var f = new BattleFixture();
        BattleRandom.Seed(5);
        // A gate has to be running first; the planner is then called again and replaces its list
        // and sum.
        StartWith(f, 1, "{ staff = '1:1' }");
        EnemyCreate.RandomEnemyDataList(staff);
        var list = f.Logic.enemyDataList!;
        Assert.Equal(sum, EnemyCreate.enemySum);
        Assert.Equal(sum, list.Count);
        // Recounts the staff text independently of the planner. In "1:2,x:3,4" the x is no number
        // and the 4 has no colon, so only two units of id 1 are expected.
        var want = new Dictionary<int, int>();
        foreach (var e in staff.Split(','))
            if (e.Split(':') is [var a, var b] && int.TryParse(a, out int id) && int.TryParse(b, out int n)) want[id] = want.GetValueOrDefault(id) + n;
        foreach (var (id, n) in want) Assert.Equal(n, list.Count(x => x == id));
        // The tail is the last planned id. With "40:1,1:3,2:2" the boss is written first and must
        // still come out last.
        if (tail.Length > 0) Assert.Equal(int.Parse(tail), list[^1]);
        else Assert.DoesNotContain(40, list);
    }

    /// <summary>
    /// The cases fit one rule: a unit joins while the row's count, including it, times the widest
    /// unit stays below the budget. With 4.5, widths 0.5 and 2 need 2 × 2 = 4 and share a row, but
    /// 0.5 and 2.5 need 5 and do not. Three units of 2 need exactly 6, which is not below 6.
    /// </summary>
    [Theory]
    [InlineData(6f, new[] { 2f, 2f, 2f }, new[] { 2, 1 })]            // 4 left, then 2, then 0: the third starts a row
    [InlineData(6f, new[] { 0.45f, 0.45f, 0.45f, 0.45f, 0.45f }, new[] { 5 })]
    [InlineData(4.5f, new[] { 0.5f, 2f, 0.5f }, new[] { 2, 1 })]      // a wider unit needs (count + 1) × its width
    [InlineData(4.5f, new[] { 0.5f, 2.5f, 0.5f }, new[] { 1, 1, 1 })]
    [InlineData(6f, new[] { 7f, 1f }, new[] { 1, 1 })]                // wider than the budget: alone in its row
    public void Race_rows_fill_while_the_row_stays_under_its_budget(float budget, float[] diams, int[] rowSizes)
    {
        // The ids are indexes into the widths, so the callback can look each width up and the
        // final check can prove that order is kept and no unit is lost.
        var ids = Enumerable.Range(0, diams.Length).ToList();
        var rows = EnemyCreate.RaceRows(ids, budget, id => diams[id]);
        Assert.Equal(rowSizes, rows.Select(r => r.Count));
        Assert.Equal(ids, rows.SelectMany(r => r.enemyData));
    }

    [Fact]
    public void Race_places_step_rows_along_z_and_units_along_x_by_the_row_width_plus_a_tenth()
    {
        // Budget 6 splits three units of width 2 into rows of two and one. The spacing is 2.1, so
        // two rows, or two units in a row, lie 1.05 either side of the centre, and the lone unit
        // stays at x = 10.
        var rows = EnemyCreate.RaceRows(new[] { 1, 1, 1 }, 6f, _ => 2f);
        var places = EnemyCreate.RacePlaces(new Vector3(10, 0, 20), rows).Select(p => p.pos).ToList();
        Assert.Equal(new Vector3(10 - 1.05f, 0, 20 - 1.05f), places[0]);
        Assert.Equal(new Vector3(10 + 1.05f, 0, 20 - 1.05f), places[1]);
        Assert.Equal(new Vector3(10, 0, 20 + 1.05f), places[2]);
    }

    [Theory]
    [InlineData(10f, 40f)]
    [InlineData(4f, 11f)]
    [InlineData(5f, 0f)]
    public void Ring_points_lie_between_the_inner_radius_and_the_inner_radius_plus_the_width(float width, float minR)
    {
        // Seeded so that the 2000 samples repeat from run to run; the thousandth of slack below is
        // for float rounding. An inner radius of 0 makes the ring a full disc.
        BattleRandom.Seed(11);
        for (int i = 0; i < 2000; i++)
        {
            var p = EnemyCreate.RandomRingInPlaneYArea(width, minR);
            Assert.Equal(0f, p.Y);
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            Assert.InRange(r, minR - 1e-3f, minR + width + 1e-3f);
        }
    }

    [Fact]
    public void Enemies_spawn_on_the_walkable_ring_never_at_the_origin_and_at_most_60_live_with_bosses_last()
    {
        using var f = new BattleFixture();
        BattleRandom.Seed(2);
        // 70 + 5 + 1 = 76 units are planned against a limit of 60 alive, so 16, the boss among
        // them, have to wait.
        StartWith(f, 1, "{ staff = '1:70,2:5,40:1', time = 600 }");
        var logic = f.Logic;
        var hero = logic.Player!;
        var seen = new List<int>();
        // Compares by reference, so each enemy object is noted once, and the list beside it keeps
        // the ids in order of first appearance.
        var seenSet = new HashSet<PersonAI>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 1500; i++)
        {
            // Set again before each step so the squad survives; with the heroes paused too, nobody
            // kills and the count climbs to the limit.
            foreach (var h in logic.playerList) h.database!.SetData(GameDefine.IsInvincible, true);
            foreach (var h in logic.playerList) h.Pause(); // nobody dies: the cap holds the spawn job
            f.World.Step(BattleFixture.Step);
            Assert.True(logic.enemySum <= GameDefine.MaxEnemyCount, logic.enemySum + " live enemies");
            foreach (var e in logic.enemyList)
                if (seenSet.Add(e))
                {
                    seen.Add(e.personId);
                    var o = e.transform.position - hero.transform.position;
                    float r = MathF.Sqrt(o.X * o.X + o.Z * o.Z);
                    Assert.InRange(r, 38.9f, 51.1f); // sampled within a unit of the ring
                    // A search radius of 0.01 means the enemy itself must stand on the mesh, not
                    // merely near it.
                    Assert.True(NavMesh.SamplePosition(e.transform.position, out _, 0.01f, NavMesh.AllAreas), "off the walkable ground");
                    Assert.NotEqual(Vector3.Zero, e.transform.position);
                }
        }
        Assert.Equal(GameDefine.MaxEnemyCount, logic.enemyList.Count);
        Assert.DoesNotContain(40, seen); // the boss waits behind every other planned enemy
        // Kill the live ones: the job makes the rest, the boss last.
        for (int round = 0; round < 40 && seen.Count < 76; round++)
        {
            // Iterates over a copy, since deaths may change the live list.
            foreach (var e in logic.enemyList.ToArray()) e.HP = 0;
            f.Frames(30);
            foreach (var e in logic.enemyList)
                if (seenSet.Add(e)) seen.Add(e.personId);
        }
        Assert.Equal(76, seen.Count);
        Assert.Equal(40, seen[^1]);
        f.Lua.DoString("require('battle.screen').exit()");
    }

    // ---- movement leaves and guards ----

    private sealed class RunProbe : EnemyDoRun
    {
        public RunProbe(Transform t) : base(t, GameDefine.TrackTarget, GameDefine.Destination, 4f) { }
        public bool Arrived(Vector3 d)
        {
            // The destination goes into the database first, because UpdateData has to pick it up
            // before CheckArrived can judge it.
            database!.SetData(_destinationDataId, d);
            UpdateData();
            return CheckArrived();
        }
    }

    /// <summary>
    /// Makes the least a behaviour leaf needs: a placed object with a Database. The caller must
    /// already have a fixture.
    /// </summary>
    private static (GameObject self, Database db) Unit(Vector3 at)
    {
        var go = new GameObject("probe");
        go.transform.position = at;
        var db = go.AddComponent<Database>();
        return (go, db);
    }

    /// <summary>
    /// 0.7 squared is 0.49 and counts as arrived, 0.71 squared is 0.5041 and does not, so the limit
    /// on the squared distance lies between them.
    /// </summary>
    [Theory]
    [InlineData(0.7f, true)]
    [InlineData(0.71f, false)]
    [InlineData(0f, true)]
    [InlineData(3f, false)]
    public void A_runner_has_arrived_within_the_squared_tolerance(float away, bool arrived)
    {
        using var f = new BattleFixture();
        var (go, db) = Unit(new Vector3(1, 0, 1));
        var run = new RunProbe(go.transform);
        run.Activate(db);
        Assert.Equal(arrived, run.Arrived(new Vector3(1 + away, 0, 1)));
    }

    [Fact]
    public void A_runner_moves_at_base_plus_rage_times_one_plus_the_slow_down_and_stops_under_a_knock_back()
    {
        using var f = new BattleFixture();
        StartWith(f, 1, "{ staff = '1:1' }");
        Until(f, () => f.Logic.enemyList.Count == 1, 200);
        var e = (EnemyAI)f.Logic.enemyList[0];
        e.Crazy();
        // Base speed 2.5 plus rage 3 gives 5.5, and a slow-down of -0.5 halves it to 2.75. The
        // three frames let the run leaf pass the new speed to the agent.
        e.Decelerate = -0.5f;
        f.Frames(3);
        Assert.Equal((2.5f + 3f) * 0.5f, e.navMeshAgent!.speed, 3);
        // The agent must be off as soon as Repel returns, with no frame in between, or it would go
        // on steering the body.
        e.Repel(new Vector3(0, 0, 1), 4f);
        Assert.False(e.navMeshAgent.enabled);
    }

    /// <summary>
    /// Each range runs from 0.1 below the square root to 1.1 above it: a value of 9 has root 3 and
    /// may fly 2.9 to 4.1 units.
    /// </summary>
    [Theory]
    [InlineData(4f, 1.9f, 3.1f)]
    [InlineData(1f, 0.9f, 2.1f)]
    [InlineData(9f, 2.9f, 4.1f)]
    public void A_knock_back_flies_about_the_square_root_of_its_length_value_and_gives_the_agent_back(float value, float min, float max)
    {
        using var f = new BattleFixture();
        StartWith(f, 1, "{ staff = '1:1' }");
        Until(f, () => f.Logic.enemyList.Count == 1, 200);
        var e = (EnemyAI)f.Logic.enemyList[0];
        // Heroes and enemy are paused during the move, so nothing walks or attacks while the enemy
        // is being placed.
        foreach (var h in f.Logic.playerList) h.Pause();
        e.Pause();
        // Off the ring's random spawn point, which may stand by a wall, to open ground beside the squad.
        var start = f.Logic.Player!.transform.position + new Vector3(0, 0, 5f);
        // Both the agent and the transform are moved, so that they agree on the starting point
        // when the enemy resumes.
        e.navMeshAgent!.Warp(start);
        e.transform.position = start;
        e.Resume();
        e.Repel(new Vector3(1, 0, 0), value);
        // This push points the other way; if it were applied, the distance along +x would fall out
        // of the range.
        e.Repel(new Vector3(-1, 0, 0), value); // dropped while one is on
        // The IsRepel flag marks the flight; once it clears, the agent must be on again and the
        // body at rest, or the enemy would drift while walking.
        Assert.True(Until(f, () => !e.database!.GetData<bool>(GameDefine.IsRepel), 100));
        float dx = e.transform.position.X - start.X;
        Assert.InRange(dx, min, max);
        Assert.True(e.navMeshAgent!.enabled);
        Assert.Equal(Vector3.Zero, e.GetComponent<Rigidbody>()!.velocity);
    }

    [Fact]
    public void Outflankers_keep_to_a_lane_while_a_chaser_lives_and_use_every_area_after()
    {
        using var f = new BattleFixture();
        var go = new GameObject("runner");
        var agent = go.AddComponent<NavMeshAgent>();
        agent.areaMask = 5; // the template's own mask stays until the first change
        var db = go.AddComponent<Database>();
        var lanes = new HashSet<int>();
        BattleRandom.Seed(1);
        // Steps run in order on one runner. A mask of -2 stands for the runner's own lane. The
        // first step expects 5 because no chaser has lived yet, so nothing has changed; later, a
        // count of 0 opens all areas.
        var rows = new (int chasers, int mask)[] { (0, 5), (1, -2), (2, -2), (0, NavMesh.AllAreas), (0, NavMesh.AllAreas), (1, -2) };
        // Eight runners are made so that the seeded choice yields both lanes at least once, which
        // the set proves at the end.
        for (int k = 0; k < 8; k++)
        {
            var run = new EnemyDoOutflank(go.transform, GameDefine.TrackTarget, GameDefine.Destination, 3f);
            run.Activate(db);
            Assert.Contains(run.AreaMask, new[] { EnemyDoOutflank.LaneA, EnemyDoOutflank.LaneB });
            lanes.Add(run.AreaMask);
            agent.areaMask = 5;
            foreach (var (chasers, mask) in rows)
            {
                // The count of living chasers is a static field, so the test sets it directly
                // instead of spawning any.
                EnemyCreate.enemyAITypeOneCount = chasers;
                run.MoveToDestination();
                Assert.Equal(mask == -2 ? run.AreaMask : mask, agent.areaMask);
            }
        }
        Assert.Equal(2, lanes.Count);
        EnemyManager.Init(1);
        Assert.Equal(0, EnemyCreate.enemyAITypeOneCount); // a new battle starts the count over
    }

    [Fact]
    public void Backing_off_starts_within_half_the_range_and_lasts_until_the_whole_range()
    {
        using var f = new BattleFixture();
        var (self, db) = Unit(Vector3.Zero);
        var (target, _) = Unit(Vector3.Zero);
        db.SetData(GameDefine.TrackTarget, target);
        var check = new CheckEscapeRange(10f, self.transform, GameDefine.TrackTarget);
        check.Activate(db);
        // One check object goes through all positions and remembers its state. With range 10 it
        // starts at 5 or less and goes on until 10 is passed: 6 is false at first, 8 is true after
        // 4, and 6 is false again after 10.5.
        var steps = new (float at, bool escaping)[] { (6, false), (4, true), (8, true), (9.9f, true), (10.5f, false), (6, false), (5, true), (11, false) };
        foreach (var (at, escaping) in steps)
        {
            target.transform.position = new Vector3(0, 0, at);
            Assert.True(escaping == check.Check(), "target at " + at);
        }
        // A lost target counts as no reason to back off.
        db.SetData<GameObject?>(GameDefine.TrackTarget, null);
        Assert.False(check.Check());
    }

    /// <summary>
    /// With a minimum of 9 and the target at 20, the destination is 20 - 9 = 11 and the leaf keeps
    /// running. At 8.9 the unit is already close enough, so the leaf ends and the destination reads
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(9f, 20f, 11f, true)]
    [InlineData(9f, 8.9f, 0f, false)]
    [InlineData(0.9f, 5f, 4.1f, true)]
    public void Stopping_short_of_the_target_puts_the_destination_the_minimum_distance_before_it(float min, float targetAt, float destAt, bool running)
    {
        using var f = new BattleFixture();
        var (self, db) = Unit(Vector3.Zero);
        var (target, _) = Unit(new Vector3(targetAt, 0, 0));
        db.SetData(GameDefine.TrackTarget, target);
        db.SetData(GameDefine.Destination, Vector3.Zero);
        var find = new FindTargetDestination(self.transform, GameDefine.TrackTarget, GameDefine.Destination, min);
        find.Activate(db);
        Assert.Equal(running ? BTResult.Running : BTResult.Ended, find.Tick());
        Assert.Equal(destAt, db.GetData<Vector3>(GameDefine.Destination).X, 3);

        // Fleeing goes directly away from the target: with the target at z = 3 and a distance of
        // 11, the destination is z = -11, found in a single tick.
        var escape = new EnemyEscape(self.transform, GameDefine.TrackTarget, GameDefine.Destination, 11f);
        escape.Activate(db);
        target.transform.position = new Vector3(0, 0, 3);
        Assert.Equal(BTResult.Ended, escape.Tick());
        Assert.Equal(new Vector3(0, 0, -11), db.GetData<Vector3>(GameDefine.Destination));
    }

    /// <summary>
    /// Dizzy holds the end time, not a duration. The comparison is strict: an end of 3 still stuns
    /// at 2.99 but no longer at 3, and 0 means not stunned.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, false)]
    [InlineData(3f, 3f, false)]
    [InlineData(3f, 2.99f, true)]
    public void A_stun_lasts_while_its_end_lies_ahead_on_the_battle_clock(float dizzy, float now, bool stunned)
    {
        using var f = new BattleFixture();
        var (_, db) = Unit(Vector3.Zero);
        db.SetData(GameDefine.Dizzy, dizzy);
        var check = new CheckBuffDuration(GameDefine.Dizzy);
        check.Activate(db);
        GameTimer.gameTime = now;
        Assert.Equal(stunned, check.Check());
    }

    // ---- whole gates ----

    /// <summary>A gate played headless with the keyboard joystick scripted by frame: a summary of how it went.</summary>
    private static (bool win, bool lose, int kills, List<Vector3> heroes, List<Vector3> enemies) Play(int seed, string overrides, int frames, bool invincible)
    {
        using var f = new BattleFixture();
        // Seeded before the gate starts, because planning and spawning already draw random
        // numbers.
        BattleRandom.Seed(seed);
        StartWith(f, 1, overrides);
        var logic = f.Logic;
        // Ends at the first win or lose window or when the frames run out, so a result with both
        // flags false means the battle was undecided.
        for (int i = 0; i < frames && f.Count("open_win_window") == 0 && f.Count("open_lose_window") == 0; i++)
        {
            // Circle: a second each of D, W, A and S, again and again.
            int phase = i / 50 % 4;
            Input.SimulateKey(KeyCode.D, phase == 0);
            Input.SimulateKey(KeyCode.W, phase == 1);
            Input.SimulateKey(KeyCode.A, phase == 2);
            Input.SimulateKey(KeyCode.S, phase == 3);
            if (invincible) foreach (var h in logic.playerList) h.database!.SetData(GameDefine.IsInvincible, true);
            f.World.Step(BattleFixture.Step);
        }
        // Simulated keys are static state and would stay pressed in the next battle.
        foreach (var k in new[] { KeyCode.D, KeyCode.W, KeyCode.A, KeyCode.S }) Input.SimulateKey(k, false);
        // Gathered before the screen exits, while the lists still describe the battle.
        var result = (f.Count("open_win_window") > 0, f.Count("open_lose_window") > 0, logic.enemyDeathCount,
            logic.playerList.Select(h => h.transform.position).ToList(), logic.enemyList.Select(e => e.transform.position).ToList());
        f.Lua.DoString("require('battle.screen').exit()");
        return result;
    }

    [Fact]
    public void A_gate_of_every_kind_is_won_once_every_planned_enemy_is_killed()
    {
        // The staff adds up to 14 units of nine kinds. Invincible heroes make the outcome depend
        // on killing alone, and the frame limit stops a stuck battle.
        var r = Play(7, "{ staff = '1:4,2:2,3:2,4:1,12:1,13:1,14:1,20:1,32:1', time = 600, HPBuff = 0, ATKBuff = 0 }", 60 * 200, true);
        Assert.True(r.win, "no win after " + r.kills + " kills");
        Assert.False(r.lose);
        Assert.Equal(14, r.kills);
    }

    [Fact]
    public void A_squad_that_dies_loses_the_gate()
    {
        // Thirty enemies with a raised attack against a squad that can be hurt; the lose window
        // must open and the win window must not.
        var r = Play(3, "{ staff = '4:30', time = 600, HPBuff = 5, ATKBuff = 60 }", 60 * 200, false);
        Assert.True(r.lose);
        Assert.False(r.win);
    }

    /// <summary>
    /// Positions are compared exactly, without tolerance, so one extra random draw or a change in
    /// update order can break this test. The check for kills keeps two uneventful runs from passing
    /// as a replay.
    /// </summary>
    [Fact]
    public void The_same_seed_and_the_same_input_replay_the_same_battle()
    {
        const string gate = "{ staff = '1:6,2:3,3:2,12:2,20:1', time = 600, HPBuff = 0, ATKBuff = 0 }";
        var a = Play(21, gate, 1500, false);
        var b = Play(21, gate, 1500, false);
        Assert.Equal(a.win, b.win);
        Assert.Equal(a.lose, b.lose);
        Assert.Equal(a.kills, b.kills);
        Assert.True(a.kills > 0, "nothing was killed in the replayed battle");
        Assert.Equal(a.heroes, b.heroes);
        Assert.Equal(a.enemies, b.enemies);
    }
}

/// <summary>The race gate on its own map, and the last-enemy arrow on the canvas.</summary>
[Collection(BattleCollection.Name)]
public class RaceGateTests
{
    private static bool Until(BattleFixture f, Func<bool> done, int max) => f.StepUntil(done, max);

    [Fact]
    public void A_race_gate_forms_rows_at_its_birth_points_revives_its_dead_sends_strays_home_and_is_won_at_the_finish()
    {
        using var f = new BattleFixture();
        f.StartGate(3);
        var logic = f.Logic;
        // Lua numbers arrive as double, so the type is compared with 3.0 and not with an int.
        Assert.Equal(3.0, logic.gateData!["type"]);
        Assert.True(EnemyCreate.isBirthSelectPoint);
        var points = EnemyCreate.enemyCreateDataWithBirthPos!;
        Assert.Equal(4, points.Count);
        // 3 + 4 + 4 + 3 = 14, the number of living enemies checked next; a race gate has them all
        // out from the start.
        Assert.Equal(new[] { 3, 4, 4, 3 }, points.Select(p => p.enemyData.Count));
        Assert.Equal(14, logic.enemyList.Count);
        Assert.Equal(14, EnemyCreate.enemySum);
        foreach (var e in logic.enemyList.Cast<EnemyAI>())
        {
            Assert.Contains(points, p => Vector3.Distance(p.birthPos, e.transform.position) < 3f);
            Assert.Equal(10f, e.sightForPlayer);
        }
        // The heroes must outlive the waits for the revival and the stray, or the gate would be
        // lost before the finish is tested.
        foreach (var h in logic.playerList) h.database!.SetData(GameDefine.IsInvincible, true);

        // A kill comes back at its birth point 10 s of battle clock later, counted again.
        var dead = (EnemyAI)logic.enemyList[0];
        var home = dead.birthPos;
        int id = dead.personId;
        dead.HP = 0;
        f.Frames(2);
        float killedAt = GameTimer.gameTime;
        Assert.Equal(13, logic.enemySum);
        // The limit of 800 frames leaves room beyond the 10 s revival delay; the clock check that
        // follows tests the delay itself.
        Assert.True(Until(f, () => logic.enemySum == 14, 800));
        Assert.InRange(GameTimer.gameTime - killedAt, 9.9f, 10.1f); // measured two frames after the death
        // The revived enemy is a new entry at the end of the list, so it is found there and
        // matched by person id.
        var back = (EnemyAI)logic.enemyList[^1];
        Assert.Equal(id, back.personId);
        // Made at the birth point; the row mates standing there push it a little aside.
        Assert.InRange(MathF.Sqrt(MathF.Pow(home.X - back.transform.position.X, 2) + MathF.Pow(home.Z - back.transform.position.Z, 2)), 0f, 0.6f);
        Assert.Equal(back.LimitHp, back.HP);

        // A stray beyond 10 units of its birth point walks home until within 5.
        var stray = (EnemyAI)logic.enemyList[1];
        // 11 units lies just past the limit of 10. The flag clears only within 5, and this gap
        // keeps a unit near the border from turning back and forth.
        stray.navMeshAgent!.Warp(stray.birthPos + new Vector3(11, 0, 0));
        f.Frames(2);
        Assert.True(stray.database!.GetData<bool>(GameDefine.NeedBackBirthPos));
        Assert.True(Until(f, () => !stray.database!.GetData<bool>(GameDefine.NeedBackBirthPos), 600));
        Assert.InRange(Vector3.Distance(stray.transform.position, stray.birthPos), 0f, 5.05f);

        // The finish line wins the race.
        Assert.Equal(0, f.Count("open_win_window"));
        var lead = logic.Player!;
        // The lead hero is put beside the finish instead of walking the course; no win window may
        // have opened before this.
        lead.transform.position = PlayerCreate.end_pos + new Vector3(0.5f, 0, 0);
        Assert.True(Until(f, () => f.Count("open_win_window") > 0, 120));
        f.Lua.DoString("require('battle.screen').exit()");
    }

    [Fact]
    public void The_lobby_gate_card_starts_a_gate_of_every_type_on_its_level()
    {
        using var f = new BattleFixture();
        // The four types run one after another in the same fixture, so type 4 after type 3 also
        // proves that the birth point mode is switched off again.
        foreach (int kind in new[] { 1, 2, 3, 4 })
        {
            f.StartGate(kind);
            Assert.Equal((double)kind, f.Logic.gateData!["type"]);
            Assert.NotNull(SceneManager.GetSceneByName(kind == 3 ? "Leve002" : "Leve001"));
            Assert.Equal(kind == 3, EnemyCreate.isBirthSelectPoint);
            f.Frames(20);
            Assert.NotEmpty(f.Logic.enemyList);
            // The screen is left and three frames pass before the next gate starts, so the old
            // battle can finish closing.
            f.Lua.DoString("require('battle.screen').exit()");
            f.Frames(3);
        }
    }

    [Theory]
    [InlineData(10f, 0f)]     // to the right on screen: angle 0
    [InlineData(0f, 10f)]     // up the screen (farther along +z): angle 90
    [InlineData(-10f, 0f)]
    public void The_last_enemy_arrow_stands_100_pixels_from_the_hero_toward_the_enemy_on_the_canvas(float dx, float dz)
    {
        using var f = new BattleFixture();
        // Staff of a single unit makes the first enemy also the last one, which is the one the
        // arrow points to.
        var r = f.Lua.State!.DoStringResults("return require('battle.gates').start(2, { staff = '1:1', time = 600 })");
        Assert.True(r[0] is true);
        Assert.True(Until(f, () => f.Logic.enemyList.Count == 1, 400));
        var logic = f.Logic;
        // Heroes and enemy are held still, so the offset set below still holds when the arrow is
        // measured.
        foreach (var h in logic.playerList) h.Pause();
        var e = logic.enemyList[0];
        e.Pause();
        var hero = logic.Player!;
        e.transform.position = hero.transform.position + new Vector3(dx, 0, dz);
        var la = logic.LastArrowOf!;
        la.Show();
        f.Frames(2);
        var arrow = la.transform;
        var cam = logic.gameCamera!;
        // The expected place is worked out on the screen: from the hero's screen point, 100 pixels
        // along the unit direction to the enemy.
        var hs = cam.WorldToScreenPoint(hero.transform.position);
        var d = Vector3.Normalize(cam.WorldToScreenPoint(e.transform.position) - hs);
        var want = hs + 100f * d;
        // The canvas is the screen at the reference size: local = screen point − half the screen.
        var local = arrow.localPosition;
        // Within a pixel or so: the camera follows the hero a frame behind.
        Assert.InRange(local.X - (want.X - Screen.width / 2f), -1.5f, 1.5f);
        Assert.InRange(local.Y - (want.Y - Screen.height / 2f), -1.5f, 1.5f);
        // Whatever the direction, the arrow has to stay within the visible canvas.
        Assert.InRange(local.X, -Screen.width / 2f, Screen.width / 2f);
        Assert.InRange(local.Y, -Screen.height / 2f, Screen.height / 2f);
        float angle = arrow.localEulerAngles.Z;
        float wantAngle = MathF.Atan2(d.Y, d.X) * 57.29578f;
        // Wraps the difference into -180 to 180 before comparing, so 180 against -180 counts as
        // equal: 360 % 360 is 0, plus 540 is 540, % 360 is 180, less 180 is 0.
        Assert.InRange(MathF.Abs(((angle - wantAngle) % 360 + 540) % 360 - 180), 0f, 1f);
        Assert.NotNull(arrow.gameObject.GetComponent<Engine.UI.Image>());
        f.Lua.DoString("require('battle.screen').exit()");
    }
}
