using Tova.Engine.Prefs;

/// <summary>
/// Makes an update phase all-or-nothing. Files of a phase are written into a staging folder inside the
/// persistent data directory; when every file is there, <see cref="Commit"/> flushes them, writes a
/// journal of the moves and moves them into place, the version file and the file list last.
/// <see cref="Recover"/> (at the next start) finishes the moves of a journal that was cut off, or drops
/// a staging folder that never got a journal. So a start cut off anywhere finds the old set or the new
/// one, never a mix. Layout: docs/update.md.
/// </summary>
public sealed class UpdateStaging
{
    public const string FolderName = ".update";
    public const string JournalName = "journal.txt";
    public const string StagingName = "staging";
    public const string ResumeName = "resume";
    public const string PhaseName = "phase.txt";

    private readonly string _root;

    /// <summary>
    /// Called at the commit's steps ("staged" before the journal is written, "journal" after it,
    /// "move NAME" before each move, "moved" before the journal is deleted) so that a crash test can
    /// stop the process at a chosen one.
    /// </summary>
    private readonly Action<string>? _probe;

    private void Point(string step) => _probe?.Invoke(step);

    public UpdateStaging(string persistentDataDirectory, Action<string>? probe = null)
    {
        // The data directory may be a link itself: taken as where it leads, once (DataFolderLinks).
        _root = DataFolderLinks.Resolve(persistentDataDirectory).TrimEnd('/', '\\');
        _probe = probe;
    }

    public string Folder => Path.Combine(_root, FolderName);

    public string StagingFolder => Path.Combine(Folder, StagingName);

    public string JournalPath => Path.Combine(Folder, JournalName);

    /// <summary>What the staged files belong to: the source and the digest of its file list.</summary>
    public string PhasePath => Path.Combine(Folder, PhaseName);

    /// <summary>Where the server's validator of a partly fetched file is kept, for its resume.</summary>
    public string ResumeStatePath(string name) => Path.Combine(Folder, ResumeName, name);

    /// <summary>Where a relative name is staged. The name must have passed <see cref="CheckName"/>.</summary>
    public string StagedPath(string name) => Path.Combine(StagingFolder, name);

    public string FinalPath(string name) => Path.Combine(_root, name);

