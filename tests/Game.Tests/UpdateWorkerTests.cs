using System.Net;
using Engine;
using Quellbase;
using Servers;

namespace Game.Tests;

[Collection("Update")]
public class UpdateWorkerTests : IDisposable
{
    private readonly UpdateFixture f = new();

    public void Dispose() => f.Dispose();

    private static ThreadEvent Download(string url, string file)
    {
        var ev = new ThreadEvent { Key = DownloadWorker.UpdateDownload };
        ev.evParams.Add(url);
        ev.evParams.Add(file);
        return ev;
    }

    private static void RunUntil(World world, Func<bool> done) =>
        Assert.True(world.RunUntil(() => { Thread.Sleep(1); return done(); }, 20_000));

    [Fact]
    public void Reports_reach_the_last_callback_on_the_main_thread_and_every_transfer_ends()
    {
        var folder = f.PublishChanged("1.0.1");
        var world = World.Reset();
        using var worker = new DownloadWorker(f.Settings, world.Post);
        worker.Start();
        var first = new List<NotiData>();
        var second = new List<(NotiData data, int thread)>();
        var url = f.Server.BaseUrl + "1_0_1/lua/Main.lua";
        var target = Path.Combine(f.Data, "a.lua");
        var missing = Path.Combine(f.Data, "missing.lua");

        worker.AddEvent(Download(url, target), first.Add);
        worker.AddEvent(Download(f.Server.BaseUrl + "1_0_1/nothing.lua", missing), d => second.Add((d, Environment.CurrentManagedThreadId)));
        RunUntil(world, () => second.Count(s => s.data.evName == DownloadWorker.UpdateDownload) == 2);

        Assert.Empty(first);
        Assert.All(second, s => Assert.Equal(world.MainThread, s.thread));
        Assert.Equal(File.ReadAllText(Path.Combine(folder, "lua/Main.lua")), File.ReadAllText(target));
        var failure = Assert.Single(second, s => s.data.evName == DownloadWorker.UpdateDownloadFailed).data.evParam as DownloadError;
        Assert.Equal(missing, failure!.File);
        Assert.Contains("404", failure.Message);
        Assert.False(File.Exists(missing));
    }

    [Fact]
    public void Unknown_keys_are_dropped_and_extraction_items_report_without_a_path()
    {
        var world = World.Reset();
        using var worker = new DownloadWorker(f.Settings, world.Post);
        worker.Start();
        var got = new List<NotiData>();
        worker.AddEvent(new ThreadEvent { Key = "UpdateProgress" }, got.Add);
        worker.AddEvent(new ThreadEvent { Key = DownloadWorker.UpdateExtract }, got.Add);
        RunUntil(world, () => got.Count > 0);
        var only = Assert.Single(got);
        Assert.Equal(DownloadWorker.UpdateDownload, only.evName);
        Assert.Null(only.evParam);
    }

    [Fact]
    public async Task Scripts_cannot_write_outside_the_data_directory_or_send_the_credentials_elsewhere()
    {
        using var other = new HttpListener();
        int port = ResourceServer.FreePort();
        other.Prefixes.Add($"http://127.0.0.1:{port}/");
        other.Start();
        string? seenAuth = "none yet";
        var serve = Task.Run(async () =>
        {
            var ctx = await other.GetContextAsync();
            seenAuth = ctx.Request.Headers["Authorization"];
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentLength64 = 2;
            await ctx.Response.OutputStream.WriteAsync("ok"u8.ToArray());
            ctx.Response.Close();
        });
        var world = World.Reset();
        using var worker = new DownloadWorker(f.Settings, world.Post);
        worker.Start();
        var got = new List<NotiData>();
        var outside = Path.Combine(f.Root, "outside.txt");
        var inside = Path.Combine(f.Data, "page.txt");

        worker.AddEvent(Download(f.Server.BaseUrl + "version.txt", outside), got.Add);
        worker.AddEvent(Download($"http://127.0.0.1:{port}/page", inside), got.Add);
        RunUntil(world, () => got.Count(d => d.evName == DownloadWorker.UpdateDownload) == 2);
        await serve.WaitAsync(TimeSpan.FromSeconds(5));

        Assert.False(File.Exists(outside));
        Assert.Null(seenAuth);
        Assert.Equal("ok", File.ReadAllText(inside));
    }
}
