/*
 * Drives the whole client update, from extracting the package to committing a downloaded set,
 * against a resource server on loopback. A test usually publishes a release through the fixture,
 * then damages or replaces something on the server or in the data directory, and calls f.Run,
 * which is one start of the client. The data directory persists between runs while the world, the
 * download worker and the list of sent messages are new, so several runs in one test stand for
 * successive starts. Results are read from the returned flow, from f.Sent and from the installed
 * files, where AssertConsistent compares every listed file with its MD5. The tests share a
 * collection, so they do not run in parallel with each other; they need that because the world and
 * UpdateStaging.FailAfterMoves are static.
 */
using System.Text;
using Quellbase;
using Servers;
using TestSupport;

namespace Game.Tests;

/// <summary>The update against the real stand-in server on loopback, in a temporary data directory.</summary>
[Collection("Update")]
public class UpdateFlowTests : IDisposable
{
    /// <summary>
    /// The full text is what version.txt holds; the flow reports it without the suffix, so
    /// 1.0.1_demo is installed and flow.Version is 1.0.1.
    /// </summary>
    private const string V1 = "1.0.1_demo";
    /// <summary>
    /// xUnit creates the test class anew for each test case, so every case has its own folders,
    /// signing key and server.
    /// </summary>
    private readonly UpdateFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void First_start_extracts_then_updates_and_the_second_downloads_nothing()
    {
        var folder = f.PublishChanged(V1);
        var flow = f.Run();

        Assert.True(flow.Finished, flow.Failure);
        Assert.Equal("1.0.1", flow.Version);
        Assert.Contains("正在首次启动中(首次启动需较长时间,请耐心等候)", f.Texts(UpdateFlow.UpdateMessage));
        // A list of one element: the size question is put exactly once. The fixture answers it by
        // clearing waitUpdate, without which the routine would keep waiting.
        Assert.Equal([0.1], f.Sent.Where(s => s.Name == UpdateFlow.UpdateSize).Select(s => (double)s.Body!));
        Assert.Equal(UpdateFlow.UpdateEnd, f.Sent[^1].Name);
        // Only what changed came over the wire: three scripts and the bundle.
        Assert.Equal(4, flow.DownloadsStarted);
        Assert.Equal(File.ReadAllText(Path.Combine(folder, "files.txt")), f.DataText("files.txt"));
        f.AssertConsistent(V1);
        Assert.EndsWith($"-- {V1}\n", f.DataText("lua/Main.lua"));
        Assert.False(Directory.Exists(Path.Combine(f.Data, UpdateStaging.FolderName)));
        Assert.False(File.Exists(Path.Combine(f.Data, "temp_version.txt")));

        // The server counts over its whole life, so the second start is measured as a difference.
        int gets = f.Server.FileGets;
        var again = f.Run();
        Assert.True(again.Finished, again.Failure);
        Assert.Equal(0, again.DownloadsStarted);
        Assert.DoesNotContain(f.Sent, s => s.Name == UpdateFlow.UpdateSize);
        Assert.Contains("校验完毕", f.Texts(UpdateFlow.UpdateMessage));
        Assert.Equal(gets + 1, f.Server.FileGets); // version.txt only
    }

    [Fact]
    public void A_changed_file_is_fetched_and_verified()
    {
        f.PublishChanged(V1);
        Assert.True(f.Run().Finished);

        // The new release is built from the published 1.0.1 folder, not from the package, so
        // lobby.lua is the only difference from the installed set and one download is expected.
        Publisher.Publish(f.VersionFolder(V1), f.Zib, "1.0.2", f.Key,
            folder => File.WriteAllText(Path.Combine(folder, "lua/panels/lobby.lua"), "return { name = 'lobby2' }\n"));
        var flow = f.Run();

        Assert.True(flow.Finished, flow.Failure);
        Assert.Equal(1, flow.DownloadsStarted);
        Assert.Equal("return { name = 'lobby2' }\n", f.DataText("lua/panels/lobby.lua"));
        f.AssertConsistent("1.0.2");
    }

