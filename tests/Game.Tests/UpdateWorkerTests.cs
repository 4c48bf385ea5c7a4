/*
 * Runs the download worker against the fixture's server and small one-request listeners that
 * misbehave on purpose. A test queues events with a callback; the worker handles them on its own
 * thread and posts its reports to the world, so they arrive only while the test steps that world.
 * UpdateDownload marks the end of a request whether it worked or not, and a failure adds
 * UpdateDownloadFailed. The tests therefore wait for the first and then look for the second.
 */
using System.Net;
using Engine;
using Quellbase;
using Servers;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters because the tests here
/// replace the shared current world.
/// </summary>
[Collection("Update")]
public class UpdateWorkerTests : IDisposable
{
    private readonly UpdateFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The parameters are read by position: address, then local file. A test may add a third, the
    /// confirmed size as a long.
    /// </summary>
    private static ThreadEvent Download(string url, string file)
    {
        var ev = new ThreadEvent { Key = DownloadWorker.UpdateDownload };
        ev.evParams.Add(url);
        ev.evParams.Add(file);
        return ev;
    }

    /// <summary>A listener on a free loopback port that answers one request with handle.</summary>
    private static HttpListener OneShot(Func<HttpListenerContext, Task> handle, out int port, out Task served)
    {
        var l = new HttpListener();
        port = ResourceServer.FreePort();
        l.Prefixes.Add($"http://127.0.0.1:{port}/");
        l.Start();
        // Serving starts in the background before the method returns, so the caller can send its
        // request at once. The caller disposes the listener, and can await served to see the
        // handler's errors.
        served = Task.Run(async () => await handle(await l.GetContextAsync()));
        return l;
    }

    /// <summary>
    /// The world has to be stepped while waiting, since merely blocking would keep the posted
    /// reports from being delivered. The assertion fails if the condition is never reached.
    /// </summary>
    private static void RunUntil(World world, Func<bool> done) => Assert.True(StateWait.StepUntil(world, done));

    [Fact]
    public void Each_request_hears_its_own_end_on_the_main_thread()
    {
        var folder = f.PublishChanged("1.0.1");
        var world = World.Reset();
        // Post is taken from the world just reset; reports posted to an earlier world would not be
        // seen by the steps below.
        using var worker = new DownloadWorker(f.Settings, world.Post);
        worker.Start();
        var first = new List<(NotiData data, int thread)>();
        var second = new List<(NotiData data, int thread)>();
        var url = f.Server.BaseUrl + "1_0_1/lua/Main.lua";
        var target = Path.Combine(f.Data, "a.lua");
        var missing = Path.Combine(f.Data, "missing.lua");

        worker.AddEvent(Download(url, target), d => first.Add((d, Environment.CurrentManagedThreadId)));
        worker.AddEvent(Download(f.Server.BaseUrl + "1_0_1/nothing.lua", missing), d => second.Add((d, Environment.CurrentManagedThreadId)));
        // Waits for the end event of both requests, which the missing file must get as well.
        RunUntil(world, () => first.Any(s => s.data.evName == DownloadWorker.UpdateDownload) && second.Any(s => s.data.evName == DownloadWorker.UpdateDownload));

        // An earlier requester is not cut off by a later one: each callback gets exactly its own reports.
        Assert.Equal(target, Assert.Single(first, s => s.data.evName == DownloadWorker.UpdateDownload).data.evParam);
        Assert.DoesNotContain(first, s => s.data.evName == DownloadWorker.UpdateDownloadFailed);
        Assert.Equal(missing, Assert.Single(second, s => s.data.evName == DownloadWorker.UpdateDownload).data.evParam);
        // The callbacks run on the thread that steps the world and not on the worker's, so
        // requesters can touch game objects in them.
        Assert.All(first.Concat(second), s => Assert.Equal(world.MainThread, s.thread));
        Assert.Equal(File.ReadAllText(Path.Combine(folder, "lua/Main.lua")), File.ReadAllText(target));
        // The failure carries a DownloadError with the local path, which tells the requester which
        // file it was.
        var failure = Assert.Single(second, s => s.data.evName == DownloadWorker.UpdateDownloadFailed).data.evParam as DownloadError;
        Assert.Equal(missing, failure!.File);
        Assert.Contains("404", failure.Message);
        // A failed request must leave nothing at its target, or an error page could pass for the
        // file.
        Assert.False(File.Exists(missing));
    }

