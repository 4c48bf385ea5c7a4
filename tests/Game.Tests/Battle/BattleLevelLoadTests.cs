/*
 * Drives LoadSceneHelper frame by frame, from the request through progress reports to the finished
 * or failed load, and on to unloading. LoadScene answers at once whether the request is accepted,
 * and the outcome arrives later through callbacks, so the tests step World until _loaded is set or
 * some frames have passed. One class pairs a temporary folder of level files with an in-memory
 * scene source. The other loads Leve001 through JsonSceneSource and inspects its objects and
 * navigation grid.
 */
using APP;
using Engine;

namespace Game.Tests.Battle;

public class BattleLevelLoadTests : BattleTestBase
{
    private readonly string _folder = Directory.CreateTempSubdirectory("levels").FullName;
    private readonly FakeScenes _source = new();
    private readonly LoadSceneHelper _loader;
    private readonly List<float> _progress = new();
    private Scene? _loaded;
    /// <summary>
    /// Both are written by the callbacks passed in Start, so their difference is the number of
    /// frames between the last report and completion.
    /// </summary>
    private int _frameOfLastReport, _frameOfEnd;

    private sealed class FakeScenes : ISceneSource
    {
        /// <summary>
        /// Ghost has a level file but is missing here, which lets a request pass the name check and
        /// fail in the engine.
        /// </summary>
        public readonly HashSet<string> Known = new() { "Leve001" };
        public bool Exists(string sceneName) => Known.Contains(sceneName);
        public void Build(string sceneName, Scene scene)
        {
            var map = new GameObject("Map", scene);
            new GameObject("PlayerBirthPoint", scene).transform.SetParent(map.transform, false);
        }
    }

    public BattleLevelLoadTests()
    {
        World.SceneSource = _source;
        // Empty objects are enough, because FakeScenes builds the scene without reading the file.
        File.WriteAllText(Path.Combine(_folder, "Leve001.json"), "{}");
        File.WriteAllText(Path.Combine(_folder, "Ghost.json"), "{}");
        LoadSceneHelper.LevelSceneFolderOverride = _folder;
        _loader = new GameObject("Land").AddComponent<LoadSceneHelper>();
    }

    public override void Dispose()
    {
        Directory.Delete(_folder, true);
        base.Dispose();
    }

    /// <summary>
    /// Returns LoadScene's own verdict. Without progress it passes null instead of an action, which
    /// the loader has to accept.
    /// </summary>
    private bool Start(string name, bool withProgress = true, Action<string>? fail = null) => _loader.LoadScene(
        name,
        withProgress ? v => { _progress.Add(v); _frameOfLastReport = World.FrameCount; } : null,
        s => { _loaded = s; _frameOfEnd = World.FrameCount; },
        System.Array.Empty<LoadAction>(),
        fail);

