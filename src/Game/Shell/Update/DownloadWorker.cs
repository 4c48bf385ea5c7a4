using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Engine;
using LuaBinding;

namespace Quellbase;

/// <summary>A work item of the download worker: "UpdateDownload" (address, local path) or "UpdateExtract".</summary>
[LuaExpose("Quellbase")]
public class ThreadEvent
{
    public string Key = "";
    public List<object> evParams = new();
}

/// <summary>Why a transfer ended without its file.</summary>
public sealed record DownloadError(string File, string Message);

/// <summary>
/// The download worker: one background thread polls the queue every millisecond and starts transfers.
/// Every transfer reports its end ("UpdateDownload" with the local path), after a "UpdateDownloadFailed"
/// report when it failed. Reports are handed to dispatch, which the shell points at the main thread,
/// because script callbacks must never run on another thread.
/// </summary>
public sealed class DownloadWorker : IDisposable
{
    public const string UpdateExtract = "UpdateExtract";
    public const string UpdateDownload = "UpdateDownload";
    public const string UpdateProgress = "UpdateProgress";
    public const string UpdateDownloadFailed = "UpdateDownloadFailed";

    private readonly object m_lockObject = new();
    private readonly Queue<ThreadEvent> events = new();
    private readonly ResourceClient _client;
    private readonly string _dataDir;
    private readonly Action<Action> _dispatch;
    private readonly Thread thread;
    private readonly Stopwatch sw = new();
    private Action<NotiData>? func;
    private volatile bool _stopped;
    private string currDownFile = "";

    public DownloadWorker(UpdateSettings settings, Action<Action> dispatch)
    {
        _client = new ResourceClient(settings);
        _dataDir = settings.DataDir;
        _dispatch = dispatch;
        thread = new Thread(Loop) { IsBackground = true, Name = "download worker" };
    }

    /// <summary>How long a transfer may receive nothing before it fails (per worker, so a test's short one stays its own).</summary>
    internal TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Test hook: the worker dies once a transfer has written this many bytes, as if the process were killed.</summary>
    internal long? StopAtByte { get; set; }

    /// <summary>Set when the test hook stopped the worker.</summary>
    internal bool Killed { get; private set; }

    public void Start()
    {
        if (!thread.IsAlive && !_stopped) thread.Start();
    }

    public void AddEvent(ThreadEvent ev, Action<NotiData> callback)
    {
        lock (m_lockObject)
        {
            func = callback;
            events.Enqueue(ev);
        }
    }

    private void Loop()
    {
        while (!_stopped)
        {
            lock (m_lockObject)
            {
                if (events.Count > 0)
                {
                    var ev = events.Dequeue();
                    try { Run(ev); }
                    catch (Exception e) { Debug.LogError("download worker: " + e.Message); }
                }
            }
            Thread.Sleep(1);
        }
    }

    private void Run(ThreadEvent ev)
    {
        switch (ev.Key)
        {
            case UpdateDownload:
                if (ev.evParams.Count < 2) throw new ArgumentException("UpdateDownload needs an address and a local path");
                var url = ev.evParams[0]?.ToString() ?? "";
                var path = ev.evParams[1]?.ToString() ?? "";
                currDownFile = path;
                sw.Start();
                _ = Task.Run(() => Download(url, path));
                break;
            case UpdateExtract:
                Debug.LogWarning("Thread evParams: >>" + ev.evParams.Count);
                OnSyncEvent(new NotiData(UpdateDownload, null));
                break;
        }
    }

    private async Task Download(string url, string path)
    {
        try
        {
            // Scripts may queue downloads too; they may only write inside the data directory.
            if (!SafePath.IsInside(_dataDir, path)) throw new UpdateException("下载目标不在数据目录内");
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using var req = _client.Request(HttpMethod.Get, url);
            using var res = await _client.Send(req, HttpCompletionOption.ResponseHeadersRead, CancellationToken.None).ConfigureAwait(false);
            long? total = res.Content.Headers.ContentLength;
            long received = 0;
            await using (var body = await res.Content.ReadAsStreamAsync().ConfigureAwait(false))
            await using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 81920, true))
            {
                var buffer = new byte[81920];
                long lastReport = 0;
                // A stalled body must still end the transfer, or the update would wait on it for ever.
                using var idle = new CancellationTokenSource(IdleTimeout);
                while (true)
                {
                    int want = buffer.Length;
                    if (StopAtByte is { } stop) want = (int)Math.Max(1, Math.Min(want, stop - received));
                    int n;
                    try { n = await body.ReadAsync(buffer.AsMemory(0, want), idle.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) { throw new UpdateException("下载超时"); }
                    idle.CancelAfter(IdleTimeout);
                    if (n == 0) break;
                    await file.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                    received += n;
                    if (StopAtByte is { } at && received >= at)
                    {
                        await file.FlushAsync().ConfigureAwait(false);
                        Killed = true;
                        _stopped = true;
                        return;
                    }
                    if (sw.ElapsedMilliseconds - lastReport >= 100) { lastReport = sw.ElapsedMilliseconds; ReportSpeed(received); }
                }
            }
            if (total is { } t && received != t) throw new UpdateException($"下载不完整({received}/{t})");
            ReportSpeed(received);
            sw.Reset();
            OnSyncEvent(new NotiData(UpdateDownload, path));
        }
        catch (Exception e)
        {
            if (_stopped) return;
            sw.Reset();
            try { if (File.Exists(path) && SafePath.IsInside(_dataDir, path)) File.Delete(path); }
            catch (IOException) { }
            Debug.LogWarning($"download failed: {Path.GetFileName(path)}: {e.Message}");
            OnSyncEvent(new NotiData(UpdateDownloadFailed, new DownloadError(path, e.Message)));
            OnSyncEvent(new NotiData(UpdateDownload, path));
        }
    }

    /// <summary>The speed text: kilobytes per second with two decimals, whatever the locale.</summary>
    public static string SpeedText(long bytes, double seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.00} kb/s", seconds > 0 ? bytes / 1024.0 / seconds : 0);

    private void ReportSpeed(long received) =>
        OnSyncEvent(new NotiData(UpdateProgress, SpeedText(received, sw.Elapsed.TotalSeconds)));

    /// <summary>Hand a report to the callback of the last queued item, on the dispatch thread.</summary>
    public void OnSyncEvent(NotiData data)
    {
        Action<NotiData>? f;
        lock (m_lockObject) f = func;
        if (f == null) return;
        _dispatch(() => f(data));
    }

    public string CurrentFile => currDownFile;

    public void Dispose()
    {
        _stopped = true;
        if (thread.IsAlive) thread.Join(1000);
        _client.Dispose();
    }
}
