using System.Collections;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Text;
using Engine;

namespace Quellbase;

/// <summary>
/// Extraction from the package, the package comparison and the update against the resource server, as
/// routines that run across frames on the main thread. The component `GameManager` runs it; it reports to
/// the update view through send (notification name, body).
/// </summary>
public sealed class UpdateFlow
{
    public const string UpdateMessage = "UpdateMessage";
    public const string UpdateExtract = "UpdateExtract";
    public const string UpdateProgress = "UpdateProgress";
    public const string UpdateProgressMax = "UpdateProgressMax";
    public const string UpdateEnd = "UpdateEnd";
    public const string UpdateSize = "UpdateSize";
    public const string UpdateShowWindow = "UpdateShowWindow";
    /// <summary>The update failed; the body is the message; the view offers a retry.</summary>
    public const string UpdateRetry = "UpdateRetry";

    /// <summary>Verification passes before a file that never verifies fails the update.</summary>
    public const int MaxPasses = 3;
    private const long MiB = 1048576;

    private readonly UpdateSettings _s;
    private readonly Action<string, object?> _send;
    private readonly Action<string, string, long> _beginDownload;
    private readonly UpdateStaging _staging;
    private readonly HashSet<string> downloadFiles = new();
    private readonly object _downLock = new();
    private readonly Dictionary<string, string> _downloadErrors = new();
    private string message = "";
    private int counter;

    /// <summary>Size requests to the server at once.</summary>
    public const int HeadConcurrency = 8;

    /// <summary>The longest version.txt and signature the client reads.</summary>
    public const int VersionTextLimit = 4096;

    /// <param name="beginDownload">Starts a transfer: address, local path, the most bytes it may have.</param>
    public UpdateFlow(UpdateSettings settings, Action<string, object?> send, Action<string, string, long> beginDownload)
    {
        _s = settings;
        _send = send;
        _beginDownload = beginDownload;
        _staging = new UpdateStaging(settings.DataDir);
    }

    /// <summary>Set before the size question; the routine waits while it is set.</summary>
    public bool waitUpdate;

    /// <summary>Runs between the files being in place and "UpdateEnd" (the asset-bundle manifest).</summary>
    public Action? ResourceInit;

    /// <summary>The version proper of the installed set, known at the end.</summary>
    public string Version { get; private set; } = "";
    public bool Finished { get; private set; }
    public string? Failure { get; private set; }
    public bool Running { get; private set; }

    /// <summary>After a failure: a complete installed set is there, so the player may play on with it.</summary>
    public bool CanPlayOffline { get; private set; }

    /// <summary>Number of transfers started (tests read it).</summary>
    public int DownloadsStarted { get; private set; }

    private string DataPath(string name) => Path.Combine(_s.DataDir, name);
    private string PackagePath(string name) => Path.Combine(_s.PackageDir, name);

    /// <summary>The whole chain: the package comparison or the extraction, then the update.</summary>
    public IEnumerator CheckExtractResource()
    {
        Failure = null;
        Finished = false;
        CanPlayOffline = false;
        Running = true;
        return Guarded(Chain());
    }

    private IEnumerator Chain()
    {
        if (_staging.Resume() is { } rolledBack)
        {
            Send(UpdateMessage, rolledBack);
            yield return null;
        }
        yield return IsInstalled() ? OnCompareResource() : OnExtractResource();
        yield return OnUpdateResource();
    }

    private bool IsInstalled() => Directory.Exists(_s.DataDir) && Directory.Exists(DataPath("lua"))
        && File.Exists(DataPath("files.txt")) && File.Exists(DataPath("version.txt"));

    /// <summary>Start the scripts with the installed set after a failed update (the player chose to play on).</summary>
    public bool PlayOffline()
    {
        if (!CanPlayOffline || Running) return false;
        CanPlayOffline = false;
        Debug.LogWarning("playing on with the installed version, without the update");
        OnResourceInited();
        return true;
    }

    // ---- first launch ----------------------------------------------------------------------------