    [Fact]
    public void A_request_the_worker_cannot_run_still_ends_for_its_requester()
    {
        var world = World.Reset();
        // Not declared with using, because the test disposes the worker halfway and then goes on
        // using it.
        var worker = new DownloadWorker(f.Settings, world.Post);
        worker.Start();
        var got = new List<NotiData>();
        var broken = new ThreadEvent { Key = DownloadWorker.UpdateDownload };
        broken.evParams.Add("http://127.0.0.1:1/x"); // no local path
        worker.AddEvent(broken, got.Add);
        var badSize = Download(f.Server.BaseUrl + "x", Path.Combine(f.Data, "x"));
        // The third parameter has to be a number; a text there must end the request as failed and
        // not stop the worker.
        badSize.evParams.Add("not a size");
        worker.AddEvent(badSize, got.Add);
        RunUntil(world, () => got.Count(d => d.evName == DownloadWorker.UpdateDownload) == 2);
        Assert.Equal(2, got.Count(d => d.evName == DownloadWorker.UpdateDownloadFailed));

        worker.Dispose();
        var late = new List<NotiData>();
        // An event queued after Dispose must still get its end event, or a requester waiting for
        // it would hang.
        worker.AddEvent(Download(f.Server.BaseUrl + "x", Path.Combine(f.Data, "y")), late.Add);
        RunUntil(world, () => late.Any(d => d.evName == DownloadWorker.UpdateDownload));
    }

    /// <summary>
    /// True sends a Content-Length header, false sends the body in chunks.
    /// </summary>
    public static TheoryData<bool> WithAndWithoutLength => new() { true, false };

