using System.Text.Json;

namespace Game.Tests;

/// <summary>The start scene holds every object that start-up and the battle driver look up by name or path.</summary>
public class ShellSceneTests
{
    private static readonly Lazy<JsonElement> Scene = new(() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "main.json"))).RootElement);

    private static readonly JsonElement NoChildren = JsonDocument.Parse("[]").RootElement;

    private static JsonElement? At(string path)
    {
        var objects = Scene.Value.GetProperty("objects");
        JsonElement? found = null;
        foreach (var part in path.Split('/'))
        {
            found = null;
            foreach (var o in objects.EnumerateArray())
                if (o.GetProperty("name").GetString() == part) { found = o; break; }
            if (found == null) return null;
            objects = found.Value.TryGetProperty("children", out var c) ? c : NoChildren;
        }
        return found;
    }

    private static IEnumerable<string> ComponentTypes(JsonElement o) =>
        o.TryGetProperty("components", out var cs) ? cs.EnumerateArray().Select(c => c.GetProperty("type").GetString()!) : [];

    private static bool Active(JsonElement o) => !o.TryGetProperty("active", out var a) || a.GetBoolean();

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
    public void Start_scene_holds_the_objects_found_by_name(string path)
    {
        var parts = path.Split('/');
        for (int i = 1; i <= parts.Length; i++)
        {
            var o = At(string.Join('/', parts.Take(i)));
            Assert.True(o != null, path + " is missing");
            Assert.True(Active(o!.Value), string.Join('/', parts.Take(i)) + " must be active to be found");
        }
    }

    [Fact]
    public void Start_scene_runs_Main_on_the_framework_object_and_has_something_to_look_at()
    {
        Assert.Equal("main", Scene.Value.GetProperty("name").GetString());
        Assert.Contains("Main", ComponentTypes(At("GameManager")!.Value));
        Assert.Contains("Camera", ComponentTypes(At("Land/Person/PlayerGroup/CameraOffest/Camera")!.Value));
        Assert.Contains("Light", ComponentTypes(At("Directional Light")!.Value));
        var ground = At("Ground")!.Value.GetProperty("components")[0];
        Assert.Equal("Plane", ground.GetProperty("fields").GetProperty("mesh").GetString());
    }
}