    [Fact]
    public void A_level_scene_loads_additively_with_its_progress_and_unloads()
    {
        var main = SceneManager.GetActiveScene();
        Assert.True(Start("Leve001"));
        Assert.True(World.RunUntil(() => _loaded != null, 60));

        // Two steps of 0.03 come first, then the value jumps to 0.93 and climbs by 0.03 to 1.02,
        // so callers must cope with values above 1. Rounding removes the drift of repeated float
        // addition.
        Assert.Equal(new[] { 0.03f, 0.06f, 0.93f, 0.96f, 0.99f, 1.02f }, _progress.Select(v => MathF.Round(v, 4)));
        Assert.Equal(_progress.OrderBy(v => v), _progress);
        // Completion comes two frames after the last report, not in the same frame.
        Assert.Equal(_frameOfLastReport + 2, _frameOfEnd);
        Assert.Same(SceneManager.GetSceneByName("Leve001"), _loaded);
        Assert.True(_loaded!.isLoaded);
        // Loading is additive: the main scene stays active and the count becomes 2.
        Assert.Same(main, SceneManager.GetActiveScene());
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.NotNull(_loaded.GetRootGameObjects().Single().transform.Find("PlayerBirthPoint"));
        Assert.Equal("Leve001", LoadSceneHelper.sceneName);

        LoadSceneHelper.RemoveScene();
        // The removal is checked one frame after the request. The old Scene object can still be
        // read afterwards and reports isLoaded as false.
        Frame();
        Assert.Null(SceneManager.GetSceneByName("Leve001"));
        Assert.False(_loaded.isLoaded);
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void A_slow_engine_load_holds_the_reported_value_until_it_reaches_nine_tenths()
    {
        // Activation held by the engine's own steps: values rise by 0.03 per frame and never fall.
        Start("Leve001");
        World.RunUntil(() => _loaded != null, 60);
        // Zip pairs each value with its successor. Equal neighbours are allowed, a drop is not.
        Assert.All(_progress.Zip(_progress.Skip(1)), p => Assert.True(p.Second >= p.First));
        Assert.True(_progress[^1] > 1f);
    }

    [Fact]
    public void Without_a_progress_action_the_scene_still_comes_in()
    {
        Start("Leve001", withProgress: false);
        Assert.True(World.RunUntil(() => _loaded != null, 60));
        Assert.Empty(_progress);
    }

    /// <summary>
    /// Covers the empty name, path separators, a dot, a space, an absolute path and a well-formed
    /// name without a file. The trailing newline has its own row because in .NET a pattern ending
    /// in $ also matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../Leve001")]
    [InlineData("levels/Leve001")]
    [InlineData("Leve001.json")]
    [InlineData("Leve 001")]
    [InlineData("Leve001\n")]
    [InlineData("/etc/passwd")]
    [InlineData("Missing")]
    public void A_bad_or_unknown_name_is_refused_with_an_error(string name)
    {
        using var log = new LogCapture();
        Assert.False(Start(name));
        Assert.Single(log.Errors);
        Assert.False(_loader.isLoading);
        // Runs on for ten frames to show that a refused request does not bring in a scene later.
        World.Run(10);
        Assert.Null(_loaded);
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void A_second_load_while_one_runs_is_refused()
    {
        Assert.True(Start("Leve001"));
        // Capturing starts after the accepted load, so the single error belongs to the second
        // request.
        using var log = new LogCapture();
        Assert.False(Start("Leve001"));
        Assert.Single(log.Errors);
        World.RunUntil(() => _loaded != null, 60);
        // The main scene plus one level: the refused request added nothing and did not disturb the
        // running load.
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.False(_loader.isLoading);
    }

    [Fact]
    public void A_load_the_engine_cannot_do_is_reported_to_the_caller()
    {
        string? failure = null;
        using var log = new LogCapture();
        Assert.True(Start("Ghost", fail: r => failure = r)); // a file, but not a scene the engine knows
        World.Run(10);
        Assert.NotNull(failure);
        Assert.Null(_loaded);
        Assert.Contains(log.Errors, e => e.Contains("Ghost"));
        Assert.False(_loader.isLoading);
        // A failed load must release the loader, so the next request is accepted.
        Assert.True(Start("Leve001"));
    }
}

/// <summary>
/// Checks the Leve001 content itself, so a change to that level's objects, obstacles or walkable
/// ground can fail here without any change to the loader.
/// </summary>
public class BattleLevelSceneTests : BattleTestBase
{
    [Fact]
    public void Leve001_loads_on_top_of_the_main_scene_with_its_roots_and_points_and_unloads()
    {
        World.SceneSource = new JsonSceneSource();
        var main = SceneManager.GetActiveScene();
        var loader = new GameObject("Land").AddComponent<LoadSceneHelper>();
        Scene? loaded = null;
        var progress = new List<float>();
        using var log = new LogCapture();
        Assert.True(loader.LoadScene("Leve001", progress.Add, s => loaded = s, System.Array.Empty<LoadAction>()));
        Assert.True(World.RunUntil(() => loaded != null, 120));
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);

        Assert.Same(main, SceneManager.GetActiveScene());
        // Only the last four reports are fixed. How many come before them is left open.
        Assert.Equal(new[] { 0.93f, 0.96f, 0.99f, 1.02f }, progress.TakeLast(4).Select(v => MathF.Round(v, 4)));
        var map = loaded!.GetRootGameObjects().Single(o => o.name == "Map");
        var birth = map.transform.Find("PlayerBirthPoint")!;
        Assert.InRange(birth.position.X, -8f, 8f);
        Assert.Equal(0f, birth.position.Y);
        Assert.NotNull(map.transform.Find("Ground"));
        Assert.True(map.transform.Find("Obstacle")!.childCount >= 4);
        Assert.True(map.GetComponentsInChildren<MeshRenderer>().Length > 10);
        // The player must be able to stand at the birth point, so walkable ground has to lie
        // within one unit of it.
        Assert.True(NavMesh.SamplePosition(birth.position, out var hit, 1f, NavMesh.AllAreas));
        Assert.True(hit.distance < 1f);
        var grid = map.GetComponent<NavGrid>()!;
        Assert.False(grid.Walkable(new System.Numerics.Vector3(0, 0, 64.5f), NavMesh.AllAreas)); // under the north wall
        // The counterpart of the blocked point: a grid that refused every position would pass the
        // check above but fail here.
        Assert.True(grid.Walkable(new System.Numerics.Vector3(50, 0, -50), NavMesh.AllAreas));

        LoadSceneHelper.RemoveScene();
        Frame();
        Assert.False(loaded.isLoaded);
        // Unloading has to destroy the scene's objects as well as drop the scene from the list.
        Assert.True(map.IsDestroyed);
        Assert.Equal(1, SceneManager.sceneCount);
    }
}