    [Theory]
    [MemberData(nameof(WithAndWithoutLength))]
    public void A_body_larger_than_its_confirmed_size_is_refused(bool announced)
    {
        using var big = OneShot(async ctx =>
        {
            // With a length announced, the excess is known from the headers. A chunked body gives
            // no warning, so the received bytes have to be counted.
            if (announced) ctx.Response.ContentLength64 = 50_000;
            else ctx.Response.SendChunked = true;
            // The worker may hang up before this write is done. An error here stays in the served
            // task, which the test discards.
            await ctx.Response.OutputStream.WriteAsync(new byte[50_000]);
            ctx.Response.Close();
        }, out var port, out _);
        var world = World.Reset();
        using var worker = new DownloadWorker(f.Settings, world.Post);
        worker.Start();
        var got = new List<NotiData>();
        var target = Path.Combine(f.Data, "big.bin");
        var ev = Download($"http://127.0.0.1:{port}/big", target);
        // Only 1000 bytes are confirmed against a body of 50,000.
        ev.evParams.Add(1000L);
        worker.AddEvent(ev, got.Add);
        RunUntil(world, () => got.Any(d => d.evName == DownloadWorker.UpdateDownload));
        Assert.Contains("大于确认的大小", Assert.Single(got, d => d.evName == DownloadWorker.UpdateDownloadFailed).evParam!.ToString());
        // The part received before the refusal must not remain at the target.
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_body_that_drips_ends_at_its_deadline()
    {
        // Ends the endless handler below; the finally block sets it even when an assertion fails.
        var release = new TaskCompletionSource();
        using var drip = OneShot(async ctx =>
        {
            ctx.Response.SendChunked = true;
            // A byte at a time, each well inside the idle limit, for ever.
            while (!release.Task.IsCompleted)
            {
                await ctx.Response.OutputStream.WriteAsync(new byte[] { 1 });
                await ctx.Response.OutputStream.FlushAsync();
                // Pauses 20 ms between bytes but wakes at once on release.
                await Task.WhenAny(release.Task, Task.Delay(20));
            }
        }, out var port, out _);
        try
        {
            var world = World.Reset();
            // The five-minute idle limit cannot trip here, and the extreme minimum speed keeps the
            // confirmed size from adding noticeable time, so the 400 ms base is what ends the
            // transfer.
            using var worker = new DownloadWorker(f.Settings, world.Post)
            {
                IdleTimeout = TimeSpan.FromMinutes(5),
                BaseDeadline = TimeSpan.FromMilliseconds(400),
                MinimumSpeed = long.MaxValue,
            };
            worker.Start();
            var got = new List<NotiData>();
            var target = Path.Combine(f.Data, "drip.bin");
            var ev = Download($"http://127.0.0.1:{port}/drip", target);
            // At one byte per 20 ms this size would take 20,000 s, so neither completion nor the
            // size check can end the test first.
            ev.evParams.Add(1_000_000L);
            worker.AddEvent(ev, got.Add);
            RunUntil(world, () => got.Any(d => d.evName == DownloadWorker.UpdateDownload));
            Assert.Contains("超时", Assert.Single(got, d => d.evName == DownloadWorker.UpdateDownloadFailed).evParam!.ToString());
            Assert.False(File.Exists(target));
        }
        finally
        {
            release.SetResult();
        }
    }

    [Fact]
    public void Unknown_keys_are_dropped_and_extraction_items_report_without_a_path()
    {
        var world = World.Reset();
        using var worker = new DownloadWorker(f.Settings, world.Post);
        worker.Start();
        var got = new List<NotiData>();
        worker.AddEvent(new ThreadEvent { Key = "UpdateProgress" }, got.Add);
        // A dropped key reports nothing, so this second event gives the wait something to end on.
        // Its single report must then be the only one.
        worker.AddEvent(new ThreadEvent { Key = DownloadWorker.UpdateExtract }, got.Add);
        RunUntil(world, () => got.Count > 0);
        var only = Assert.Single(got);
        Assert.Equal(DownloadWorker.UpdateDownload, only.evName);
        Assert.Null(only.evParam);
    }

    [Fact]
    public async Task Scripts_cannot_write_outside_the_data_directory_or_send_the_credentials_elsewhere()
    {
        // The starting text separates a listener that was never called from one that was called
        // without the header, which sets null.
        string? seenAuth = "none yet";
        using var other = OneShot(async ctx =>
        {
            seenAuth = ctx.Request.Headers["Authorization"];
            ctx.Response.ContentLength64 = 2;
            await ctx.Response.OutputStream.WriteAsync("ok"u8.ToArray());
            ctx.Response.Close();
        }, out var port, out var serve);
        var world = World.Reset();
        using var worker = new DownloadWorker(f.Settings, world.Post);
        worker.Start();
        var got = new List<NotiData>();
        var outside = Path.Combine(f.Root, "outside.txt");
        var inside = Path.Combine(f.Data, "page.txt");

        // The address is allowed but the target lies outside the data directory, so the request
        // must end without writing.
        worker.AddEvent(Download(f.Server.BaseUrl + "version.txt", outside), got.Add);
        // The host is the resource server's and only the port differs, which must be enough to
        // leave the credentials out.
        worker.AddEvent(Download($"http://127.0.0.1:{port}/page", inside), got.Add);
        RunUntil(world, () => got.Count(d => d.evName == DownloadWorker.UpdateDownload) == 2);
        // Makes sure the handler has finished, and passes on its errors, before seenAuth is read.
        await serve.WaitAsync(StateWait.HangGuard);

        Assert.False(File.Exists(outside));
        Assert.Null(seenAuth);
        Assert.Equal("ok", File.ReadAllText(inside));
    }

    [Fact]
    public void A_stalled_transfer_ends_as_failed()
    {
        var release = new TaskCompletionSource();
        using var stall = OneShot(async ctx =>
        {
            // Announces 1000 bytes, sends 10 and then falls silent with the connection open, so
            // only a time limit can end the transfer.
            ctx.Response.ContentLength64 = 1000;
            await ctx.Response.OutputStream.WriteAsync(new byte[10]);
            await ctx.Response.OutputStream.FlushAsync();
            await release.Task;
        }, out var port, out _);
        try
        {
            var world = World.Reset();
            // A short idle limit is used because no byte follows the first ten; the dripping body
            // above needs the overall deadline instead.
            using var worker = new DownloadWorker(f.Settings, world.Post) { IdleTimeout = TimeSpan.FromMilliseconds(300) };
            worker.Start();
            var got = new List<NotiData>();
            var target = Path.Combine(f.Data, "stalled.bin");
            worker.AddEvent(Download($"http://127.0.0.1:{port}/stalled", target), got.Add);
            RunUntil(world, () => got.Any(d => d.evName == DownloadWorker.UpdateDownload));
            Assert.Contains("超时", Assert.Single(got, d => d.evName == DownloadWorker.UpdateDownloadFailed).evParam!.ToString());
            // The ten bytes that did arrive must not be left behind as a finished file.
            Assert.False(File.Exists(target));
        }
        finally
        {
            // Lets the waiting handler finish, also when the test has failed.
            release.SetResult();
        }
    }
}
