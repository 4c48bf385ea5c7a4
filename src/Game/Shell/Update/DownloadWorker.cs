using Stopwatch = System.Diagnostics.Stopwatch;
using System.Collections.Concurrent;
using System.Globalization;
using Engine;

namespace Quellbase;

/// <summary>
/// The download worker: one background thread takes work items from a blocking queue and starts transfers.
/// Each item keeps the callback it came with, and every transfer reports its own end to it ("UpdateDownload"
/// with the local path), after a "UpdateDownloadFailed" report when it failed, whatever went wrong. Reports
/// are handed to dispatch, which the shell points at the main thread, because script callbacks must never run
/// on another thread. A transfer may not grow past the size its requester confirmed and must end in time.
/// </summary>
public sealed class DownloadWorker : IDisposable
{
    public const string UpdateExtract = "UpdateExtract";
    public const string UpdateDownload = "UpdateDownload";
    public const string UpdateProgress = "UpdateProgress";
    public const string UpdateDownloadFailed = "UpdateDownloadFailed";

    /// <summary>The most bytes a transfer queued without a confirmed size may have.</summary>
    public const long UnconfirmedLimit = 64L * 1024 * 1024;

    private readonly BlockingCollection<(ThreadEvent Event, Action<NotiData> Callback)> events = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ResourceClient _client;
    private readonly string _dataDir;
    private readonly Action<Action> _dispatch;
    private readonly Thread thread;
    private volatile bool _stopped;
    private volatile string currDownFile = "";

    public DownloadWorker(UpdateSettings settings, Action<Action> dispatch)
    {
        _client = new ResourceClient(settings);
        _dataDir = settings.DataDir;
        _dispatch = dispatch;
        thread = new Thread(Loop) { IsBackground = true, Name = "download worker" };
    }

