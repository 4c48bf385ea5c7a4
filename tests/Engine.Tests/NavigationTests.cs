/*
 * Tests grid navigation from level data to moving agents: path search, turning, area masks, point
 * sampling, crowding and the refusal of bad input. A test first builds a level, which resets the
 * world, and then adds agents, sets destinations and steps the world until a condition holds or a
 * frame limit is reached. Most geometry rests on one shared map of half-unit cells, so expected
 * positions are cell indices times 0.5. The crowd tests use larger open levels and seeded random
 * placement, so that a failure can be repeated.
 */
using System.Numerics;

namespace Engine.Tests;

public class NavigationTests
{
    // 10 × 10 units in 0.5 cells; a wall across z = 5 with a gap at the far right; area 3 in the lower left corner.
    private static readonly string[] Map = BuildMap();

    private static string[] BuildMap()
    {
        var rows = new List<string>();
        // Rows run from the highest z down, so the first string is the far edge: cell row z sits
        // at index 19 - z. Tests that edit a row by index depend on this order.
        for (int z = 19; z >= 0; z--)
        {
            var row = new char[20];
            for (int x = 0; x < 20; x++)
                row[x] = z is 10 or 11 && x < 17 ? '#' : z < 2 && x < 2 ? '3' : '.';
            rows.Add(new string(row));
        }
        return rows.ToArray();
    }

    /// <summary>
    /// Resets the world before adding the grid, so anything created earlier is gone; call it before
    /// placing agents. Without an argument it uses the shared map.
    /// </summary>
    private static NavGrid Level(string[]? rows = null)
    {
        World.Reset();
        var root = new GameObject("Leve");
        return root.AddComponent(new NavGrid { cellSize = 0.5f, rows = (rows ?? Map).ToList() }) as NavGrid ?? throw new InvalidOperationException();
    }

    private static NavMeshAgent Agent(Vector3 at, float speed = 4f)
    {
        var go = new GameObject("unit");
        go.transform.position = at;
        return (NavMeshAgent)go.AddComponent(new NavMeshAgent { speed = speed, acceleration = 20f, angularSpeed = 720f });
    }