    [Fact]
    public void A_file_that_never_verifies_is_retried_then_reported_and_never_installed()
    {
        var folder = f.PublishChanged(V1);
        // The file is replaced after its MD5 went into the signed list. The signature still holds,
        // and only the check of the downloaded content can catch the change.
        File.WriteAllText(Path.Combine(folder, "lua/Main.lua"), "os.execute('evil')\n");

        var flow = f.Run();

        Assert.False(flow.Finished);
        Assert.Contains("lua/Main.lua", flow.Failure);
        Assert.Contains(f.Texts(UpdateFlow.UpdateRetry), t => t.StartsWith("更新失败!>") && t.Contains("lua/Main.lua"));
        // Three changed files verified at once; Main.lua was fetched once per pass.
        Assert.Equal(4 + UpdateFlow.MaxPasses - 1, flow.DownloadsStarted);
        // The data directory still has the package's script: a set is moved into place only when
        // all its files have verified, so the three good files are not installed either.
        Assert.DoesNotContain("evil", f.DataText("lua/Main.lua"));
        f.AssertConsistent(UpdateFixture.PackageVersion);
    }

    [Fact]
    public void A_traversal_entry_is_refused_and_nothing_outside_is_touched()
    {
        var folder = f.PublishChanged(V1);
        var outside = Path.Combine(f.Root, "outside.txt");
        File.WriteAllText(outside, "keep");
        var evil = "payload";
        // The entry resolves to a real file on both sides: next to the version folder on the
        // server, and next to the data directory in the fixture's root. With a matching MD5 as
        // well, only the check of the path can stop it.
        File.WriteAllText(Path.Combine(f.Zib, "outside.txt"), evil);
        var list = File.ReadAllText(Path.Combine(folder, "files.txt"))
                   + "../outside.txt|" + Publisher.Md5Hex(Encoding.UTF8.GetBytes(evil)) + "\n";
        // The altered list is signed again with the right key, so the run gets past the signature
        // and reaches the path check.
        Publisher.WriteSigned(folder, Encoding.UTF8.GetBytes(list), f.Key, V1);

        var flow = f.Run();

        Assert.False(flow.Finished);
        Assert.Contains("../outside.txt", flow.Failure);
        Assert.Equal(0, flow.DownloadsStarted);
        Assert.Equal("keep", File.ReadAllText(outside));
        f.AssertConsistent(UpdateFixture.PackageVersion);
    }