    /// <summary>How long a transfer may receive nothing before it fails (per worker, so a test's short one stays its own).</summary>
    internal TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A transfer's whole deadline: this, plus its size at <see cref="MinimumSpeed"/> bytes a second.</summary>
    internal TimeSpan BaseDeadline { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Bytes a second a transfer must average (a body that drips a byte at a time never ends otherwise).</summary>
    internal long MinimumSpeed { get; init; } = 16 * 1024;

    /// <summary>Test hook: the worker dies once a transfer has written this many bytes, as if the process were killed.</summary>
    internal long? StopAtByte { get; set; }

    /// <summary>Set when the test hook stopped the worker.</summary>
    internal bool Killed { get; private set; }

    public void Start()
    {
        if (!thread.IsAlive && !_stopped) thread.Start();
    }

    /// <summary>Queue a work item; its reports go to this callback, on the dispatch thread.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData> callback)
    {
        ArgumentNullException.ThrowIfNull(ev);
        ArgumentNullException.ThrowIfNull(callback);
        try { events.Add((ev, callback)); }
        catch (InvalidOperationException)
        {
            // Stopped: the requester still hears that its transfer ended.
            Report(callback, new NotiData(UpdateDownloadFailed, new DownloadError(PathOf(ev), "下载已停止")));
            Report(callback, new NotiData(UpdateDownload, PathOf(ev)));
        }
    }

    private static string PathOf(ThreadEvent ev) => ev.evParams.Count > 1 ? ev.evParams[1]?.ToString() ?? "" : "";

    private void Loop()
    {
        try
        {
            foreach (var (ev, callback) in events.GetConsumingEnumerable(_stop.Token))
            {
                try { Run(ev, callback); }
                catch (Exception e)
                {
                    Debug.LogError("download worker: " + e.Message);
                    Report(callback, new NotiData(UpdateDownloadFailed, new DownloadError(PathOf(ev), "下载请求无效")));
                    Report(callback, new NotiData(UpdateDownload, PathOf(ev)));
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    private void Run(ThreadEvent ev, Action<NotiData> callback)
    {
        switch (ev.Key)
        {
            case UpdateDownload:
                if (ev.evParams.Count < 2) throw new ArgumentException("UpdateDownload needs an address and a local path");
                var url = ev.evParams[0]?.ToString() ?? "";
                var path = ev.evParams[1]?.ToString() ?? "";
                long limit = ev.evParams.Count > 2 ? Convert.ToInt64(ev.evParams[2], CultureInfo.InvariantCulture) : UnconfirmedLimit;
                if (limit < 0) throw new ArgumentException("a negative size");
                currDownFile = path;
                _ = Task.Run(() => Download(url, path, limit, callback));
                break;
            case UpdateExtract:
                Debug.LogWarning("Thread evParams: >>" + ev.evParams.Count);
                Report(callback, new NotiData(UpdateDownload, null));
                break;
            default:
                Debug.LogWarning("download worker: unknown work item " + ev.Key);
                break;
        }
    }

    private async Task Download(string url, string path, long limit, Action<NotiData> callback)
    {
        var sw = Stopwatch.StartNew();
        var deadline = BaseDeadline + TimeSpan.FromSeconds((double)limit / Math.Max(1, MinimumSpeed));
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        whole.CancelAfter(deadline);
        try
        {
            // Scripts may queue downloads too; they may only write inside the data directory.
            if (!SafePath.IsInside(_dataDir, path)) throw new UpdateException("下载目标不在数据目录内", path);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using var req = _client.Request(HttpMethod.Get, url);
            using var res = await _client.Send(req, HttpCompletionOption.ResponseHeadersRead, whole.Token).ConfigureAwait(false);
            long? total = res.Content.Headers.ContentLength;
            if (total > limit) throw new UpdateException("下载文件大于确认的大小", $"{total} > {limit}: {url}");
            long received = 0;
            await using (var body = await res.Content.ReadAsStreamAsync(whole.Token).ConfigureAwait(false))
            await using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 81920, true))
            {
                var buffer = new byte[81920];
                long lastReport = 0;
                // A stalled body must still end the transfer, or the update would wait on it for ever.
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
                idle.CancelAfter(IdleTimeout);
                while (true)
                {
                    int want = buffer.Length;
                    if (StopAtByte is { } stop) want = (int)Math.Max(1, Math.Min(want, stop - received));
                    int n;
                    try { n = await body.ReadAsync(buffer.AsMemory(0, want), idle.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) when (!_stop.IsCancellationRequested) { throw new UpdateException("下载超时", url); }
                    idle.CancelAfter(IdleTimeout);
                    if (n == 0) break;
                    received += n;
                    // A body without a length, or longer than it said, stops at the confirmed size.
                    if (received > limit) throw new UpdateException("下载文件大于确认的大小", $"more than {limit} bytes: {url}");
                    await file.WriteAsync(buffer.AsMemory(0, n), whole.Token).ConfigureAwait(false);
                    if (StopAtByte is { } at && received >= at)
                    {
                        await file.FlushAsync().ConfigureAwait(false);
                        Killed = true;
                        _stopped = true;
                        return;
                    }
                    if (sw.ElapsedMilliseconds - lastReport >= 100) { lastReport = sw.ElapsedMilliseconds; ReportSpeed(callback, received, sw); }
                }
            }
            if (total is { } t && received != t) throw new UpdateException("下载不完整", $"{received}/{t}: {url}");
            ReportSpeed(callback, received, sw);
            Report(callback, new NotiData(UpdateDownload, path));
        }
        catch (Exception e)
        {
            if (_stopped) return;
            var text = e switch
            {
                UpdateException u => u.Message,
                OperationCanceledException => "下载超时",
                _ => "下载失败",
            };
            try { if (File.Exists(path) && SafePath.IsInside(_dataDir, path)) File.Delete(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            Debug.LogWarning($"download failed: {Path.GetFileName(path)}: {text} ({UpdateException.DetailOf(e)})");
            Report(callback, new NotiData(UpdateDownloadFailed, new DownloadError(path, text)));
            Report(callback, new NotiData(UpdateDownload, path));
        }
    }

    /// <summary>The speed text: kilobytes per second with two decimals, whatever the locale.</summary>
    public static string SpeedText(long bytes, double seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.00} kb/s", seconds > 0 ? bytes / 1024.0 / seconds : 0);

    private void ReportSpeed(Action<NotiData> callback, long received, Stopwatch sw) =>
        Report(callback, new NotiData(UpdateProgress, SpeedText(received, sw.Elapsed.TotalSeconds)));

    /// <summary>Hand a report to its requester's callback, on the dispatch thread.</summary>
    private void Report(Action<NotiData> callback, NotiData data) => _dispatch(() => callback(data));

    public string CurrentFile => currDownFile;

    public void Dispose()
    {
        _stopped = true;
        events.CompleteAdding();
        _stop.Cancel();
        if (thread.IsAlive) thread.Join(1000);
        _client.Dispose();
        _stop.Dispose();
    }
}
