namespace EndToEnd.Tests;

/// <summary>The executable reports a start it cannot make as a failure, with a reason, instead of an empty world.</summary>
public sealed class StartUpFailureTests
{
    [Theory]
    [InlineData("missing")]
    [InlineData("broken")]
    public void Without_a_usable_start_scene_the_game_exits_1_and_says_why(string fault)
    {
        using var game = new GameFolder();
        var scene = Path.Combine(game.Content, "scenes", "main.json");
        if (fault == "missing") File.Delete(scene);
        else File.WriteAllText(scene, "{ \"objects\": [ ");
        game.WriteSettings(port: 9); // nothing is asked of the server before the scene fails

        var (code, output) = game.Run("--headless", "--frames", "30");
        Assert.True(code == 1, $"exit code {code}:\n{output}");
        Assert.Contains("start scene 'main' could not be loaded", output);
    }

    [Fact]
    public void With_its_start_scene_a_headless_run_exits_0()
    {
        using var game = new GameFolder();
        game.WriteSettings(port: 9);
        var (code, output) = game.Run("--headless", "--frames", "30");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
    }
}
