/*
 * Checks the services around the engine: stored preferences, settings, links, screen, clipboard
 * and the headless host. Nearly all of them are static, so tests point them at a path or reset
 * them first and undo what would reach later tests. Files go into a TempDir, and LogCapture
 * collects the messages a test counts or searches. Assigning a FilePath makes the store read from
 * disk again, which is how the tests imitate a restart. The last class checks that the test
 * process itself is cut off from the settings of whoever runs it.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A temporary folder removed after the test.</summary>
internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// The GUID gives each instance a folder of its own, so tests running at the same time cannot
    /// meet in it.
    /// </summary>
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quell-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    /// <summary>
    /// Just builds a path and creates nothing, so a name may include a folder that does not exist
    /// yet.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // Cleaning up must not fail a test that passed. IOException covers a file still in use
        // and, through its subclass, a folder that is already gone; other errors still come
        // through.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public class PlatformPrefsTests
{
    [Fact]
    public void Preferences_round_trip_through_the_file_with_their_types()
    {
        using var dir = new TempDir();
        // The folder "sub" is not there, so Save has to create it before it can write.
        var path = dir.File("sub/prefs.json");
        PlayerPrefs.FilePath = path;
        PlayerPrefs.SetString("Localization.language", "中文 \"quoted\"");
        PlayerPrefs.SetInt("level", 42);
        PlayerPrefs.SetFloat("volume", 0.1f);
        // JSON has no number for NaN, so this value checks that the store has some other way to
        // write it and read it back.
        PlayerPrefs.SetFloat("odd", float.NaN);
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");
        Assert.False(File.Exists(path)); // nothing written before Save
        PlayerPrefs.Save();
        Assert.False(File.Exists(path + ".tmp"));

        PlayerPrefs.FilePath = path; // reload from disk
        Assert.Equal("中文 \"quoted\"", PlayerPrefs.GetString("Localization.language"));
        Assert.Equal(42, PlayerPrefs.GetInt("level"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("odd")));
        // An int may be read as a float, as 42 becomes 42f. The other way round the default comes
        // back: the stored 0.1 is not cut to 0, and a number is not turned into text.
        Assert.Equal(42f, PlayerPrefs.GetFloat("level"));
        Assert.Equal(-1, PlayerPrefs.GetInt("volume", -1));
        Assert.Equal("none", PlayerPrefs.GetString("level", "none"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.True(PlayerPrefs.HasKey("level"));
        Assert.Contains("中文", File.ReadAllText(path));
    }

    /// <summary>
    /// The first text is not JSON at all, while the second is valid JSON whose root is an array and
    /// not an object. Both must take the same way out: one error, the old text kept under
    /// ".broken", and an empty store that can be saved to the same path.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void An_unreadable_store_is_kept_aside_and_play_starts_with_empty_preferences(string text)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, text);
        using var logs = new LogCapture();
        PlayerPrefs.FilePath = path;
        Assert.False(PlayerPrefs.HasKey("anything"));
        Assert.Single(logs.Errors);
        Assert.Equal(text, File.ReadAllText(path + ".broken"));
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        PlayerPrefs.FilePath = path;
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void A_key_written_twice_keeps_its_last_value_and_every_other_key_survives_the_next_save()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // "volume" appears twice, with 0.2 and then 0.8, and the later value must win without an
        // error. A loader that refuses duplicate keys would lose the name and the level along with
        // it.
        File.WriteAllText(path, "{ \"volume\": { \"float\": 0.2 }, \"name\": { \"string\": \"星野\" }, \"volume\": { \"float\": 0.8 }, \"level\": { \"int\": 3 } }");
        using var logs = new LogCapture();
        PlayerPrefs.FilePath = path;
        Assert.Equal(0.8f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("星野", PlayerPrefs.GetString("name"));
        Assert.Equal(3, PlayerPrefs.GetInt("level"));
        Assert.Empty(logs.Errors);

        // Changes one key and saves. The entire store is then read back, so a key that loading had
        // dropped would now be missing from the file too.
        PlayerPrefs.SetInt("level", 4);
        PlayerPrefs.Save();
        PlayerPrefs.FilePath = path;
        Assert.Equal((0.8f, "星野", 4), (PlayerPrefs.GetFloat("volume"), PlayerPrefs.GetString("name"), PlayerPrefs.GetInt("level")));
    }

    [Fact]
    public void A_malformed_entry_is_skipped_and_the_others_load()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // The entry "b" is a bare number without the object that names its type. It is skipped
        // with an error that quotes its key, while the entries before and after it load.
        File.WriteAllText(path, "{ \"a\": { \"int\": 3 }, \"b\": 7, \"c\": { \"string\": \"ok\" } }");
        using var logs = new LogCapture();
        PlayerPrefs.FilePath = path;
        Assert.Equal(3, PlayerPrefs.GetInt("a"));
        Assert.Equal("ok", PlayerPrefs.GetString("c"));
        Assert.False(PlayerPrefs.HasKey("b"));
        Assert.Contains(logs.Errors, e => e.Contains("'b'"));
    }

    [Fact]
    public void The_default_store_lives_outside_the_data_directory()
    {
        Settings.Reset();
        // Null selects the default location, which the getter then returns as a real path; the "!"
        // merely quiets the nullable check.
        PlayerPrefs.FilePath = null!;
        Assert.False(PlayerPrefs.FilePath.StartsWith(Paths.DataDir, StringComparison.Ordinal));
        Assert.EndsWith("/quellbase/prefs.json", PlayerPrefs.FilePath);
    }
}

/// <summary>
/// xUnit makes a new instance for each test, so the constructor and Dispose wrap every one of them
/// with fresh settings and a fresh file. The file can be written after the path is set because
/// reading waits for the first value asked for.
/// </summary>
public class PlatformSettingsTests : IDisposable
{
    private readonly TempDir _dir = new();

    public PlatformSettingsTests()
    {
        Settings.Reset();
        Settings.FilePath = _dir.File("settings.json");
        File.WriteAllText(Settings.FilePath, """
            { "ResourceHost": "127.0.0.1", "ResourcePort": 8080, "Scale": 1.5, "Debug": true,
              "ResourcePassword": "hunter2", "Broken": "x", "List": [1] }
            """);
    }

    public void Dispose()
    {
        // Environment variables belong to the whole process. One left behind would override the
        // file in later tests and would also fail the isolation test at the end.
        foreach (var k in new[] { "QUELL_ResourcePort", "QUELL_RESOURCEHOST", "QUELL_ResourcePassword" }) Environment.SetEnvironmentVariable(k, null);
        Settings.Reset();
        _dir.Dispose();
    }

    [Fact]
    public void Typed_values_come_from_the_file_with_defaults_for_missing_keys()
    {
        Assert.Equal("127.0.0.1", Settings.GetString("ResourceHost", "x"));
        Assert.Equal(8080, Settings.GetInt("ResourcePort", 0));
        Assert.Equal(1.5f, Settings.GetFloat("Scale", 0));
        Assert.True(Settings.GetBool("Debug", false));
        // "NoticeHost" is not in the file, so the default passed in comes back.
        Assert.Equal(Settings.Loopback, Settings.GetString("NoticeHost", Settings.Loopback));
        Assert.Equal(7, Settings.GetInt("Missing", 7));
    }

    /// <summary>
    /// The order of precedence is a value set in the process, then the environment, then the file.
    /// The all-capitals variable still matches "ResourceHost", so the name is compared without
    /// regard to case.
    /// </summary>
    [Theory]
    [InlineData("QUELL_ResourcePort", "ResourcePort", "9090")]
    [InlineData("QUELL_RESOURCEHOST", "ResourceHost", "10.0.0.1")]
    public void Environment_variables_override_the_file(string variable, string key, string value)
    {
        Environment.SetEnvironmentVariable(variable, value);
        Assert.Equal(value, Settings.GetString(key, ""));
        Settings.Set(key, "in-process");
        Assert.Equal("in-process", Settings.GetString(key, ""));
    }

    [Fact]
    public void Bad_values_fall_back_to_the_default_and_secret_values_never_reach_the_log()
    {
        using var logs = new LogCapture();
        Environment.SetEnvironmentVariable("QUELL_ResourcePassword", "s3cret-env");
        Assert.Equal(5, Settings.GetInt("Broken", 5));
        // The value is not a number, so a conversion error is due. Its message may name the key
        // but not the text that failed to convert, which the last checks look for.
        Assert.Equal(0, Settings.GetInt("ResourcePassword", 0));
        Assert.Equal("s3cret-env", Settings.GetString("ResourcePassword", ""));
        Assert.Equal("ResourcePassword = ******", Settings.Describe("ResourcePassword"));
        Assert.Equal("ResourceHost = 127.0.0.1", Settings.Describe("ResourceHost"));
        // "List" is never asked for here; its array value is reported when the file loads. That
        // load happens at the first Get, after the capture was opened, so it is counted with the
        // two failed conversions.
        Assert.Equal(3, logs.Errors.Count()); // "List", "Broken", "ResourcePassword"
        Assert.DoesNotContain(logs.Messages, m => m.Text.Contains("s3cret") || m.Text.Contains("hunter2"));
        // This key is in neither the file nor the environment, so the answer depends on the name
        // alone.
        Assert.True(Settings.IsSecret("KeyChainKey"));
        Assert.False(Settings.IsSecret("ResourceHost"));
    }

    [Fact]
    public void A_broken_settings_file_logs_once_and_gives_defaults()
    {
        File.WriteAllText(Settings.FilePath, "{ \"ResourcePassword\": \"hunter2\", ");
        // Assigned to itself so that the rewritten text is what gets read. The read waits for the
        // first Get, which is why a capture opened on the next line still sees the error.
        Settings.FilePath = Settings.FilePath;
        using var logs = new LogCapture();
        Assert.Equal("d", Settings.GetString("ResourcePassword", "d"));
        Assert.Equal("d", Settings.GetString("ResourceHost", "d"));
        // Two values were asked for but one error is logged, so the failed load is remembered and
        // not tried again for each key. The message must not quote the text around the fault
        // either, since that holds the password.
        Assert.Single(logs.Errors);
        Assert.DoesNotContain("hunter2", logs.Errors.Single());
    }

    [Fact]
    public void The_data_directory_ends_in_a_slash_and_the_setting_moves_it()
    {
        Assert.EndsWith("/quellbase/", Paths.DataDir);
        // Given without a slash at the end; DataDir adds it, so callers can append a file name
        // directly. ContentDir does not follow this setting and stays beside the program.
        Settings.Set("DataDir", _dir.File("data"));
        Assert.Equal(_dir.File("data") + "/", Paths.DataDir);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), Paths.ContentDir);
    }
}

public class PlatformServiceTests
{
    /// <summary>
    /// The "file" and "javascript" links are well-formed but have the wrong scheme, and the last
    /// one has none. Refusal must come before the opener is reached, so the test repeats each link
    /// with an opener in place and expects no call for those three.
    /// </summary>
    [Theory]
    [InlineData("https://example.invalid/pkg.apk", true)]
    [InlineData("http://127.0.0.1:8080/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void Links_are_logged_not_opened_and_only_web_links_are_taken(string url, bool taken)
    {
        World.Reset();
        Settings.Reset();
        Application.Reset();
        using var logs = new LogCapture();
        Application.OpenURL(url);
        if (taken) Assert.Contains(logs.Messages, m => m.Type == LogType.Log && m.Text.Contains("not opened"));
        else Assert.Single(logs.Errors);

        var opened = new List<string>();
        Application.UrlOpener = opened.Add;
        Application.OpenURL(url);
        Assert.Equal(taken ? 1 : 0, opened.Count);
        // Takes the opener away again, so that later tests do not add to this list.
        Application.Reset();
    }

    [Fact]
    public void Screen_clipboard_and_frame_rate_services()
    {
        World.Reset();
        Screen.Reset();
        Assert.Equal(new ScreenRect(0, 0, 1280, 720), Screen.safeArea);
        int resized = 0;
        Screen.Resized += () => resized++;
        Screen.SetSize(800, 600);
        Screen.SetSize(800, 600);
        Screen.SetSafeArea(new ScreenRect(0, 40, 800, 520));
        // The size is set twice to the same values and the safe area once, yet the count is 1:
        // neither an unchanged size nor a new safe area raises Resized. The safe area then ends at
        // 40 + 520 = 560.
        Assert.Equal((800, 600, 1), (Screen.width, Screen.height, resized));
        Assert.Equal(560f, Screen.safeArea.yMax);
        Screen.Reset();

        Clipboard.text = "复制";
        Assert.Equal("复制", Clipboard.text);
        string? system = null;
        Clipboard.Writer = t => system = t;
        Clipboard.Reader = () => "from system";
        Clipboard.text = "x";
        // With both hooks in place, writing reaches the system clipboard and reading asks it
        // again, so the "x" just written is not what comes back. Setting the hooks to null
        // afterwards returns to the built-in text.
        Assert.Equal(("x", "from system"), (system, Clipboard.text));
        Clipboard.Reader = null;
        Clipboard.Writer = null;

        Application.targetFrameRate = 60;
        Assert.Equal(60, World.Current.Clock.TargetFrameRate);
        // Zero is not kept as a rate; it reads back as -1.
        Application.targetFrameRate = 0;
        Assert.Equal(-1, Application.targetFrameRate);
    }

    /// <summary>
    /// The frame count runs through the whole test: 10 after the first Run, 25 when the condition
    /// holds, and 30 after the five frames allowed for a condition that never does.
    /// </summary>
    [Fact]
    public void The_headless_host_steps_a_fixed_frame_until_done_or_quit()
    {
        var w = World.Reset();
        Application.Reset();
        var host = new HeadlessHost(w);
        Assert.Equal(10, host.Run(10));
        Assert.Equal(10f / 60f, Time.time, 4);
        Assert.True(host.RunUntil(() => Time.frameCount >= 25));
        Assert.Equal(25, Time.frameCount);
        Assert.False(host.RunUntil(() => false, maxFrames: 5));

        var doomed = new GameObject("doomed");
        w.AddSystem(FramePhase.Render, "quit", () => { if (Time.frameCount == 40) Application.Quit(); });
        // Starting at frame 30, the system asks to quit during frame 40. That frame is still
        // finished and counted, so Run returns 10 and not the 100 asked for.
        Assert.Equal(10, host.Run(100));
        Assert.Equal(40, Time.frameCount);
        GameObject.Destroy(doomed);
        host.Run(1); // quitting: no frame, but pending destroys are carried out
        Assert.True(doomed.IsDestroyed);
        // Clears the request to quit; while it stands, a host runs no more frames, which would
        // stop later tests.
        Application.Reset();
    }
}

public class PlatformTestIsolationTests
{
    [Fact]
    public void The_test_process_reads_none_of_the_callers_settings_or_folders()
    {
        // Compared without regard to case, as Settings accepts variables in either form. It holds
        // just while tests that set such variables remove them again.
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            Assert.False(((string)e.Key).StartsWith(Settings.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase), $"{e.Key} leaked into the tests");
        // The default settings file and both XDG folders must lie under the root made for the
        // tests, so defaults cannot lead into the home folder of the person running them.
        Assert.StartsWith(TestSupport.TestIsolation.Root, Settings.DefaultFilePath);
        Assert.StartsWith(TestSupport.TestIsolation.Root, Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"));
        Assert.StartsWith(TestSupport.TestIsolation.Root, Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
    }
}
