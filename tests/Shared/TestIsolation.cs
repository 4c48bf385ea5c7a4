using System.Collections;
using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>
/// Every test process starts from settings and folders of its own: the caller's QUELL_* variables are
/// dropped, the XDG homes point into a temporary folder, and the settings file is one nobody else writes.
/// Tests that check the environment overrides set their variables themselves.
/// </summary>
internal static class TestIsolation
{
    public static string Root { get; } = Path.Combine(Path.GetTempPath(), $"quell-tests-{Environment.ProcessId}-{Guid.NewGuid():N}");

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Isolate()
    {
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
            if (e.Key is string k && k.StartsWith(Engine.Settings.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                Environment.SetEnvironmentVariable(k, null);
        Directory.CreateDirectory(Root);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(Root, "data-home"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(Root, "config-home"));
        Engine.Settings.DefaultFilePath = Path.Combine(Root, "settings.json");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
