using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The real game window under Xvfb: it runs the start scene and saves its last frame.</summary>
public sealed class WindowScreenshotTests
{
    [WindowFact]
    public void StartSceneFrameIsDrawnWithGroundAndChineseCaption()
    {
        var dir = Directory.CreateTempSubdirectory("quell-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "frames", "shot.png");
            var (code, output) = RunGame(dir.FullName, "--frames", "120", "--screenshot", shot);
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            Assert.True(File.Exists(shot), $"no screenshot at {shot}:\n{output}");

            var pic = Picture.Load(shot);
            Assert.Equal((1280, 720), (pic.Width, pic.Height));
            // A lit scene has shading everywhere; a blank or clear-only frame has a handful of colours.
            Assert.True(pic.DistinctColours(0, 0, pic.Width, pic.Height) > 200, "the frame is nearly uniform");
            // The middle of the view is the ground, not the sky clear colour.
            var (r, g, b) = pic.At(pic.Width / 2, pic.Height * 2 / 3);
            Assert.False(r == g && g == b, "the ground is not lit and coloured");
            // The status line sits centred near the bottom: its glyphs leave bright ink there.
            int ink = pic.BrightPixels(pic.Width / 2 - 200, pic.Height - 70, 400, 45, 200);
            Assert.True(ink > 400, $"the caption has too little ink ({ink} bright pixels)");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static (int code, string output) RunGame(string workDir, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "quellbase.dll");
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // No sound card on test machines: a null ALSA device keeps the run quiet.
        var asound = Path.Combine(workDir, "asoundrc");
        File.WriteAllText(asound, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        psi.Environment["ALSA_CONFIG_PATH"] = asound;
        // The game's files and preferences stay in the test's folder, not the user's.
        psi.Environment["QUELL_DATADIR"] = Path.Combine(workDir, "data");
        psi.Environment["QUELL_CONFIGDIR"] = Path.Combine(workDir, "config");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