    private IEnumerator OnExtractResource()
    {
        if (Directory.Exists(_s.DataDir) && Directory.EnumerateFileSystemEntries(_s.DataDir).Any())
        {
            if (!DataMarker.IsOurs(_s.DataDir))
                throw new UpdateException("数据目录中有不属于游戏的文件,无法安装",
                    $"the data directory {_s.DataDir} is not empty and has no {DataMarker.FileName}: nothing in it is deleted");
            RemoveInstalled();
        }
        Directory.CreateDirectory(_s.DataDir);
        DataMarker.Write(_s.DataDir);
        message = "正在首次启动中(首次启动需较长时间,请耐心等候)";
        counter = 0;
        Send(UpdateMessage, message);
        Send(UpdateProgress, 0);
        Debug.Log($"[Info] extract {PackagePath("files.txt")} -> {DataPath("files.txt")}");
        var listText = ReadPackage("files.txt");
        yield return null;
        var entries = FileList.Parse(listText);
        FileList.Check(entries);
        int n = entries.Count;
        Send(UpdateProgressMax, n);
        foreach (var e in entries)
        {
            Send(UpdateExtract, Counter(counter, n));
            Send(UpdateProgress, counter++);
            CopyFromPackage(e.Path);
            yield return null;
        }
        yield return CopiesEnded(n, n);
        // The lists go in last, so a start killed half-way extracts again.
        UpdateStaging.WriteReplace(DataPath("files.txt"), listText);
        UpdateStaging.WriteReplace(DataPath("version.txt"), UpdateVersion.Checked(ReadPackage("version.txt"), "安装包"));
        yield return null;
        message = "";
    }

    // ---- later launches: the package against the installed set ----------------------------------

    private IEnumerator OnCompareResource()
    {
        message = "正在校验文件完整性";
        counter = 0;
        Send(UpdateMessage, message);
        Send(UpdateProgress, 0);
        var packageVersion = UpdateVersion.Checked(ReadPackage("version.txt"), "安装包");
        UpdateStaging.WriteReplace(DataPath("temp_version.txt"), packageVersion);
        yield return null;
        if (UpdateVersion.Compare(packageVersion, File.ReadAllText(DataPath("version.txt"))) <= 0)
        {
            counter = 100;
            Send(UpdateProgressMax, 100);
            Send(UpdateProgress, 100);
            message = "校验完毕";
            Send(UpdateMessage, message);
            yield return null;
            File.Delete(DataPath("temp_version.txt"));
            yield break;
        }
        var packageText = ReadPackage("files.txt");
        UpdateStaging.WriteReplace(DataPath("temp_files.txt"), packageText);
        yield return null;
        var package = FileList.Parse(packageText);
        FileList.Check(package);
        var installed = FileList.Parse(File.ReadAllText(DataPath("files.txt"))).Select(e => e.Line).ToHashSet();
        int n = package.Count;
        Send(UpdateProgressMax, n);
        foreach (var e in package)
        {
            Send(UpdateExtract, Counter(counter, n));
            Send(UpdateProgress, counter++);
            if (installed.Contains(e.Line)) continue;
            CopyFromPackage(e.Path);
            yield return null;
        }
        yield return CopiesEnded(counter, n);
        File.Move(DataPath("temp_files.txt"), DataPath("files.txt"), true);
        File.Move(DataPath("temp_version.txt"), DataPath("version.txt"), true);
        yield return new WaitForSeconds(0.1f);
        message = "";
    }

    // The last count of a copy from the package, a short pause, then "启动完毕".
    private IEnumerator CopiesEnded(int done, int total)
    {
        Send(UpdateExtract, Counter(done, total));
        Send(UpdateProgress, done);
        yield return new WaitForSeconds(0.1f);
        message = "启动完毕";
        Send(UpdateMessage, message);
    }

    // ---- every launch: the resource server -------------------------------------------------------

