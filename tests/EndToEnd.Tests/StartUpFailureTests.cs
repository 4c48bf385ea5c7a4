/*
 * Runs the built game as a separate process from a throwaway GameFolder copy and judges it by exit
 * code and output. Each test prepares the folder and writes the settings before the start, because
 * the executable reads them from beside itself.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using TestSupport;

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
        // "missing" removes the scene and "broken" leaves JSON cut off inside an array; both must
        // end in the same exit code and message.
        if (fault == "missing") File.Delete(scene);
        else File.WriteAllText(scene, "{ \"objects\": [ ");
        game.WriteSettings(port: 9); // nothing is asked of the server before the scene fails

        var (code, output) = game.Run("--headless", "--frames", "30");
        Assert.True(code == 1, $"exit code {code}:\n{output}");
        Assert.Contains("start scene 'main' could not be loaded", output);
    }

    /// <summary>
    /// Same port and arguments as the failing runs, so the damaged scene alone accounts for their
    /// exit code 1.
    /// </summary>
    [Fact]
    public void With_its_start_scene_a_headless_run_exits_0()
    {
        using var game = new GameFolder();
        game.WriteSettings(port: 9);
        var (code, output) = game.Run("--headless", "--frames", "30");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
    }

    /// <summary>
    /// Process.Kill ends a process by force, so a signal the game can handle has to go through
    /// libc; 0 means it was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT, as Ctrl+C in the terminal
    public async Task A_polite_signal_ends_the_game_as_closing_it_does(int signal)
    {
        using var game = new GameFolder();
        using var server = game.StartServer(); // nothing published: the update fails and the game waits
        game.WriteSettings(server.Port);
        using var p = Process.Start(game.StartInfo("--headless"))!;
        var seen = new TaskCompletionSource();
        var output = new System.Text.StringBuilder();
        void OnLine(object _, DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            // Output and error lines can arrive on different threads at once.
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("update failed", StringComparison.Ordinal)) seen.TrySetResult();
        }
        p.OutputDataReceived += OnLine;
        p.ErrorDataReceived += OnLine;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // Signalling only after this line proves the game is up and waiting.
            await seen.Task.WaitAsync(StateWait.HangGuard);
            Assert.Equal(0, kill(p.Id, signal));
            await p.WaitForExitAsync().WaitAsync(StateWait.HangGuard);
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{output}");
        }
        finally
        {
            // Leaves no game running when an assertion or a wait fails.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
