using System.Numerics;
using APP;
using BenchmarkDotNet.Attributes;
using BT;
using Engine;

namespace Bench;

/// <summary>
/// Units from the real soldier and monster templates (trigger capsules, kinematic bodies, agents, animators,
/// model meshes) walking on a walled ground that grows with their count (the density of "Leve001" at 2,000
/// units), so the growth per doubling measures the engine rather than crowding; each running a unit tree that aims at the nearest enemy, with
/// the battle camera refreshing their bars and flashes; one operation is one headless frame. Each unit tests
/// the range to one tracked foe: the nearest-of-all scan of the attack range guard costs units × foes by its
/// rules, which the battle keeps small (at most 60 enemies), so it would only measure that product here.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameBudgetGrowthConfig))]
public class UnitsBenchmarks
{
    [Params(500, 1000, 2000, 4000, 8000)]
    public int Units;

    // Square units of ground per unit: Leve001's 120 × 120 inside its walls at 2,000 units.
    private const float GroundPerUnit = 7.2f;
    private float _half;

    private World _world = null!;
    private NavMeshAgent[] _agents = null!;
    private Random _random = null!;

    private sealed class BenchUnit : PersonAI
    {
        public GameObject? foe;

        protected override void Init()
        {
            base.Init();
            CollectRenderers();
            _root!.AddChild(new CheckRange<PersonAI>(6f, transform, GameDefine.TrackTarget, CheckRangeType.In));
        }

        protected override void InitDB()
        {
            hpDataId = database!.GetDataId(GameDefine.HP);
            hpLimitDataId = database.GetDataId(GameDefine.HPLimit);
            database.SetData(hpLimitDataId, 100);
            database.SetData(hpDataId, 100);
            database.SetData(GameDefine.TrackTarget, foe);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        _world = World.Reset();
        _half = MathF.Ceiling(MathF.Sqrt(Units * GroundPerUnit)) / 2f;
        int cells = (int)(_half * 2f);
        var rows = new List<string>();
        for (int z = cells - 1; z >= 0; z--)
        {
            var row = new char[cells];
            for (int x = 0; x < cells; x++) row[x] = z % 24 == 12 && x % 32 < 24 ? '#' : '.';
            rows.Add(new string(row));
        }
        var ground = new GameObject("Leve");
        ground.AddComponent(new NavGrid { cellSize = 1f, origin = new Vector3(-_half, 0, -_half), rows = rows });
        _random = new Random(11);
        var logic = GameLogic.Instance;
        logic.gameMode = 1;
        logic.playerList.Clear();
        logic.enemyList.Clear();
        var offset = new GameObject("CameraOffest");
        var cam = new GameObject("Camera");
        cam.transform.SetParent(offset.transform, false);
        cam.transform.localPosition = new Vector3(0, 14, -12);
        logic.gameCamera = cam.AddComponent<Camera>();
        offset.AddComponent<GameCamera>().Init();
        var soldier = Resources.Load("Units/TestSoldier");
        var monster = Resources.Load("Units/TestMonster");
        _agents = new NavMeshAgent[Units];
        var bodies = new GameObject[Units];
        for (int i = 0; i < Units; i++) bodies[i] = Engine.Object.Instantiate(i % 2 == 0 ? soldier : monster, RandomPoint(), Quaternion.Identity)!;
        for (int i = 0; i < Units; i++)
        {
            bool hero = i % 2 == 0;
            var go = bodies[i];
            var unit = go.AddComponent<BenchUnit>();
            unit.foe = bodies[(i ^ 1) < Units ? i ^ 1 : i];
            unit.AIInit(i);
            if (!hero) logic.enemyList.Add(unit); // the squad list holds heroes only
            _agents[i] = go.GetComponent<NavMeshAgent>()!;
        }
        _world.Step(1f / 60f);
        _repickAt = new int[Units];
        for (int i = 0; i < Units; i++)
        {
            _agents[i].SetDestination(PointNear(_agents[i].transform.position));
            _repickAt[i] = i % RepickFrames;
        }
        for (int i = 0; i < 120; i++) Frame();
    }

    private Vector3 RandomPoint() => new(((float)_random.NextDouble() * 2f - 1f) * _half, 0f, ((float)_random.NextDouble() * 2f - 1f) * _half);

    // A point past the edge is mirrored back in: clamped onto the edge, the walk would gather the units along the
    // walls over the run, and the density the growth is measured at would creep up.
    private Vector3 PointNear(Vector3 p) => new(Mirror(p.X + ((float)_random.NextDouble() * 2f - 1f) * 8f), 0f,
        Mirror(p.Z + ((float)_random.NextDouble() * 2f - 1f) * 8f));

    private float Mirror(float v) => v > _half ? 2f * _half - v : v < -_half ? -2f * _half - v : v;

    // A unit picks a new point when it arrives or after two seconds of walking: one that walked into a crowd would
    // otherwise press into it for the rest of the run, crowds crossing each other's way would jam, and the jams would
    // gather more units over the run (the density the growth is measured at would creep up). Staggered, so that a
    // frame plans the paths of a sixtieth of the units rather than all of them every two seconds.
    private const int RepickFrames = 120;
    private int[] _repickAt = null!;
    private int _frame;

    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < _agents.Length; i++)
        {
            var a = _agents[i];
            if (_frame >= _repickAt[i] || a.remainingDistance < 0.5f)
            {
                a.SetDestination(PointNear(a.transform.position));
                _repickAt[i] = _frame + RepickFrames;
            }
        }
        _frame++;
        _world.Step(1f / 60f);
    }
}