    private IEnumerator OnUpdateResource()
    {
        Directory.CreateDirectory(_s.DataDir);
        message = "正在校验文件完整性";
        counter = 0;
        Send(UpdateMessage, message);
        Send(UpdateProgress, 0);
        string? installed = File.Exists(DataPath("version.txt")) ? File.ReadAllText(DataPath("version.txt")) : null;
        bool firstUpdate = installed == null;

        if (_s.Credentials == null) throw new UpdateException("未配置资源服务器密码(ResourcePassword)");
        using var client = new ResourceClient(_s);
        var versionTask = client.GetBytesAsync(ResourceClient.WithStamp(_s.WebUrl + "version.txt"), VersionTextLimit);
        yield return Wait(versionTask);
        var remote = UpdateVersion.Checked(Encoding.UTF8.GetString(Result(versionTask)), "服务器");
        UpdateStaging.WriteReplace(DataPath("temp_version.txt"), remote);
        yield return null;

        if (!firstUpdate && UpdateVersion.Compare(remote, installed!) <= 0)
        {
            Send(UpdateProgressMax, 100);
            Send(UpdateProgress, 100);
            message = "校验完毕";
            Send(UpdateMessage, message);
            yield return null;
            File.Delete(DataPath("temp_version.txt"));
            OnResourceInited();
            yield break;
        }

        message = "发现新版本,正在计算中";
        Send(UpdateShowWindow, message);
        var versionUrl = _s.WebUrl + UpdateVersion.FolderName(remote) + "/";
        Debug.Log("[Info] " + versionUrl);

        var listTask = client.GetBytesAsync(ResourceClient.WithStamp(versionUrl + "files.txt"));
        var sigTask = client.GetBytesAsync(ResourceClient.WithStamp(versionUrl + "files.txt" + ListSignature.Suffix), VersionTextLimit);
        yield return Wait(listTask);
        yield return Wait(sigTask);
        var listBytes = Result(listTask);
        // The list and the version are signed together: an old list under a newer number is refused.
        ListSignature.Verify(listBytes, Encoding.ASCII.GetString(Result(sigTask)), _s.ResourcePublicKey, remote);
        var listText = Encoding.UTF8.GetString(listBytes);
        var entries = FileList.Parse(listText);
        FileList.Check(entries);
        // Every path is checked before any of them touches the disk.
        foreach (var e in entries) { SafePath.Resolve(_s.DataDir, e.Path); _staging.StagedPath(e.Path); }
        yield return null;

        var lines = listText.Split('\n');
        Send(UpdateProgressMax, lines.Length);
        var install = new List<FileEntry>();
        var fetch = new List<FileEntry>();
        var slice = Stopwatch.StartNew();
        int index = 0;
        foreach (var e in entries)
        {
            if (slice.ElapsedMilliseconds > 99) { yield return null; slice.Restart(); }
            Send(UpdateProgress, index++);
            if (FileHash.Matches(SafePath.Resolve(_s.DataDir, e.Path), e.Md5)) continue;
            install.Add(e);
            if (!FileHash.Matches(_staging.StagedPath(e.Path), e.Md5)) fetch.Add(e);
        }

        int c = fetch.Count;
        message = "正在计算更新文件大小";
        Send(UpdateShowWindow, message);
        Send(UpdateProgress, 0);
        Send(UpdateProgressMax, c);
        // Sizes come from HEAD, a few at a time; each file may later have no more bytes than its size here.
        var sizes = new long?[c];
        int asked = 0;
        using var stopHeads = new CancellationTokenSource();
        using var gate = new SemaphoreSlim(HeadConcurrency);
        var heads = Task.WhenAll(fetch.Select(async (e, i) =>
        {
            await gate.WaitAsync(stopHeads.Token).ConfigureAwait(false);
            try { sizes[i] = await client.HeadLengthAsync(ResourceClient.WithStamp(ResourceClient.FileUrl(versionUrl, e.Path)), stopHeads.Token).ConfigureAwait(false); }
            finally
            {
                gate.Release();
                Interlocked.Increment(ref asked);
            }
        }));
        try
        {
            while (!heads.IsCompleted)
            {
                Send(UpdateProgress, Volatile.Read(ref asked));
                yield return null;
            }
        }
        finally
        {
            // Left early (stopped): the requests still out end now.
            if (!heads.IsCompleted) stopHeads.Cancel();
        }
        if (!heads.IsCompletedSuccessfully)
        {
            var error = heads.Exception?.InnerException;
            Debug.LogWarning("Error While Getting Length: " + (error == null ? "cancelled" : UpdateException.DetailOf(error)));
            throw error as UpdateException ?? new UpdateException("无法获取更新文件大小", error?.Message, error);
        }
        long total = 0;
        var sizeOf = new Dictionary<string, long>(StringComparer.Ordinal);
        for (int i = 0; i < c; i++)
        {
            if (sizes[i] is not { } size || size < 0)
            {
                Debug.LogWarning("Error While Getting Length: no length for " + fetch[i].Path);
                throw new UpdateException("无法获取更新文件大小", fetch[i].Path);
            }
            sizeOf[fetch[i].Path] = size;
            total += size;
        }
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Info] 更新文件总大小:{0:N2}MB", total / MiB));
        waitUpdate = true;
        Send(UpdateSize, SizeInMegabytes(total));
        Send(UpdateProgress, c);
        while (waitUpdate) yield return null;

