using System.Runtime.CompilerServices;
using Engine;

namespace Game.Tests;

/// <summary>The preference store of this test run lives in its own folder, never in the user's.</summary>
internal static class TestPreferences
{
    [ModuleInitializer]
    internal static void UseOwnFolder()
    {
        var folder = Directory.CreateTempSubdirectory("quell-test-prefs-").FullName;
        PlayerPrefs.FilePath = Path.Combine(folder, "prefs.json");
    }
}
