/*
 * Loads the "main" scene through JsonSceneSource and StartScene.Initialize instead of building its
 * objects by hand. LoadMain does the loading and hands the test both the world and a running log
 * capture. One test then checks lookups by path, and the other checks the loaded content, steps a
 * few frames and looks at the framework that Main has brought up.
 */
using Engine;
using Engine.UI;
using Quellbase;

namespace Game.Tests;

/// <summary>The packaged start scene holds every object that start-up and the battle driver look up.</summary>
public class ShellSceneTests
{
    /// <summary>
    /// The source must be set before Initialize, which loads through it, and the capture must exist
    /// by then to see messages raised during the load. The caller has to dispose the capture, which
    /// stays subscribed to the engine's log until then.
    /// </summary>
    private static (World w, LogCapture log) LoadMain()
    {
        var w = ShellWorld.Fresh();
        w.SceneSource = new JsonSceneSource();
        var log = new LogCapture();
        StartScene.Initialize();
        return (w, log);
    }

    [Theory]
    [InlineData("GameManager")]
    [InlineData("UIRoot/StartPanel")]
    [InlineData("Land")]
    [InlineData("Land/Person/PlayerGroup/CameraOffest/Camera")]
    [InlineData("Land/Person/EnemyGroup")]
    [InlineData("Land/Person/Canvas/uiAniParent")]
    [InlineData("Land/Person/Canvas/dmgTextParent")]
    [InlineData("Land/Person/Canvas/enemyHpParent")]
    [InlineData("Land/Person/Canvas/enemyToPlayerParent")]
    [InlineData("Land/Person/Canvas/playerHpParent")]
    [InlineData("Land/Person/Canvas/listStar0")]
    [InlineData("Land/Person/Canvas/listStar1")]
    [InlineData("Land/Person/Canvas/listStar2")]
    [InlineData("Land/Person/Canvas/lastArrow")]
    [InlineData("Land/BulletBroup")]
    [InlineData("Land/OtherGroup")]
    public void Start_scene_holds_the_active_objects_found_by_path(string path)
    {
        var (_, log) = LoadMain();
        using (log)
        {
            Assert.NotNull(GameObject.Find(path));
        }
    }

    [Fact]
    public void Start_scene_loads_cleanly_and_brings_the_framework_up()
    {
        var (w, log) = LoadMain();
        using (log)
        {
            Assert.Equal("main", SceneManager.GetActiveScene().name);
            // The && binds tighter than the ||, so errors and exceptions always fail the test, but
            // a warning does so only when its text starts with "content".
            Assert.DoesNotContain(log.Entries, e => e.type is LogType.Error or LogType.Exception
                || e.type == LogType.Warning && e.text.StartsWith("content", StringComparison.Ordinal));

            var gm = GameObject.Find(ManagerName.Game)!;
            Assert.NotNull(gm.GetComponent<Main>());
            Assert.NotNull(Camera.main);
            Assert.NotNull(Light.main);
            var ground = GameObject.Find("Ground")!.GetComponent<MeshRenderer>()!;
            Assert.Equal(PrimitiveType.Plane, ground.mesh);

            var line = GameObject.Find("UIRoot/StartPanel/bar/text")!.GetComponent<Text>()!;
            // The range U+4E00 to U+9FFF holds the common Chinese characters; one of them in the
            // line is enough.
            Assert.Contains(line.text, c => c >= '\u4e00' && c <= '\u9fff');
            Assert.NotNull(GameObject.Find("UIRoot")!.GetComponent<Canvas>());

            // Main registers the managers on a frame after the load, so the manager checks below
            // have to follow this run.
            w.Run(2);
            Assert.NotEmpty(UIDraw.Collect(1280, 720));

            Assert.Same(gm, AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer)!.gameObject);
            Assert.Equal(9, AppFacade.Instance.ManagerNames.Count);
        }
    }
}