    [Fact]
    public void An_agent_walks_around_a_wall_to_its_destination_and_reports_the_distance_left()
    {
        var grid = Level();
        var agent = Agent(new Vector3(2, 0, 2));
        var goal = new Vector3(2, 0, 8);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.hasPath);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        // The corners leave out the start and include the goal, so three mean at least two bends.
        Assert.True(agent.corners.Count >= 3, "the way bends round the wall's end");
        float first = agent.remainingDistance;
        // The wall ends at x = 8.5, so the way there and back is about 7.2 + 1 + 7.2 = 15.3 units;
        // 12 is a loose lower bound.
        Assert.True(first > 12f, $"the detour is longer than the straight 6 units: {first}");
        float last = first;
        bool everOnWall = false;
        // The condition runs again and again along the walk, so it doubles as a probe: it records
        // whether the agent ever stood on a blocked cell and checks that the distance left does
        // not grow by more than a small slack.
        bool reached = World.Current.RunUntil(() =>
        {
            var p = agent.transform.position;
            everOnWall |= !grid.Walkable(p, NavMesh.AllAreas);
            Assert.True(agent.remainingDistance <= last + 0.05f);
            last = agent.remainingDistance;
            return Vector3.Distance(p, goal) < 0.001f;
        }, maxFrames: 600);
        Assert.True(reached, agent.transform.position.ToString());
        Assert.False(everOnWall);
        Assert.Equal(0f, agent.remainingDistance, 2);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.True(agent.transform.position.Y == 0f);
    }

    [Fact]
    public void The_straight_way_needs_no_search_and_the_agent_faces_its_motion()
    {
        Level();
        var agent = Agent(new Vector3(1, 0, 1));
        agent.stoppingDistance = 1f;
        agent.SetDestination(new Vector3(8, 0, 1));
        Assert.Single(agent.corners);
        Assert.Equal(7f, agent.remainingDistance, 3);
        World.Current.Run(20);
        // Yaw 0 looks along +z and grows toward +x, so walking along +x means 90 degrees.
        Assert.Equal(90f, agent.transform.eulerAngles.Y, 1);
        // The agent halts its stopping distance of 1 short of x = 8, hence near 7. Asking for X >
        // 5 as well keeps a standstill near the start from ending the wait.
        Assert.True(World.Current.RunUntil(() => agent.velocity == Vector3.Zero && agent.transform.position.X > 5, 600));
        Assert.InRange(agent.transform.position.X, 6.9f, 7.05f);
    }

    // Start yaw and the way to walk (x, z): a quarter turn, one straight behind (turned toward +x), one across
    // north, and long turns either way.
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(350f, 0.34f, 0.94f)]
    [InlineData(200f, 0.17f, 0.98f)]
    [InlineData(90f, -0.87f, 0.5f)]
    [InlineData(10f, -0.5f, -0.87f)]
    public void A_turning_agent_keeps_to_its_angular_speed_the_short_way_then_faces_its_way(float startYaw, float x, float z)
    {
        World.Reset();
        var root = new GameObject("Leve");
        // The grid spans -100 to 100 on both axes and the goal lies about 80 units out. At 2 units
        // a second the 3 s run covers at most 6 units, so the agent is still walking when its
        // heading is checked.
        root.AddComponent(new NavGrid { cellSize = 1f, origin = new Vector3(-100, 0, -100), rows = Enumerable.Repeat(new string('.', 200), 200).ToList() });
        var go = new GameObject("unit");
        var agent = (NavMeshAgent)go.AddComponent(new NavMeshAgent { speed = 2f, acceleration = 100f, angularSpeed = 90f });
        go.transform.rotation = VectorExt.Euler(0f, startYaw, 0f);
        Assert.True(agent.SetDestination(new Vector3(x, 0, z) * 80f));
        float heading = MathF.Atan2(x, z) * Mathf.Rad2Deg;
        // The signed short way round. From yaw 200 to a heading of about 9.8 the plain difference
        // is -190.2, which wraps to +169.8, so the agent has to turn upward through 360.
        float way = Mathf.DeltaAngle(startYaw, heading);
        float sign = way >= 0f ? 1f : -1f;
        float last = startYaw;
        for (int frame = 0; frame < 180; frame++)
        {
            World.Current.Step(1f / 60f);
            float yaw = go.transform.eulerAngles.Y;
            float turned = Mathf.DeltaAngle(last, yaw);
            // 90 degrees a second over 60 frames allows 1.5 degrees a frame. The 180 frames allow
            // 270 degrees in all, enough for even a half turn to finish.
            Assert.True(MathF.Abs(turned) <= 1.5f + 1e-3f, $"frame {frame}: turned {turned}");
            Assert.True(turned * sign >= -1e-3f, $"frame {frame}: turned {turned} away from {heading}");
            last = yaw;
            var q = go.transform.rotation;
            // With X and Z at zero and unit length, the rotation is a pure turn about the vertical
            // axis, without tilt or drift.
            Assert.True(MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Z) < 1e-6f && MathF.Abs(q.Length() - 1f) < 1e-5f, q.ToString());
        }
        Assert.True(MathF.Abs(Mathf.DeltaAngle(last, heading)) < 0.01f, $"faces {last}, walks to {heading}");
        // The object faces its way: its forward axis is the walk's.
        var forward = go.transform.forward;
        Assert.True(Vector2.Distance(new Vector2(forward.X, forward.Z), Vector2.Normalize(new Vector2(x, z))) < 1e-3f, forward.ToString());
    }

    [Fact]
    public void Box_colliders_on_the_obstacle_layer_block_the_grid()
    {
        var rows = Enumerable.Repeat(new string('.', 20), 20).ToList();
        World.Reset();
        var root = new GameObject("Leve");
        var grid = (NavGrid)root.AddComponent(new NavGrid { rows = rows, obstacleLayer = 9 });
        var wall = new GameObject("Obstacle") { layer = 9 };
        wall.transform.position = new Vector3(4, 0, 5);
        wall.AddComponent(new BoxCollider { size = new Vector3(7, 2, 0.5f) });
        // The box was added after the grid, so the grid has to be rebuilt to take it in. The box
        // covers x 0.5 to 7.5 around z = 5, which blocks the point at x = 4 and leaves x = 9 open.
        grid.Rebuild();
        Assert.False(grid.Walkable(new Vector3(4, 0, 5), NavMesh.AllAreas));
        Assert.True(grid.Walkable(new Vector3(9, 0, 5), NavMesh.AllAreas));
        var agent = Agent(new Vector3(4, 0, 2));
        agent.SetDestination(new Vector3(4, 0, 8));
        Assert.True(agent.corners.Count >= 2);
        Assert.True(World.Current.RunUntil(() => Vector3.Distance(agent.transform.position, new Vector3(4, 0, 8)) < 0.01f, 900));
    }

    [Fact]
    public void A_goal_behind_no_opening_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        // Works on a copy, since the map is shared by the other tests. Indices 8 and 9 are cell
        // rows z = 11 and z = 10, the two rows of the wall.
        var rows = Map.ToArray();
        rows[8] = new string('#', 20); // close the gap: z = 11 fully blocked
        rows[9] = new string('#', 20);
        Level(rows);
        var agent = Agent(new Vector3(2, 0, 2));
        // A goal that cannot be reached is still accepted; only the path status tells that the way
        // is partial. The agent ends in the last open row before the wall, z 4.5 to 5.
        Assert.True(agent.SetDestination(new Vector3(2, 0, 8)));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        World.Current.Run(300);
        Assert.InRange(agent.transform.position.Z, 4.5f, 5f);
    }

    /// <summary>
    /// Each row holds the start, range, area mask, whether a point is found, and that point. From z
    /// = 5.2 inside the wall the nearest ground is just short of its edge at 5. From 5.5 both edges
    /// are 0.5 away, out of a range of 0.4. Height counts toward the range, so 2 units up fails
    /// with a range of 1. The point (0.5, 0.5) lies in area 3, so a mask of area 0 alone finds
    /// nothing within 0.2.
    /// </summary>
    public static TheoryData<Vector3, float, int, bool, Vector3> Samples => new()
    {
        { new Vector3(3.3f, 0, 3.3f), 1f, NavMesh.AllAreas, true, new Vector3(3.3f, 0, 3.3f) },
        { new Vector3(3.3f, 0, 5.2f), 1f, NavMesh.AllAreas, true, new Vector3(3.3f, 0, 4.9995f) },
        { new Vector3(3.3f, 0, 5.5f), 0.4f, NavMesh.AllAreas, false, default },
        { new Vector3(3.3f, 0.5f, 3.3f), 1f, NavMesh.AllAreas, true, new Vector3(3.3f, 0, 3.3f) },
        { new Vector3(3.3f, 2f, 3.3f), 1f, NavMesh.AllAreas, false, default },
        { new Vector3(0.5f, 0, 0.5f), 0.2f, 1 << 0, false, default },
        { new Vector3(0.5f, 0, 0.5f), 0.2f, 1 << 3, true, new Vector3(0.5f, 0, 0.5f) },
        { new Vector3(-3f, 0, 3f), 1f, NavMesh.AllAreas, false, default },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void SamplePosition_finds_the_nearest_walkable_point_in_range(Vector3 from, float range, int mask, bool found, Vector3 expected)
    {
        Level();
        Assert.Equal(found, NavMesh.SamplePosition(from, out var hit, range, mask));
        Assert.Equal(found, hit.hit);
        // On a miss only the two flags are checked, because there is no position to compare.
        if (!found) return;
        Assert.True(Vector3.Distance(expected, hit.position) < 0.01f, hit.position.ToString());
        Assert.Equal(Vector3.Distance(from, hit.position), hit.distance, 3);
    }

    [Fact]
    public void An_agent_enabled_off_the_ground_is_placed_on_the_nearest_walkable_point_and_warp_moves_it()
    {
        Level();
        var agent = Agent(new Vector3(3, 0, 5.2f));
        // The agent starts inside the wall at z = 5.2, and after one step it has to stand just
        // outside the near edge at 5.
        World.Current.Step(1f / 60f);
        Assert.InRange(agent.transform.position.Z, 4.9f, 5f);
        Assert.True(agent.isOnNavMesh);
        agent.SetDestination(new Vector3(8, 0, 1));
        // Warping drops the path that was just set and lands on the exact point, not on a cell
        // centre.
        Assert.True(agent.Warp(new Vector3(1, 0, 8)));
        Assert.False(agent.hasPath);
        Assert.Equal(new Vector3(1, 0, 8), agent.transform.position);
        agent.enabled = false;
        Assert.False(agent.SetDestination(new Vector3(2, 0, 2)));
        Assert.False(agent.Warp(new Vector3(-20, 0, -20)));
    }

    [Fact]
    public void Overlapping_agents_are_pushed_apart()
    {
        Level();
        var a = Agent(new Vector3(3, 0, 3));
        var b = Agent(new Vector3(3.2f, 0, 3));
        World.Current.Run(10);
        Assert.True(Vector3.Distance(a.transform.position, b.transform.position) >= a.radius + b.radius - 0.01f);
    }

    // A pile-up bigger than the neighbours one agent meets in a step still comes apart over later steps.
    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    [InlineData(150)]
    public void A_pile_of_agents_spreads_until_none_overlaps(int count)
    {
        var grid = Level(Enumerable.Repeat(new string('.', 80), 80).ToArray());
        // Seeding with the count gives each case its own layout, the same one on every run. All
        // agents start within half a unit of each other.
        var random = new Random(count);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < count; i++)
            agents.Add(Agent(new Vector3(20 + (float)random.NextDouble() * 0.5f, 0, 20 + (float)random.NextDouble() * 0.5f)));
        // Compares every pair by distance on the ground plane, with 0.01 of slack, and stops at
        // the first overlap. For 150 agents that is up to 11175 pairs each time it is asked.
        bool Apart()
        {
            for (int i = 0; i < agents.Count; i++)
                for (int j = i + 1; j < agents.Count; j++)
                {
                    var d = agents[i].transform.position - agents[j].transform.position;
                    if (new Vector2(d.X, d.Z).Length() < agents[i].radius + agents[j].radius - 0.01f) return false;
                }
            return true;
        }
        Assert.True(World.Current.RunUntil(Apart, maxFrames: 3000), $"{count} agents still overlap");
        // Being pushed must not carry an agent off the walkable cells.
        Assert.All(agents, a => Assert.True(grid.Walkable(a.transform.position, NavMesh.AllAreas)));
    }

    // A crowd all chasing one point gathers round it as tightly as it packs, not piled onto it: the agents behind
    // give way to those ahead instead of squeezing them together.
    [Theory]
    [InlineData(60)]
    [InlineData(400)]
    public void A_crowd_chasing_one_point_gathers_round_it_without_piling_up(int count)
    {
        Level(Enumerable.Repeat(new string('.', 80), 80).ToArray());
        var random = new Random(count);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < count; i++)
            agents.Add(Agent(new Vector3(2 + (float)random.NextDouble() * 36, 0, 2 + (float)random.NextDouble() * 36)));
        var goal = new Vector3(20, 0, 20);
        World.Current.Step(1f / 60f);
        // 900 frames are 15 s. The farthest start is about 25 units from the goal, some 6.4 s at 4
        // units a second, which leaves time for the crowd to settle. The goal is set again each
        // frame, as a chasing unit would do.
        for (int f = 0; f < 900; f++)
        {
            foreach (var a in agents) a.SetDestination(goal);
            World.Current.Step(1f / 60f);
        }
        int deep = 0, near = 0;
        for (int i = 0; i < agents.Count; i++)
        {
            var p = agents[i].transform.position;
            if (new Vector2(p.X - goal.X, p.Z - goal.Z).Length() < 2f) near++;
            for (int j = i + 1; j < agents.Count; j++)
            {
                var d = p - agents[j].transform.position;
                // Agents may press together a little; a pair counts as piled up only when closer
                // than 0.6 of the sum of their radii, which is 0.6 units for two radii of 0.5.
                if (new Vector2(d.X, d.Z).Length() < 0.6f * (agents[i].radius + agents[j].radius)) deep++;
            }
        }
        Assert.Equal(0, deep);
        // A disc of radius 2 holds about 16 agents of radius 0.5 packed side by side.
        Assert.InRange(near, 1, 20);
    }

    // Crowded buckets (a pile of 120 on one spot), mixed radii and a wall to be pushed against.
    [Fact]
    public void The_wide_bucket_sweep_moves_a_crowd_exactly_as_the_one_by_one_sweep()
    {
        // Plays the same scene with one of the two sweeps and returns the final x and z of each
        // agent. The random source is made anew inside with the same seed and drawn from in the
        // same order, so both runs start alike.
        int[] Run(bool oneByOne)
        {
            // The switch is static and outlives the world, so the finally block puts it back even
            // when the run throws; otherwise later tests would run with the other sweep.
            NavWorld.OneByOne = oneByOne;
            try
            {
                var rows = Enumerable.Range(0, 80).Select(z => z == 30 ? new string('#', 50) + new string('.', 30) : new string('.', 80));
                Level(rows.ToArray());
                var random = new Random(7);
                var agents = new List<NavMeshAgent>();
                for (int i = 0; i < 300; i++)
                {
                    var at = i < 120
                        ? new Vector3(10 + (float)random.NextDouble() * 0.5f, 0, 10 + (float)random.NextDouble() * 0.5f)
                        : new Vector3(2 + (float)random.NextDouble() * 36, 0, 2 + (float)random.NextDouble() * 12);
                    var a = Agent(at);
                    a.radius = 0.3f + (float)random.NextDouble() * 0.5f;
                    agents.Add(a);
                }
                var goal = new Vector3(12, 0, 14);
                for (int f = 0; f < 240; f++)
                {
                    foreach (var a in agents) a.SetDestination(goal);
                    World.Current.Step(1f / 60f);
                }
                // Comparing the raw bits of the floats allows no tolerance, so a change in the
                // order of additions that alters even the last bit fails the test.
                return agents.SelectMany(a => new[] { a.transform.position.X, a.transform.position.Z }).Select(BitConverter.SingleToInt32Bits).ToArray();
            }
            finally { NavWorld.OneByOne = false; }
        }
        Assert.Equal(Run(oneByOne: true), Run(oneByOne: false));
    }

    [Fact]
    public void A_walker_slides_round_a_standing_agent_instead_of_shoving_it()
    {
        Level(Enumerable.Repeat(new string('.', 40), 40).ToArray());
        var standing = Agent(new Vector3(10, 0, 10));
        // The walker's line passes within 0.2 units of the standing agent's centre, far less than
        // their two radii, so it has to swerve. Four seconds are about twice what the 8 units need
        // at full speed.
        var walker = Agent(new Vector3(6, 0, 10.2f));
        World.Current.Step(1f / 60f);
        walker.SetDestination(new Vector3(14, 0, 10));
        World.Current.Run(240);
        Assert.True(Vector3.Distance(standing.transform.position, new Vector3(10, 0, 10)) < 0.3f, "the standing agent was shoved");
        Assert.True(Vector3.Distance(walker.transform.position, new Vector3(14, 0, 10)) < 0.5f, "the walker did not get past");
    }

    [Fact]
    public void Broken_level_data_and_speeds_are_refused_without_losing_play()
    {
        World.Reset();
        var errors = new List<string>();
        void Hook(string t, string s, LogType k) { if (k == LogType.Error) errors.Add(t); }
        // The log event is static, so the handler has to come off again in the finally block, or
        // it would keep collecting messages from later tests.
        Debug.LogMessageReceived += Hook;
        try
        {
            // These sizes ask for ten billion cells. The grid logs one error and stays empty, and
            // with no ground to stand on, sampling and setting a destination both report failure
            // instead of throwing.
            var huge = (NavGrid)new GameObject("Broken").AddComponent(new NavGrid { width = 100000, height = 100000 });
            Assert.Equal(0, huge.Width);
            Assert.Single(errors);
            Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 5f, NavMesh.AllAreas));
            var agent = Agent(new Vector3(1, 0, 1));
            Assert.False(agent.SetDestination(new Vector3(2, 0, 2)));
        }
        finally { Debug.LogMessageReceived -= Hook; }
        Level();
        var fast = Agent(new Vector3(1, 0, 1), speed: float.NaN);
        fast.SetDestination(new Vector3(8, 0, 1));
        World.Current.Run(10);
        // A NaN speed must not reach the position, where it would spread through every later
        // distance.
        Assert.True(float.IsFinite(fast.transform.position.X));
        // A goal that is no point is refused and the way kept, wherever the grid's first cell lies.
        foreach (var bad in new[] { new Vector3(float.NaN, 0, 1), new Vector3(3, 0, float.PositiveInfinity), new Vector3(float.NegativeInfinity, 0, float.NaN) })
        {
            Assert.False(fast.SetDestination(bad));
            Assert.Equal(new Vector3(8, 0, 1), fast.destination);
        }
    }

    /// <summary>
    /// The second value is the least gap to the wall over the whole walk. The opening is 1.5 units
    /// wide, so a radius of 0.5 fits and should keep its distance, less 0.05 of slack; a radius of
    /// 0 may touch the wall.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.45f)]
    [InlineData(0f, 0f)]
    public void The_way_keeps_an_agents_radius_off_the_wall_where_there_is_room(float radius, float expectedGap)
    {
        Level();
        var agent = Agent(new Vector3(2, 0, 2));
        agent.radius = radius;
        agent.SetDestination(new Vector3(2, 0, 8));
        float closest = float.MaxValue;
        World.Current.RunUntil(() =>
        {
            var p = agent.transform.position;
            // The wall spans x 0 to 8.5 and z 5 to 6.
            float dx = MathF.Max(p.X - 8.5f, 0f), dz = MathF.Max(MathF.Max(5f - p.Z, p.Z - 6f), 0f);
            // Distance from a point to a rectangle: zero on an axis where the point is within the
            // span, else the overshoot. At (9, 4.7) that is 0.5 and 0.3, so about 0.58. No term is
            // needed left of x = 0, where the grid ends.
            closest = MathF.Min(closest, MathF.Sqrt(dx * dx + dz * dz));
            return Vector3.Distance(p, new Vector3(2, 0, 8)) < 0.001f;
        }, maxFrames: 900);
        Assert.True(closest >= expectedGap, $"closest {closest}");
        if (radius == 0f) Assert.True(closest < 0.3f, $"without a radius the way hugs the corner: {closest}");
    }

    [Fact]
    public void A_line_asked_about_again_and_again_sees_cells_changed_since()
    {
        var grid = Level();
        var a = new Vector3(1.2f, 0, 1.3f);
        var b = new Vector3(8.7f, 0, 3.9f);
        int area3 = 1 << 3, noArea3 = ~area3;
        // Asked often enough that the grid stops walking the line cell by cell.
        for (int i = 0; i < 200; i++)
        {
            Assert.True(grid.Clear(a, b, NavMesh.AllAreas));
            Assert.True(grid.Clear(a, b, noArea3, room: 2));
        }
        var (mx, mz) = grid.CellOf((a + b) / 2);
        // The middle of the line is (4.95, 2.6), cell (9, 5). Whatever the grid remembers from the
        // repeated questions has to be dropped when a cell changes, for each mask and room asked
        // about.
        grid.SetCell(mx, mz, NavGrid.Blocked);
        Assert.False(grid.Clear(a, b, NavMesh.AllAreas));
        Assert.False(grid.Clear(a, b, noArea3, room: 2));
        // The cell is now open ground of area 3, so the answer depends on the mask: all areas
        // pass, while the mask without bit 3 is closed.
        grid.SetCell(mx, mz, 3);
        Assert.True(grid.Clear(a, b, NavMesh.AllAreas));
        Assert.False(grid.Clear(a, b, noArea3), "an area the mask leaves out closes the line");
        Assert.True(grid.Clear(a, b, NavMesh.AllAreas, room: 2));
        // A block beside the line leaves it walkable but takes the room a wide agent needs.
        grid.SetCell(mx, mz, 0);
        grid.SetCell(mx, mz + 1, NavGrid.Blocked);
        Assert.True(grid.Clear(a, b, NavMesh.AllAreas));
        Assert.False(grid.Clear(a, b, NavMesh.AllAreas, room: 2));
        // Rebuilding goes back to the level's rows, so the cells set by hand are undone and the
        // line has its room again.
        grid.Rebuild();
        Assert.True(grid.Clear(a, b, NavMesh.AllAreas, room: 2));
    }

    [Fact]
    public void An_agent_given_its_goal_every_frame_takes_the_way_round_a_block_put_across_it()
    {
        var grid = Level();
        var agent = Agent(new Vector3(1, 0, 1), speed: 1f);
        var goal = new Vector3(8, 0, 1.2f);
        for (int i = 0; i < 60; i++)
        {
            agent.SetDestination(goal);
            World.Current.Step(1f / 60f);
            Assert.Single(agent.corners);
        }
        // The cells cover x 5 to 5.5 and z 0 to 2, right across the straight way. After one second
        // at speed 1 the agent is still short of x = 2, so the block appears ahead of it.
        for (int z = 0; z < 4; z++) grid.SetCell(10, z, NavGrid.Blocked);
        // The goal is the same as in the frames before, yet the old straight way must not be kept
        // once cells on it have changed.
        agent.SetDestination(goal);
        Assert.True(agent.corners.Count > 1, "the way bends round the block");
        Assert.True(World.Current.RunUntil(() =>
        {
            agent.SetDestination(goal);
            return Vector3.Distance(agent.transform.position, goal) < 0.01f;
        }, maxFrames: 1200));
    }
}
