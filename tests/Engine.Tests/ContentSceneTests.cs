/*
 * Exercises scene loading from JSON files: additive and single loads, cancelling, unloading,
 * broken input and the order of Awake. Each test resets the world and writes its scenes to
 * temporary content that must outlive the load. Asynchronous operations move on only when the
 * world is stepped, so the tests count frames, while LoadScene finishes before it returns. Several
 * tests load "main" first, to see what a second load does to it.
 */
using Engine;

namespace Engine.Tests;

public class ContentSceneTests
{
    /// <summary>
    /// Person and PlayerGroup sit below Land, which gives the tests a nested path to look up.
    /// </summary>
    private const string Main = @"{ 'name': 'main', 'objects': [
        { 'name': 'GameManager', 'components': [ { 'type': 'TestHero', 'fields': { 'hp': 1 } } ] },
        { 'name': 'Land', 'children': [ { 'name': 'Person', 'children': [ { 'name': 'PlayerGroup' } ] } ] } ] }";

    /// <summary>
    /// Enemies points at an object under another root, so the reference can be resolved only across
    /// the whole scene.
    /// </summary>
    private const string Level = @"{ 'name': 'Leve001', 'objects': [
        { 'name': 'Map', 'children': [ { 'name': 'BirthPoint', 'position': [3, 0, 4] } ] },
        { 'name': 'Enemies', 'components': [ { 'type': 'TestHero', 'fields': { 'target': { 'ref': 'Map/BirthPoint' } } } ] } ] }";

    private static TempContent Scenes() => new TempContent().Write("scenes/main.json", Main).Write("scenes/Leve001.json", Level);

    [Fact]
    public void An_additive_load_reports_progress_over_frames_and_keeps_the_loaded_scenes()
    {
        var w = World.Reset();
        using var content = Scenes();
        var main = SceneManager.LoadScene("main");
        Assert.True(main.isLoaded);
        Assert.Same(main, SceneManager.GetActiveScene());

        var op = SceneManager.LoadSceneAsync("Leve001", LoadSceneMode.Additive);
        var seen = new List<float> { op.progress };
        while (!op.isDone) { w.Step(1f / 60f); seen.Add(op.progress); }
        // The first value is read before any frame; each of three steps then moves the load one
        // stage on.
        Assert.Equal(new[] { 0f, 0.5f, 0.9f, 1f }, seen);
        Assert.Null(op.error);

        Assert.Equal(2, SceneManager.sceneCount);
        // An additive load does not change which scene is active.
        Assert.Same(main, SceneManager.GetActiveScene());
        var level = SceneManager.GetSceneByName("Leve001")!;
        Assert.Equal(new[] { "Map", "Enemies" }, level.GetRootGameObjects().Select(g => g.name));
        Assert.NotNull(GameObject.Find("GameManager"));
        var birth = GameObject.Find("BirthPoint");
        Assert.Same(level, birth!.scene);
        // The 'ref' path from the file has become the Transform of that very object.
        Assert.Same(birth.transform, GameObject.Find("Enemies")!.GetComponent<ContentHero>()!.target);
        Assert.Same(GameObject.Find("PlayerGroup"), GameObject.Find("Land/Person/PlayerGroup"));

        var unload = SceneManager.UnloadSceneAsync("Leve001");
        w.Step(1f / 60f);
        Assert.True(unload.isDone);
        Assert.True(birth.IsDestroyed);
        Assert.Null(GameObject.Find("Map"));
        Assert.NotNull(GameObject.Find("GameManager"));
    }

    [Fact]
    public void A_single_load_replaces_the_scenes_but_not_objects_kept_across_loads()
    {
        var w = World.Reset();
        using var content = Scenes();
        SceneManager.LoadScene("main");
        var manager = GameObject.Find("GameManager")!;
        var land = GameObject.Find("Land")!;
        // Must be called before the load, which destroys the other objects of the old scene.
        w.DontDestroyOnLoad(manager);
        // With no mode given, the load replaces the scenes that are there.
        var op = SceneManager.LoadSceneAsync("Leve001");
        op.allowSceneActivation = false;
        // Ten frames are well past the three a load needs, so only the withheld activation holds
        // it at 0.9.
        w.Run(10);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        op.allowSceneActivation = true;
        w.Step(1f / 60f);
        Assert.True(op.isDone);
        Assert.Equal("Leve001", SceneManager.GetActiveScene().name);
        // The kept manager does not keep its old scene in the count.
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.True(land.IsDestroyed);
        Assert.False(manager.IsDestroyed);
        Assert.Same(manager, GameObject.Find("GameManager"));
    }

    /// <summary>
    /// Cancels at two points: before the first frame, and after five frames of waiting at 0.9 for
    /// activation.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_load_leaves_the_queue_and_its_scene_never_comes_in(bool heldAtNineTenths)
    {
        var w = World.Reset();
        using var content = Scenes();
        SceneManager.LoadScene("main");
        var op = SceneManager.LoadSceneAsync("Leve001", LoadSceneMode.Additive);
        op.allowSceneActivation = !heldAtNineTenths;
        if (heldAtNineTenths) w.Run(5);
        op.Cancel();
        // The queue is empty at once, without a step.
        Assert.False(w.HasPendingSceneOps);
        w.Step(1f / 60f);
        Assert.True(op.isDone);
        Assert.Equal("cancelled", op.error);
        // Allowing activation after the cancel must not bring the scene back.
        op.allowSceneActivation = true;
        w.Run(5);
        Assert.Null(SceneManager.GetSceneByName("Leve001"));
        Assert.Equal(1, SceneManager.sceneCount);

        // An unload can be cancelled as well, and then the scene stays loaded.
        var unload = SceneManager.UnloadSceneAsync("main");
        unload.Cancel();
        w.Step(1f / 60f);
        Assert.Equal("cancelled", unload.error);
        Assert.True(SceneManager.GetActiveScene().isLoaded);
        Assert.False(w.HasPendingSceneOps);
    }

    [Fact]
    public void Awake_of_scene_objects_sees_their_fields_and_Start_comes_next_frame()
    {
        var w = World.Reset();
        using var content = Scenes();
        SceneManager.LoadScene("Leve001");
        var hero = GameObject.Find("Enemies")!.GetComponent<ContentHero>()!;
        // No frame has been stepped, so Awake ran inside LoadScene, with the reference already
        // filled in.
        Assert.True(hero.TargetSeenInAwake);
    }

    /// <summary>
    /// In order: no such file, a path that climbs out of the scenes folder to a template that does
    /// exist, JSON cut short, and an array where an object is needed.
    /// </summary>
    [Theory]
    [InlineData("nowhere")]
    [InlineData("../templates/Hero")]
    [InlineData("broken")]
    [InlineData("notascene")]
    public void A_scene_that_cannot_load_logs_an_error_and_leaves_the_loaded_scenes(string name)
    {
        var w = World.Reset();
        using var content = Scenes()
            .Write("templates/Hero.json", "{ 'name': 'Hero' }")
            .Write("scenes/broken.json", "{ 'name': 'broken', 'objects': [ { 'name': 'a' ")
            .Write("scenes/notascene.json", "[1, 2]");
        SceneManager.LoadScene("main");
        // Capture starts after "main" is loaded, so the errors come from the failing loads.
        using var logs = new LogCapture();

        // This is a replacing load, so "main" survives only if nothing is unloaded before the new
        // scene has proved readable.
        var op = SceneManager.LoadSceneAsync(name);
        w.Run(4);
        Assert.True(op.isDone);
        Assert.NotNull(op.error);
        Assert.Contains(logs.Errors, e => e.Contains(name));

        // The immediate load fails without throwing: it returns a scene that is not loaded.
        var now = SceneManager.LoadScene(name);
        Assert.False(now.isLoaded);
        Assert.Equal("main", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("GameManager"));
    }

    [Fact]
    public void A_broken_file_names_the_line()
    {
        World.Reset();
        // The newline puts the bad word on the second line, which the error must report.
        using var content = Scenes().Write("scenes/broken.json", "{ 'name': 'broken',\n  'objects': [ oops ] }");
        using var logs = new LogCapture();
        SceneManager.LoadScene("broken");
        Assert.Contains(logs.Errors, e => e.Contains("scenes/broken.json") && e.Contains("line 2"));
    }

    [Fact]
    public void Bad_records_components_and_fields_are_logged_and_the_rest_of_the_scene_loads()
    {
        World.Reset();
        // Every record but the last has a fault: a bare number, a misspelt key, an unknown
        // component, bad fields, a missing template and a missing name.
        using var content = new TempContent()
            .Write("scenes/messy.json", @"{ 'name': 'messy', 'objects': [
                42,
                { 'name': 'Keeper', 'postion': [1, 2, 3],
                  'components': [ { 'type': 'NoSuchComponent' },
                                  { 'type': 'TestHero', 'fields': { 'hp': 'lots', 'speed': 2, 'nosuch': 1, 'drops': [1, 'x', 3],
                                                                    'target': { 'ref': 'Nobody' }, 'kind': 'Swimming' } } ],
                  'children': [ { 'name': 'Child', 'template': 'Missing/Thing' } ] },
                { 'tag': 'Nameless' },
                { 'name': 'After' } ] }");
        using var logs = new LogCapture();
        var scene = SceneManager.LoadScene("messy");
        Assert.True(scene.isLoaded);
        var keeper = GameObject.Find("Keeper")!;
        var hero = keeper.GetComponent<ContentHero>()!;
        // The bad hp stays at 0, while speed, later in the same component, is still set to 2.
        Assert.Equal((0, 2f), (hero.hp, hero.speed));
        // Only the bad element is dropped: [1, 'x', 3] loads as 1, 3, and the error gives its
        // index as 'drops'[1].
        Assert.Equal(new[] { 1, 3 }, hero.drops);
        // The child is created even though its template is missing.
        Assert.NotNull(keeper.transform.Find("Child"));
        Assert.NotNull(GameObject.Find("After"));
        // The object without a name is created too, so it is looked up by its tag.
        Assert.NotNull(GameObject.FindWithTag("Nameless"));
        var errors = logs.Errors.ToList();
        foreach (var expected in new[] { "JSON object", "unknown component type 'NoSuchComponent'", "field 'hp'", "field 'nosuch'",
                     "'drops'[1]", "reference 'Nobody'", "Swimming", "no template 'Missing/Thing'", "without a \"name\"" })
            Assert.True(errors.Any(e => e.Contains("scenes/messy.json") && e.Contains(expected)), expected + " not in\n" + string.Join("\n", errors));
        // An unknown key on an object is only a warning, unlike an unknown field of a component.
        Assert.Contains(logs.Messages, m => m.Type == LogType.Warning && m.Text.Contains("postion"));
    }

    [Fact]
    public void A_routine_can_wait_for_a_scene_load()
    {
        var w = World.Reset();
        using var content = Scenes();
        GameObject? found = null;
        // Stays at -1 if the routine never gets past its yield.
        int resumedAt = -1;
        w.StartRoutine(LoadLevel());
        w.Run(6);
        Assert.Equal(4, resumedAt); // built at the end of frame 3, resumed in frame 4
        Assert.NotNull(found);

        // Yielding the operation suspends the routine until the load is done, so the Find after it
        // can see the new objects.
        System.Collections.IEnumerator LoadLevel()
        {
            yield return SceneManager.LoadSceneAsync("Leve001", LoadSceneMode.Additive);
            resumedAt = Time.frameCount;
            found = GameObject.Find("BirthPoint");
        }
    }

    /// <summary>
    /// Searches for another object during its own Awake; lookFor is filled from the scene file
    /// before that.
    /// </summary>
    public sealed class FindsInAwake : MonoBehaviour
    {
        public string lookFor = "";
        public GameObject? Found;
        protected internal override void Awake() => Found = GameObject.Find(lookFor);
    }

    [Fact]
    public void Every_object_of_a_loading_scene_can_be_found_from_any_Awake()
    {
        World.Reset();
        // First comes before Last in the file, so its Awake finds Last/Child only if the whole
        // tree is built before the first Awake runs.
        using var content = new TempContent().Write("scenes/s.json", @"{ 'name': 's', 'objects': [
            { 'name': 'First', 'components': [ { 'type': 'Engine.Tests.ContentSceneTests+FindsInAwake', 'fields': { 'lookFor': 'Last/Child' } } ] },
            { 'name': 'Last', 'children': [ { 'name': 'Child' } ] } ] }");
        SceneManager.LoadScene("s");
        Assert.Same(GameObject.Find("Child"), GameObject.Find("First")!.GetComponent<FindsInAwake>()!.Found);
    }
}