        yield return Download(fetch, versionUrl, message, sizeOf);
        for (int pass = 1; ; pass++)
        {
            var failed = new List<FileEntry>();
            yield return VerifyPass(install, failed);
            if (failed.Count == 0) break;
            if (pass >= MaxPasses) throw new UpdateException(FailedText(failed[0]));
            lock (_downLock) downloadFiles.Clear();
            Debug.Log($"[Info] 有{failed.Count}个资源需要重新下载");
            Send(UpdateProgressMax, failed.Count);
            Send(UpdateProgress, 0);
            yield return Download(failed, versionUrl, message, sizeOf);
        }

        _staging.MarkReady(FileList.Format(entries), remote);
        try { _staging.Commit(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("the update could not be installed, rolling it back: " + e.Message);
            _staging.Rollback();
            throw new UpdateException("更新安装失败,已恢复到上一版本", e.Message, e);
        }
        File.Delete(DataPath("temp_version.txt"));
        yield return null;
        if (firstUpdate)
        {
            message = "首次启动完毕";
            Send(UpdateMessage, message);
            yield return new WaitForSeconds(0.1f);
        }
        OnResourceInited();
    }

    private IEnumerator Download(List<FileEntry> files, string versionUrl, string text, Dictionary<string, long> sizes)
    {
        int c = files.Count;
        for (int i = 0; i < c; i++)
        {
            Send(UpdateExtract, $"({i}/{c})");
            Send(UpdateProgress, i);
            var part = _staging.PartPath(files[i].Path);
            // A file whose size HEAD gave is installed only from a body of at most that size.
            long limit = sizes.TryGetValue(files[i].Path, out var size) ? size : 0;
            BeginDownload(ResourceClient.WithStamp(ResourceClient.FileUrl(versionUrl, files[i].Path)), part, limit);
            while (!IsDownOK(part)) yield return null;
        }
        Send(UpdateExtract, Counter(c, c, text));
        Send(UpdateProgress, c);
        yield return null;
    }

    private IEnumerator VerifyPass(List<FileEntry> install, List<FileEntry> failed)
    {
        message = "正在校验文件完整性";
        Send(UpdateMessage, message);
        Send(UpdateProgress, 0);
        Send(UpdateProgressMax, install.Count);
        var slice = Stopwatch.StartNew();
        for (int i = 0; i < install.Count; i++)
        {
            if (slice.ElapsedMilliseconds > 99) { yield return null; slice.Restart(); }
            Send(UpdateProgress, i);
            if (!_staging.Verify(install[i])) failed.Add(install[i]);
        }
        Send(UpdateProgress, install.Count);
        yield return null;
    }

    private string FailedText(FileEntry e)
    {
        string? why;
        lock (_downLock) _downloadErrors.TryGetValue(_staging.PartPath(e.Path), out why);
        return why == null ? $"文件校验失败: {e.Path}" : $"文件下载失败: {e.Path} ({why})";
    }

    // ---- downloads -------------------------------------------------------------------------------

    public void BeginDownload(string url, string file, long limit)
    {
        lock (_downLock)
        {
            _downloadErrors.Remove(file);
            downloadFiles.Remove(file);
        }
        DownloadsStarted++;
        _beginDownload(url, file, limit);
    }

    /// <summary>Completion reports of the download worker (delivered on the main thread).</summary>
    public void OnThreadCompleted(NotiData data)
    {
        lock (_downLock)
        {
            if (data.evName == DownloadWorker.UpdateDownload && data.evParam is string file) downloadFiles.Add(file);
            else if (data.evName == DownloadWorker.UpdateDownloadFailed && data.evParam is DownloadError err) _downloadErrors[err.File] = err.Message;
        }
    }

    public bool IsDownOK(string file)
    {
        lock (_downLock) return downloadFiles.Contains(file);
    }

    // ---- the end ---------------------------------------------------------------------------------

    /// <summary>The manifest, then the version and "UpdateEnd" (the scripts may call it too).</summary>
    public void OnResourceInited()
    {
        ResourceInit?.Invoke();
        OnInitialize();
    }

    private void OnInitialize()
    {
        Version = UpdateVersion.Proper(File.ReadAllText(DataPath("version.txt")));
        Finished = true;
        Running = false;
        Send(UpdateEnd, "");
    }

    public void OnUpdateFailed(string text) => Send(UpdateMessage, "更新失败!>" + text);

    private void Fail(Exception e)
    {
        Running = false;
        // The player gets a short text; addresses, local paths and the system's own words go to the log.
        var text = e switch
        {
            UpdateException => e.Message,
            IOException or UnauthorizedAccessException => "读写数据目录失败",
            _ => "更新出错",
        };
        if (e is UpdateException) Debug.LogError($"update failed: {text} ({UpdateException.DetailOf(e)})");
        else Debug.LogException(e, "update");
        Failure = text;
        CanPlayOffline = IsInstalled() && !_staging.IsReady;
        OnUpdateFailed(text);
        Send(UpdateRetry, "更新失败!>" + text);
    }