    /// <summary>
    /// Why a relative name from a file list may not be written, or null when it may: empty, absolute,
    /// a ".." segment, a backslash, a drive letter, a NUL, the update's own folder, anything that
    /// resolves outside the persistent data directory, or a name whose way (to its place, its staged
    /// copy or its resume state) passes a symbolic link inside the data directory.
    /// </summary>
    public string? CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "empty name";
        if (name.Contains('\0'))
            return "name contains a NUL";
        if (name.Contains('\\'))
            return "name contains a backslash";
        if (name.Length >= 2 && name[1] == ':')
            return "name starts with a drive letter";
        if (name.Contains(':'))
            return "name contains a colon";
        if (name.StartsWith('/') || Path.IsPathRooted(name))
            return "absolute name";
        var segments = name.Split('/');
        if (segments.Any(s => s == ".."))
            return "name contains a \"..\" segment";
        if (segments.Any(s => s.Length == 0 || s == "."))
            return "name has an empty or \".\" segment";
        var full = Path.GetFullPath(Path.Combine(_root, name));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return "name resolves outside the data directory";
        // Case-blind, and on the resolved path too: on file systems that ignore case (or drop trailing
        // dots) ".UPDATE/journal.txt" is the journal.
        if (string.Equals(segments[0], FolderName, StringComparison.OrdinalIgnoreCase)
            || string.Equals(full, Folder, StringComparison.OrdinalIgnoreCase)
            || full.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.OrdinalIgnoreCase))
            return "name reaches the update's own folder";
        // Where the name is staged and where it lands: neither way may pass a symbolic link.
        if (DataFolderLinks.FirstLink(_root, name) is { } link)
            return $"the way to it passes the symbolic link {link} in the data directory";
        if (DataFolderLinks.FirstLink(_root, Staged(name)) is { } stagingLink)
            return $"the way to its staged copy passes the symbolic link {stagingLink} in the data directory";
        if (DataFolderLinks.FirstLink(_root, FolderName + "/" + ResumeName + "/" + name) is { } resumeLink)
            return $"the way to its resume state passes the symbolic link {resumeLink} in the data directory";
        return null;
    }

    private static string Staged(string name) => FolderName + "/" + StagingName + "/" + name;

    private void Guard(string relative, string what) => DataFolderLinks.Guard(_root, relative, what);

    /// <summary>
    /// Starts a phase. Staged files of an earlier try of the same phase (the same source and file list,
    /// <paramref name="phase"/>) are kept, so that what was fetched need not be fetched again; those of
    /// any other phase are dropped. Returns whether files were kept.
    /// </summary>
    public bool Begin(string phase)
    {
        Guard(FolderName + "/" + StagingName, "update staging");
        Guard(FolderName + "/" + PhaseName, "update staging");
        var same = Directory.Exists(StagingFolder) && File.Exists(PhasePath) && File.ReadAllText(PhasePath) == phase;
        if (!same)
        {
            Abandon();
            Directory.CreateDirectory(Folder);
            AtomicFile.WriteAllText(PhasePath, phase);
        }
        Directory.CreateDirectory(StagingFolder);
        return same;
    }

    /// <summary>Abandons a phase: nothing staged reaches the stored set, and nothing is kept for a later try.</summary>
    public void Abandon()
    {
        // A linked ".update" or "staging" would make this a recursive delete of a folder elsewhere.
        Guard(FolderName + "/" + StagingName, "update staging");
        Guard(FolderName + "/" + ResumeName, "update staging");
        Guard(FolderName + "/" + PhaseName, "update staging");
        if (Directory.Exists(StagingFolder))
            Directory.Delete(StagingFolder, recursive: true);
        var resume = Path.Combine(Folder, ResumeName);
        if (Directory.Exists(resume))
            Directory.Delete(resume, recursive: true);
        if (File.Exists(PhasePath))
            File.Delete(PhasePath);
    }

    /// <summary>
    /// Moves the staged files into place. <paramref name="names"/> lists every file of the phase; the
    /// version file and file list (<paramref name="last"/>) are moved after all others. Everything that
    /// could stop a move is checked before the journal is written: a listed file that is not staged, a
    /// target that is a folder of the stored set, or a target under a stored file. Such a phase throws
    /// <see cref="IOException"/> with nothing moved. Once the journal is written the moves are only
    /// renames inside one folder tree; should one still fail, the journal stays and <see cref="Recover"/>
    /// finishes the moves at the next start.
    /// </summary>
    public void Commit(IReadOnlyCollection<string> names, IReadOnlyList<string> last, Action<string>? beforeMove = null)
    {
        var order = names.Where(n => !last.Contains(n)).Distinct().Concat(last.Where(names.Contains).Distinct()).ToList();
        foreach (var n in order)
        {
            var staged = StagedPath(n);
            Guard(Staged(n), "update commit");
            Guard(n, "update commit");
            if (!File.Exists(staged))
                throw new IOException($"update commit: {n} is not staged");
            if (Directory.Exists(FinalPath(n)))
                throw new IOException($"update commit: {n} names a folder of the stored set");
            if (StoredFileOnTheWay(n) is { } file)
                throw new IOException($"update commit: {n} lies under the stored file {file}");
        }
        FlushToDisk(order);
        Point("staged");
        Guard(FolderName + "/" + JournalName, "update commit");
        AtomicFile.WriteAllText(JournalPath, string.Join("\n", order) + "\n");
        Point("journal");
        Apply(order, beforeMove);
    }

    /// <summary>
    /// Every staged file to disk before the journal names them. The files were written without waiting for
    /// the disk; here the waits overlap, as many at once as there are processors, so that a phase of many
    /// small files does not wait for the disk once per file in a row.
    /// </summary>
    private void FlushToDisk(List<string> order)
    {
        try
        {
            Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, n =>
            {
                using var fs = new FileStream(StagedPath(n), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                fs.Flush(flushToDisk: true);
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.FirstOrDefault(x => x is IOException or UnauthorizedAccessException) is { } first)
        {
            throw new IOException($"update commit: flushing the staged files failed: {first.Message}", first);
        }
    }

    /// <summary>Whether a journal is waiting: moves have begun and only <see cref="Recover"/> may finish them.</summary>
    public bool HasJournal => File.Exists(JournalPath);

    /// <summary>The first parent of a name's target that is a stored file, relative to the root; null when none.</summary>
    private string? StoredFileOnTheWay(string name)
    {
        var segments = name.Split('/');
        for (var i = 1; i < segments.Length; i++)
        {
            var parent = string.Join('/', segments, 0, i);
            if (File.Exists(FinalPath(parent)))
                return parent;
        }
        return null;
    }

    /// <summary>
    /// At start: finishes a journal's moves when a commit was cut off. Staged files without a journal
    /// stay for the next try of their phase (<see cref="Begin"/> drops them when the phase changed).
    /// Returns what it did, for the log; null when there was nothing to finish.
    /// </summary>
    public string? Recover()
    {
        Guard(FolderName + "/" + JournalName, "update recovery");
        if (File.Exists(JournalPath))
        {
            var order = File.ReadAllText(JournalPath).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Where(n => CheckName(n) is null).ToList();
            Apply(order, null);
            return $"finished an interrupted update of {order.Count} files";
        }
        return null;
    }

    private void Apply(List<string> order, Action<string>? beforeMove)
    {
        foreach (var n in order)
        {
            var staged = StagedPath(n);
            // Moved already by a commit that was cut off after this file: nothing to do.
            if (!File.Exists(staged))
                continue;
            beforeMove?.Invoke(n);
            Point("move " + n);
            var final = FinalPath(n);
            // Checked again right before the move: a link made since the name was checked is not gone through.
            Guard(Staged(n), "update move");
            Guard(n, "update move");
            Directory.CreateDirectory(Path.GetDirectoryName(final)!);
            File.Move(staged, final, overwrite: true);
        }
        Point("moved");
        Guard(FolderName + "/" + JournalName, "update move");
        File.Delete(JournalPath);
        Abandon();
    }
}
