namespace Quellbase;

/// <summary>
/// The install journal. Downloads land in ".staging/files/" under temporary names, are verified and renamed
/// there; only when every file verified is the new list written and marked ready. Then the files move into
/// place and "files.txt" and "version.txt" are replaced last. A kill before "ready" leaves the old set
/// (and reusable staged files); a kill after it is finished by the next start.
/// </summary>
public sealed class UpdateStaging(string dataDir)
{
    public const string FolderName = ".staging";
    public const string PartSuffix = ".part";

    public string DataDir { get; } = dataDir;
    public string Folder => Path.Combine(DataDir, FolderName);
    private string Files => Path.Combine(Folder, "files");
    private string ListPath => Path.Combine(Folder, "files.txt");
    private string VersionPath => Path.Combine(Folder, "version.txt");
    private string ReadyPath => Path.Combine(Folder, "ready");

    public bool IsReady => File.Exists(ReadyPath);

    /// <summary>Where a verified download of a listed file waits.</summary>
    public string StagedPath(string relative) => SafePath.Resolve(Files, relative);

    /// <summary>The temporary name a download is written to.</summary>
    public string PartPath(string relative) => StagedPath(relative) + PartSuffix;

    /// <summary>
    /// Check a finished download: a part file with the listed MD5 becomes the staged file; anything else
    /// is deleted. True when the staged file is there and right.
    /// </summary>
    public bool Verify(FileEntry e)
    {
        var staged = StagedPath(e.Path);
        var part = staged + PartSuffix;
        if (File.Exists(part))
        {
            if (FileHash.Matches(part, e.Md5)) File.Move(part, staged, true);
            else File.Delete(part);
        }
        if (FileHash.Matches(staged, e.Md5)) return true;
        if (File.Exists(staged)) File.Delete(staged);
        return false;
    }

    /// <summary>Record the verified new set: its list and version, then the ready mark.</summary>
    public void MarkReady(string listText, string versionText)
    {
        Directory.CreateDirectory(Folder);
        WriteReplace(ListPath, listText);
        WriteReplace(VersionPath, versionText);
        WriteReplace(ReadyPath, "");
    }

    /// <summary>Move the staged files into place, then replace the lists, then drop the journal.</summary>
    public void Commit(int? stopAfterMoves = null)
    {
        if (!IsReady) return;
        var entries = FileList.Parse(File.ReadAllText(ListPath));
        int moves = 0;
        foreach (var e in entries)
        {
            var staged = StagedPath(e.Path);
            if (!File.Exists(staged)) continue;
            if (stopAfterMoves is { } n && moves++ >= n) return;
            var target = SafePath.Resolve(DataDir, e.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(staged, target, true);
        }
        WriteReplace(Path.Combine(DataDir, "files.txt"), File.ReadAllText(ListPath));
        WriteReplace(Path.Combine(DataDir, "version.txt"), File.ReadAllText(VersionPath));
        Directory.Delete(Folder, true);
    }

    /// <summary>At start: finish a ready install, and drop half-written downloads of an unfinished one.</summary>
    public void Resume()
    {
        if (IsReady) { Commit(); return; }
        if (!Directory.Exists(Files)) return;
        foreach (var part in Directory.EnumerateFiles(Files, "*" + PartSuffix, SearchOption.AllDirectories)) File.Delete(part);
    }

    /// <summary>Write a file whole under a temporary name and move it over the old one.</summary>
    public static void WriteReplace(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, text);
        File.Move(tmp, path, true);
    }

    /// <summary>Copy a file under a temporary name and move it over the old one.</summary>
    public static void CopyReplace(string source, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.Copy(source, tmp, true);
        File.Move(tmp, path, true);
    }
}