    [Theory]
    [InlineData("tampered list")]
    [InlineData("other key")]
    [InlineData("garbage signature")]
    public void A_bad_signature_is_refused_before_any_entry_is_used(string how)
    {
        var folder = f.PublishChanged(V1);
        var listPath = Path.Combine(folder, "files.txt");
        var sigPath = listPath + ".sig";
        // The three cases break different things: the list no longer matches its signature, the
        // signature is well formed but made with a foreign key, or the signature text cannot be
        // decoded at all.
        switch (how)
        {
            case "tampered list": File.AppendAllText(listPath, "lua/extra.lua|" + new string('0', 32) + "\n"); break;
            case "other key":
                using (var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
                    Publisher.WriteSigned(folder, File.ReadAllBytes(listPath), other, V1);
                break;
            default: File.WriteAllText(sigPath, "not base64 !!"); break;
        }

        var flow = f.Run();

        Assert.False(flow.Finished);
        Assert.Contains("签名", flow.Failure);
        Assert.Equal(0, flow.DownloadsStarted);
        f.AssertConsistent(UpdateFixture.PackageVersion);
    }

    [Fact]
    public void A_kill_in_the_middle_of_a_download_leaves_the_old_set_and_the_next_start_completes()
    {
        f.PublishChanged(V1);
        // The bundle holds 300,000 uncompressed random bytes, so a stop at byte 100,000 falls
        // inside it. Run returns once the worker is killed, although the flow itself has neither
        // finished nor failed.
        var killed = f.Run(stopAtByte: 100_000);

        Assert.False(killed.Finished);
        // The partial file stays in the staging folder with exactly the bytes received, and the
        // installed set beside it is untouched.
        var part = Assert.Single(Directory.GetFiles(Path.Combine(f.Data, UpdateStaging.FolderName), "*" + UpdateStaging.PartSuffix, SearchOption.AllDirectories));
        Assert.Equal(100_000, new FileInfo(part).Length);
        f.AssertConsistent(UpdateFixture.PackageVersion);

        var next = f.Run();
        Assert.True(next.Finished, next.Failure);
        f.AssertConsistent(V1);
        Assert.False(Directory.Exists(Path.Combine(f.Data, UpdateStaging.FolderName)));
    }

    [Fact]
    public void A_kill_while_moving_files_into_place_is_finished_by_the_next_start()
    {
        var folder = f.PublishChanged(V1);
        Assert.True(f.Run().Finished);
        // Stage a newer set by hand and stop after the first move, as a kill would.
        var staging = new UpdateStaging(f.Data);
        var entries = FileList.Parse(File.ReadAllText(Path.Combine(folder, "files.txt")));
        foreach (var e in entries.Where(e => e.Path.StartsWith("lua/")))
        {
            // The installed scripts are damaged on purpose. If the next start left out one of the
            // remaining moves, the MD5 comparison at the end would fail.
            File.WriteAllText(f.DataPath(e.Path), "-- damaged\n");
            Directory.CreateDirectory(Path.GetDirectoryName(staging.StagedPath(e.Path))!);
            File.Copy(Path.Combine(folder, e.Path), staging.StagedPath(e.Path));
        }
        // The version differs from the server's only in its suffix. Finding 1.0.1_again installed
        // afterwards shows that the staged set was completed and not replaced by a fresh download
        // of 1.0.1_demo.
        staging.MarkReady(FileList.Format(entries), "1.0.1_again");
        staging.Commit(stopAfterMoves: 1);
        // The ready mark must survive an interrupted commit, since it tells the next start that
        // moves are still to be done.
        Assert.True(staging.IsReady);

        Assert.True(f.Run().Finished);
        f.AssertConsistent("1.0.1_again");
    }

    [Fact]
    public void Wrong_credentials_show_their_message_with_a_retry()
    {
        f.PublishChanged(V1);
        f.Settings = f.SettingsFor(f.Server.Port, "wrongpw1");

        var flow = f.Run();

        Assert.False(flow.Finished);
        Assert.Contains("401", flow.Failure);
        // The password must not appear in any message handed to the interface, including the
        // failure text.
        Assert.DoesNotContain(f.Sent, s => s.Body?.ToString()?.Contains("wrongpw1") == true);
        Assert.Single(f.Texts(UpdateFlow.UpdateRetry));
    }

    [Fact]
    public void A_missing_password_is_named_and_never_guessed()
    {
        f.PublishChanged(V1);
        f.Settings = f.SettingsFor(f.Server.Port, "");
        var flow = f.Run();
        Assert.Contains("ResourcePassword", flow.Failure);
        // The missing setting is noticed before the first request, so the server has served no
        // file.
        Assert.Equal(0, f.Server.FileGets);
    }

    /// <summary>
    /// Each entry is a file written beside notes/mine.txt. The first names that same file, so the
    /// folder then holds the user's file alone; the other two add a name the game uses too.
    /// </summary>
    public static TheoryData<string> ForeignFolders => new()
    {
        "notes/mine.txt",
        // one of the game's own names beside the user's file proves nothing
        "lua/mine.lua",
        "files.txt",
    };

    [Theory]
    [MemberData(nameof(ForeignFolders))]
    public void A_data_directory_setting_that_points_at_foreign_files_is_not_wiped(string gameName)
    {
        f.PublishChanged(V1);
        UpdateFixture.Write(f.Data, "notes/mine.txt", "keep");
        UpdateFixture.Write(f.Data, gameName, "keep");
        // Capturing starts before the run, because the path is logged while the flow fails.
        var log = CaptureLog();
        var flow = f.Run();
        Assert.False(flow.Finished);
        Assert.Contains("数据目录", flow.Failure);
        // The player gets a short text; the folder's path goes to the log.
        Assert.DoesNotContain(f.Data, flow.Failure);
        Assert.Contains(log, l => l.Contains(f.Data));
        Assert.Equal("keep", f.DataText("notes/mine.txt"));
        Assert.Equal("keep", f.DataText(gameName));
    }

    [Fact]
    public void Extracting_again_into_the_game_s_own_folder_removes_only_what_the_game_wrote()
    {
        f.PublishChanged(V1);
        Assert.True(f.Run().Finished);
        // This file is in no list of the game, so the new extraction has to leave it alone while
        // it replaces the listed files.
        UpdateFixture.Write(f.Data, "saves/slot1.txt", "mine");
        File.Delete(f.DataPath("version.txt")); // an incomplete install extracts again

        var flow = f.Run();
        Assert.True(flow.Finished, flow.Failure);
        Assert.Equal("mine", f.DataText("saves/slot1.txt"));
        f.AssertConsistent(V1);
    }

    /// <summary>
    /// Collects log lines from the moment of the call. The handler locks the list so that lines
    /// logged on different threads cannot corrupt it.
    /// </summary>
    private static List<string> CaptureLog()
    {
        var lines = new List<string>();
        Engine.Debug.LogMessageReceived += (text, _, _) => { lock (lines) lines.Add(text); };
        return lines;
    }

    [Fact]
    public void A_server_that_is_down_shows_its_message_and_a_retry_then_works()
    {
        f.PublishChanged(V1);
        // The port is kept because f.Settings goes on naming it; the replacement server has to
        // listen on the same one for the retry to reach it.
        int port = f.Server.Port;
        f.Server.Dispose();

        var flow = f.Run();
        Assert.False(flow.Finished);
        Assert.Contains("无法连接资源服务器", flow.Failure);
        Assert.Contains(f.Texts(UpdateFlow.UpdateRetry), t => t.Contains("无法连接资源服务器"));
        // The extraction is done; the retry needs only the server.
        f.AssertConsistent(UpdateFixture.PackageVersion);

        using var back = f.StartServer(port);
        Assert.True(f.Run().Finished);
        f.AssertConsistent(V1);
    }

    [Fact]
    public void Without_a_confirmation_nothing_is_downloaded()
    {
        // The flow is built by hand here because f.Run asserts that the update ends, while this
        // one is meant to stay waiting. The download callback throws, so a transfer started too
        // early would not pass unnoticed.
        f.PublishChanged(V1);
        var world = Engine.World.Reset();
        // confirm: false leaves the routine waiting on the size question; a short run shows it stays there.
        var flow = new UpdateFlow(f.Settings, (n, b) => f.Sent.Add((n, b)), (_, _, _) => throw new InvalidOperationException("no download before the confirmation"));
        world.StartRoutine(flow.CheckExtractResource());
        Assert.True(StateWait.StepUntil(world, () => f.Sent.Any(s => s.Name == UpdateFlow.UpdateSize)));
        world.Run(30);
        Assert.True(flow.waitUpdate);
        Assert.True(flow.Running);
        Assert.Equal(0, flow.DownloadsStarted);
    }

    [Fact]
    public void A_newer_package_copies_only_its_changed_files()
    {
        f.PublishChanged(V1);
        Assert.True(f.Run().Finished);
        // The server stays at 1.0.1; a newer package with one changed script arrives.
        UpdateFixture.Write(f.Package, "lua/bases/base.lua", "return { v = 2 }\n");
        Publisher.Package(f.Package, "1.0.2_pkg");
        // The package is published without edits, so server and package offer the same files under
        // the same version. The demo changes of 1.0.1 are absent from both, and the installed
        // scripts go back to the package's text.
        Publisher.Publish(f.Package, f.Zib, "1.0.2_pkg", f.Key);

        var flow = f.Run();
        Assert.True(flow.Finished, flow.Failure);
        Assert.Equal("return { v = 2 }\n", f.DataText("lua/bases/base.lua"));
        f.AssertConsistent("1.0.2_pkg");
    }

    [Fact]
    public void An_old_signed_list_served_under_a_newer_version_is_refused()
    {
        var old = f.PublishChanged(V1);
        Assert.True(f.Run().Finished);
        Publisher.Publish(f.VersionFolder(V1), f.Zib, "1.0.2", f.Key,
            folder => File.WriteAllText(Path.Combine(folder, "lua/panels/lobby.lua"), "return { name = 'lobby2' }\n"));
        Assert.True(f.Run().Finished);
        // The 1.0.1 folder, list and signature, served again as 1.0.3: the scripts would go back to 1.0.1.
        var replay = f.VersionFolder("1.0.3");
        // Copying as text keeps the list and its signature intact. The bundle's exact bytes do not
        // matter, because the run must stop before any download.
        foreach (var file in Directory.GetFiles(old, "*", SearchOption.AllDirectories))
            UpdateFixture.Write(replay, Path.GetRelativePath(old, file), File.ReadAllText(file));
        File.WriteAllText(Path.Combine(f.Zib, "version.txt"), "1.0.3");

        var flow = f.Run();
        Assert.False(flow.Finished);
        // List and signature are genuine and made with the right key, but for 1.0.1_demo. The
        // refusal therefore depends on the version being checked along with the list.
        Assert.Contains("签名", flow.Failure);
        Assert.Equal(0, flow.DownloadsStarted);
        f.AssertConsistent("1.0.2");
        Assert.Equal("return { name = 'lobby2' }\n", f.DataText("lua/panels/lobby.lua"));
    }

    [Fact]
    public void A_release_where_a_folder_becomes_a_file_and_a_file_a_folder_installs_whole()
    {
        f.PublishChanged(V1);
        Assert.True(f.Run().Finished);
        Publisher.Publish(f.VersionFolder(V1), f.Zib, "1.0.2", f.Key, folder =>
        {
            // Each old entry is deleted before its successor is written, as a file and a folder
            // cannot share a name. The commit in the data directory meets the same clash:
            // lua/panels turns into a file, and base.lua into a folder holding inner.lua.
            Directory.Delete(Path.Combine(folder, "lua/panels"), true);
            File.WriteAllText(Path.Combine(folder, "lua/panels"), "-- now a file\n");
            File.Delete(Path.Combine(folder, "lua/bases/base.lua"));
            UpdateFixture.Write(folder, "lua/bases/base.lua/inner.lua", "return 2\n");
        });

        var flow = f.Run();
        Assert.True(flow.Finished, flow.Failure);
        f.AssertConsistent("1.0.2");
        Assert.Equal("-- now a file\n", f.DataText("lua/panels"));
        Assert.Equal("return 2\n", f.DataText("lua/bases/base.lua/inner.lua"));
        Assert.False(Directory.Exists(Path.Combine(f.Data, UpdateStaging.FolderName)));
    }

    [Fact]
    public void A_commit_that_cannot_finish_rolls_back_and_no_start_repeats_it()
    {
        f.PublishChanged(V1);
        Assert.True(f.Run().Finished);
        // Only the paths are recorded, sorted so that the order of enumeration does not matter.
        // The contents are covered by AssertConsistent.
        var before = Directory.GetFiles(f.Data, "*", SearchOption.AllDirectories).Order().ToList();
        Publisher.Publish(f.VersionFolder(V1), f.Zib, "1.0.2", f.Key, folder =>
        {
            // Two scripts replace installed ones and added.lua is new, so a rollback has both to
            // restore old files and to delete one that had no predecessor.
            File.WriteAllText(Path.Combine(folder, "lua/Main.lua"), "-- 1.0.2 main\n");
            File.WriteAllText(Path.Combine(folder, "lua/panels/lobby.lua"), "-- 1.0.2 lobby\n");
            UpdateFixture.Write(folder, "lua/added.lua", "-- new\n");
        });
        try
        {
            // The failure comes after two moves, with the installed folder already a mix of both
            // versions, so there is something to roll back.
            UpdateStaging.FailAfterMoves = 2;
            var failed = f.Run();
            Assert.False(failed.Finished);
            Assert.Contains("已恢复到上一版本", failed.Failure);
            Assert.True(failed.CanPlayOffline);
            f.AssertConsistent(V1);
            // (temp_version.txt holds the server's version text while an update is under way)
            var after = Directory.GetFiles(f.Data, "*", SearchOption.AllDirectories).Where(p => !p.EndsWith("temp_version.txt")).Order().ToList();
            Assert.Equal(string.Join("\n", before), string.Join("\n", after));

            // A kill half-way through the commit, then a start whose commit fails again: back to the old set, reported once.
            var staging = new UpdateStaging(f.Data);
            var list = File.ReadAllText(Path.Combine(f.VersionFolder("1.0.2"), "files.txt"));
            foreach (var e in FileList.Parse(list).Where(e => e.Path.StartsWith("lua/")))
                UpdateFixture.Write(Path.Combine(staging.Folder, "files"), e.Path, File.ReadAllText(Path.Combine(f.VersionFolder("1.0.2"), e.Path)));
            staging.MarkReady(list, "1.0.2");
            // The failure switch is cleared so that the commit below ends only through
            // stopAfterMoves, which leaves the state of a kill with no rollback. Setting it to 0
            // afterwards makes the next start's commit fail before its first move.
            UpdateStaging.FailAfterMoves = null;
            staging.Commit(stopAfterMoves: 2);
            UpdateStaging.FailAfterMoves = 0;
            var next = f.Run();
            Assert.Contains("上次更新未能完成,已恢复到上一版本", f.Texts(UpdateFlow.UpdateMessage));
            Assert.False(next.Finished);
            f.AssertConsistent(V1);
            Assert.False(File.Exists(f.DataPath("lua/added.lua")));
            // The ready mark is gone after the rollback; otherwise every later start would try the
            // same failing commit again.
            Assert.False(new UpdateStaging(f.Data).IsReady);
        }
        finally
        {
            // The switch is static and would make commits fail in later tests, so it is cleared
            // even when an assertion throws.
            UpdateStaging.FailAfterMoves = null;
        }
        // With the switch off, the same release installs normally, which shows that the rollback
        // left a usable state behind.
        var fine = f.Run();
        Assert.True(fine.Finished, fine.Failure);
        f.AssertConsistent("1.0.2");
    }

    /// <summary>
    /// In order: a path listed twice, the staging folder's ready mark, a file inside the staging
    /// folder, the name of the list itself, a name with the ending of a partial download, and a
    /// path needed both as a file and as a folder. The test fills {0} with an MD5.
    /// </summary>
    public static TheoryData<string> BadLists => new()
    {
        "lua/Main.lua|{0}\nlua/Main.lua|{0}\n",
        ".staging/ready|{0}\n",
        ".staging/files/lua/Main.lua|{0}\n",
        "files.txt|{0}\n",
        "lua/Main.lua.part|{0}\n",
        "lua/x|{0}\nlua/x/y.lua|{0}\n",
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_list_with_reserved_repeated_or_clashing_paths_is_refused_before_any_transfer(string list)
    {
        var folder = f.PublishChanged(V1);
        var md5 = Publisher.Md5Hex(File.ReadAllBytes(Path.Combine(folder, "lua/Main.lua")));
        // The MD5 belongs to a real file and the list is properly signed, so the paths are the
        // only reason left for a refusal.
        Publisher.WriteSigned(folder, Encoding.UTF8.GetBytes(string.Format(list, md5)), f.Key, V1);
        var flow = f.Run();
        Assert.False(flow.Finished);
        Assert.Contains("文件列表", flow.Failure);
        Assert.Equal(0, flow.DownloadsStarted);
        // Without a ready mark, the next start finds no staged set to commit.
        Assert.False(File.Exists(Path.Combine(f.Data, UpdateStaging.FolderName, "ready")));
        f.AssertConsistent(UpdateFixture.PackageVersion);
    }

    [Theory]
    [InlineData(5000, "过大")]
    [InlineData(0, "版本号无效")]
    public void An_oversized_or_overlong_version_text_is_refused(int size, string expected)
    {
        f.PublishChanged(V1);
        // A size above 0 gives that many digits, here 5000, which must fail for its length in
        // bytes. Size 0 selects a dotted version of 41 parts and 81 characters, small enough to
        // read but not accepted as a version.
        File.WriteAllText(Path.Combine(f.Zib, "version.txt"), size > 0 ? new string('1', size) : "1." + string.Join('.', Enumerable.Repeat("1", 40)));
        var flow = f.Run();
        Assert.False(flow.Finished);
        Assert.Contains(expected, flow.Failure);
        // The limit of 40 characters keeps the received version text out of the message: either
        // input alone is longer than that.
        Assert.True(flow.Failure!.Length < 40, flow.Failure);
    }

    [Fact]
    public void With_the_server_down_an_installed_game_plays_on_with_its_version()
    {
        f.PublishChanged(V1);
        Assert.True(f.Run().Finished);
        f.Server.Dispose();

        var flow = f.Run();
        Assert.False(flow.Finished);
        // The whole text is compared, so no address or exception detail may be added to what the
        // player sees.
        Assert.Equal("无法连接资源服务器", flow.Failure);
        Assert.True(flow.CanPlayOffline);
        // A failed check does not finish the flow by itself. PlayOffline does: it marks the flow
        // finished, takes the installed version and sends UpdateEnd, as a successful update would.
        Assert.True(flow.PlayOffline());
        Assert.True(flow.Finished);
        Assert.Equal("1.0.1", flow.Version);
        Assert.Equal(UpdateFlow.UpdateEnd, f.Sent[^1].Name);
        // A second call returns false because the flow has already finished.
        Assert.False(flow.PlayOffline());
    }

    [Fact]
    public void Without_an_installed_set_there_is_nothing_to_play_on_with()
    {
        // No extraction possible: the package lacks its list, so nothing gets installed.
        File.Delete(Path.Combine(f.Package, "files.txt"));
        var flow = f.Run();
        Assert.False(flow.Finished);
        Assert.False(flow.CanPlayOffline);
        Assert.False(flow.PlayOffline());
    }

    [Fact]
    public void Stopping_the_update_releases_it_so_a_retry_can_start_it_again()
    {
        f.PublishChanged(V1);
        var world = Engine.World.Reset();
        var flow = new UpdateFlow(f.Settings, (n, b) => f.Sent.Add((n, b)), (_, _, _) => { });
        // The routine belongs to a component here, not to the world, so that it can be stopped
        // from outside by switching its object off.
        var owner = new Engine.GameObject("updater").AddComponent<Holder>();
        owner.StartCoroutine(flow.CheckExtractResource());
        Assert.True(StateWait.StepUntil(world, () => f.Sent.Any(s => s.Name == UpdateFlow.UpdateSize)));
        Assert.True(flow.Running);
        // Deactivating the object ends its coroutine in the middle of the wait for a confirmation.
        // The routine does not run on to its normal end, so Running has to be released by the stop
        // itself, or a retry would find the update still busy.
        owner.gameObject.SetActive(false);
        world.Step(1f / 60);
        Assert.False(flow.Running);
    }

    /// <summary>
    /// Empty on purpose: StartCoroutine needs a component as owner, and nothing more is asked of
    /// it.
    /// </summary>
    private sealed class Holder : Engine.MonoBehaviour;
}
