namespace Quellbase;

/// <summary>
/// The install journal. Downloads land in ".staging/files/" under temporary names, are verified and renamed
/// there; only when every file verified is the new list written and marked ready. Then the commit moves the
/// files into place, keeping what each replaces under ".staging/backup/" and writing every step to
/// ".staging/journal" first, and replaces "files.txt" and "version.txt" last. A kill before "ready" leaves
/// the old set (and reusable staged files); a kill after it is finished by the next start; a commit that
/// cannot finish is rolled back to the old set from the journal, so no start repeats it for ever.
/// </summary>
public sealed class UpdateStaging(string dataDir)
{
    public const string FolderName = ".staging";
    public const string PartSuffix = ".part";

    public string DataDir { get; } = dataDir;
    public string Folder => Path.Combine(DataDir, FolderName);
    private string Files => Path.Combine(Folder, "files");
    private string Backup => Path.Combine(Folder, "backup");
    private string ListBackup => Path.Combine(Folder, "lists");
    private string JournalPath => Path.Combine(Folder, "journal");
    private string ListPath => Path.Combine(Folder, "files.txt");
    private string VersionPath => Path.Combine(Folder, "version.txt");
    private string ReadyPath => Path.Combine(Folder, "ready");

    /// <summary>Test hook: the commit fails (as a disk would) after this many moves, at every start while set.</summary>
    internal static int? FailAfterMoves { get; set; }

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

    /// <summary>
    /// Move the staged files into place, then replace the lists, then drop the journal. Run again after a kill
    /// it goes on where it stopped. stopAfterMoves stops it half-way, as a kill would.
    /// </summary>
    public void Commit(int? stopAfterMoves = null)
    {
        if (!IsReady) return;
        var entries = FileList.Parse(File.ReadAllText(ListPath));
        using (var journal = new StreamWriter(JournalPath, append: true))
        {
            int moves = 0;
            foreach (var e in entries)
            {
                var staged = StagedPath(e.Path);
                if (!File.Exists(staged)) continue;
                if (stopAfterMoves is { } n && moves >= n) return;
                if (FailAfterMoves is { } fail && moves >= fail) throw new IOException("injected commit failure");
                moves++;
                var target = SafePath.Resolve(DataDir, e.Path);
                MakeRoom(journal, e.Path);
                Step(journal, "M", e.Path);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(staged, target);
            }
            Step(journal, "L", "");
            Directory.CreateDirectory(ListBackup);
            foreach (var name in new[] { "files.txt", "version.txt" })
            {
                var list = Path.Combine(DataDir, name);
                var kept = Path.Combine(ListBackup, name);
                if (File.Exists(list) && !File.Exists(kept)) File.Copy(list, kept);
            }
        }
        WriteReplace(Path.Combine(DataDir, "files.txt"), File.ReadAllText(ListPath));
        WriteReplace(Path.Combine(DataDir, "version.txt"), File.ReadAllText(VersionPath));
        Directory.Delete(Folder, true);
    }

    // Whatever stands where the file goes is kept aside: an old file, a folder that became a file, or a file
    // that became a folder on the way.
    private void MakeRoom(StreamWriter journal, string relative)
    {
        var segments = relative.Split('/');
        for (int i = 1; i <= segments.Length; i++)
        {
            var rel = string.Join('/', segments[..i]);
            var path = SafePath.Resolve(DataDir, rel);
            bool last = i == segments.Length;
            if (File.Exists(path) || (last && Directory.Exists(path)))
            {
                Step(journal, "B", rel);
                var kept = SafePath.Resolve(Backup, rel);
                if (Path.Exists(kept)) Delete(path); // kept by an earlier run: what stands here is ours
                else
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
                    if (File.Exists(path)) File.Move(path, kept); else Directory.Move(path, kept);
                }
            }
        }
    }

    private static void Step(StreamWriter journal, string kind, string relative)
    {
        journal.WriteLine(kind + " " + relative);
        journal.Flush();
    }

    /// <summary>Undo a commit from its journal: remove what it placed, put back what it kept aside, drop the new set.</summary>
    public void Rollback()
    {
        if (!Directory.Exists(Folder)) return;
        var steps = File.Exists(JournalPath) ? File.ReadAllLines(JournalPath) : [];
        for (int i = steps.Length - 1; i >= 0; i--)
        {
            var line = steps[i];
            if (line.Length < 2) continue;
            var rel = line[2..];
            switch (line[0])
            {
                case 'M':
                    // Placed when its staged copy is gone; otherwise the old file is still there.
                    if (!File.Exists(StagedPath(rel))) Delete(SafePath.Resolve(DataDir, rel));
                    break;
                case 'B':
                    var kept = SafePath.Resolve(Backup, rel);
                    if (!Path.Exists(kept)) break;
                    var path = SafePath.Resolve(DataDir, rel);
                    Delete(path);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    if (File.Exists(kept)) File.Move(kept, path); else Directory.Move(kept, path);
                    break;
                case 'L':
                    foreach (var name in new[] { "files.txt", "version.txt" })
                    {
                        var list = Path.Combine(ListBackup, name);
                        if (File.Exists(list)) File.Copy(list, Path.Combine(DataDir, name), true);
                    }
                    break;
            }
        }
        Directory.Delete(Folder, true);
    }

    private static void Delete(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        else if (Directory.Exists(path)) Directory.Delete(path, true);
    }

    /// <summary>
    /// At start: finish a ready install, and drop half-written downloads of an unfinished one. A ready install
    /// that cannot be finished is rolled back; the answer is then the player's message (null when all is well).
    /// </summary>
    public string? Resume()
    {
        if (IsReady)
        {
            try
            {
                Commit();
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or UpdateException)
            {
                Engine.Debug.LogError("the last update could not be finished, rolling it back: " + UpdateException.DetailOf(e));
                Rollback();
                return "上次更新未能完成,已恢复到上一版本";
            }
        }
        if (!Directory.Exists(Files)) return null;
        foreach (var part in Directory.EnumerateFiles(Files, "*" + PartSuffix, SearchOption.AllDirectories)) File.Delete(part);
        return null;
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