    // ---- helpers ---------------------------------------------------------------------------------

    /// <summary>The size the question offers: 0.1 below one mebibyte, else whole mebibytes rounded down.</summary>
    public static double SizeInMegabytes(long bytes) => bytes < MiB ? 0.1 : (double)(bytes / MiB);

    /// <summary>"text  (i/n)", or "(i/n)" alone when text is empty.</summary>
    public static string Counter(int i, int n, string text) => text.Length == 0 ? $"({i}/{n})" : $"{text}  ({i}/{n})";
    private string Counter(int i, int n) => Counter(i, n, message);

    private void Send(string name, object? body) => _send(name, body);

    private string ReadPackage(string name)
    {
        var path = PackagePath(name);
        if (!File.Exists(path)) throw new UpdateException($"安装包缺少{name}");
        return File.ReadAllText(path);
    }

    private void CopyFromPackage(string relative)
    {
        var source = SafePath.Resolve(_s.PackageDir, relative);
        if (!File.Exists(source)) throw new UpdateException($"安装包缺少文件: {relative}");
        UpdateStaging.CopyReplace(source, SafePath.Resolve(_s.DataDir, relative));
    }

    // What the first extraction may remove from a folder its marker proves is the game's: its lists, its
    // journal, its script folder and every file its installed list names; anything else stays.
    private static readonly string[] OwnNames = ["files.txt", "version.txt", "temp_version.txt", "temp_files.txt", "lua", UpdateStaging.FolderName];

    private void RemoveInstalled()
    {
        var listed = new List<string>();
        try
        {
            if (File.Exists(DataPath("files.txt")))
                foreach (var e in FileList.Parse(File.ReadAllText(DataPath("files.txt"))))
                    if (SafePath.TryResolve(_s.DataDir, e.Path) is { } path && !FileList.IsReserved(e.Path)) listed.Add(path);
        }
        catch (UpdateException e) { Debug.LogWarning("the installed list is unreadable, only the game's own folders go: " + e.Message); }
        foreach (var path in listed)
        {
            if (File.Exists(path)) File.Delete(path);
            // Folders the listed files leave empty go too.
            for (var dir = Path.GetDirectoryName(path); dir != null && SafePath.IsInside(_s.DataDir, dir); dir = Path.GetDirectoryName(dir))
            {
                if (!Directory.Exists(dir) || Directory.EnumerateFileSystemEntries(dir).Any()) break;
                Directory.Delete(dir);
            }
        }
        foreach (var name in OwnNames)
        {
            var path = DataPath(name);
            if (File.Exists(path)) File.Delete(path);
            else if (Directory.Exists(path)) Directory.Delete(path, true);
        }
    }

    private static IEnumerator Wait(Task t)
    {
        while (!t.IsCompleted) yield return null;
    }

    private static T Result<T>(Task<T> t) => t.GetAwaiter().GetResult();

    private static string ErrorText(Exception e)
    {
        if (e is AggregateException { InnerException: { } inner }) e = inner;
        return e.Message;
    }

    /// <summary>
    /// Step nested routines by hand so any failure in them ends the chain with a message and a retry. Stopped
    /// from outside (its enumerator disposed) it releases the nested routines' clients and files as well, and
    /// the chain no longer counts as running, so a retry can start it again.
    /// </summary>
    private IEnumerator Guarded(IEnumerator body)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(body);
        try
        {
            while (stack.Count > 0)
            {
                bool more;
                object? current = null;
                try
                {
                    more = stack.Peek().MoveNext();
                    if (more) current = stack.Peek().Current;
                }
                catch (Exception e)
                {
                    Unwind(stack);
                    Fail(e);
                    yield break;
                }
                if (!more) { stack.Pop(); continue; }
                if (current is IEnumerator nested) { stack.Push(nested); continue; }
                yield return current;
            }
        }
        finally
        {
            Unwind(stack);
            Running = false;
        }
    }

    private static void Unwind(Stack<IEnumerator> stack)
    {
        while (stack.Count > 0)
        {
            try { (stack.Pop() as IDisposable)?.Dispose(); }
            catch (Exception e) { Debug.LogWarning("update: releasing a step failed: " + e.Message); }
        }
    }
}
