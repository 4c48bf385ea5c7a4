using System.Diagnostics;
using Engine;
using Servers;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// A copy of the built game in a temporary folder: its own executable folder (so the settings file and the
/// package beside it are the test's), a packaged content folder with its file list, data and config folders.
/// </summary>
internal sealed class GameFolder : IDisposable
{
    public const string Password = "pw-window-test";
    public string Root { get; } = Directory.CreateTempSubdirectory("quell-game-").FullName;
    public string Bin => Path.Combine(Root, "bin");
    public string Content => Path.Combine(Bin, "content");
    public string Data => Path.Combine(Root, "data");
    public string Config => Path.Combine(Root, "config");
    public string Zib => Path.Combine(Root, "zib");

    public GameFolder()
    {
        var from = AppContext.BaseDirectory;
        Directory.CreateDirectory(Bin);
        foreach (var file in Directory.GetFiles(from))
        {
            var name = Path.GetFileName(file);
            if (name.StartsWith("quellbase", StringComparison.Ordinal) || name.EndsWith(".dll", StringComparison.Ordinal))
                File.Copy(file, Path.Combine(Bin, name));
        }
        CopyTree(Path.Combine(from, "runtimes"), Path.Combine(Bin, "runtimes"));
        CopyTree(Path.Combine(from, "content"), Content);
        Publisher.Package(Content, "1.0.0_base");
        Directory.CreateDirectory(Zib);
    }

    public ResourceServer StartServer()
    {
        var s = new ResourceServer(Zib, "vomb", Password, ResourceServer.FreePort());
        s.Start();
        return s;
    }

    public Dictionary<string, string> SettingsFor(int port) => new()
    {
        ["DataDir"] = Data,
        ["ConfigDir"] = Config,
        ["ResourceHost"] = "127.0.0.1",
        ["ResourcePort"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["ResourcePassword"] = Password,
    };

    /// <summary>Run the copied executable with only the test's settings; the exit code and its output.</summary>
    public (int code, string output) Run(params string[] args)
    {
        using var p = Process.Start(StartInfo(args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(StateWait.HangGuard))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "hung\n" + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>How the copied executable is started: its own folder, no QUELL_* variable of the caller, silent audio.</summary>
    public ProcessStartInfo StartInfo(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = Root, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(Bin, "quellbase.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var key in psi.Environment.Keys.ToArray())
            if (key.StartsWith(Settings.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) psi.Environment.Remove(key);
        // No sound card on test machines: a null ALSA device keeps the run quiet.
        var asound = Path.Combine(Root, "asoundrc");
        File.WriteAllText(asound, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        psi.Environment["ALSA_CONFIG_PATH"] = asound;
        return psi;
    }

    /// <summary>The test's settings file beside the copied executable.</summary>
    public void WriteSettings(int port) =>
        File.WriteAllText(Path.Combine(Bin, "settings.json"), System.Text.Json.JsonSerializer.Serialize(SettingsFor(port)));

    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
