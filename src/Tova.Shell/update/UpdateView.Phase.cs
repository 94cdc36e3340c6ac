using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.UI;
using Tova.Engine.Web;

public partial class UpdateView : Component
{
    /// <summary>Where a phase's files come from, and how the phase counts and says that it failed.</summary>
    private sealed record PhaseSource(string Name, bool Server, bool Refresh, string FailedText, Func<string, string> UrlOf);

    // A phase that met a failure: its waiting ends, nothing of it is moved into place.
    private bool phaseFailed;
    private UpdateStaging? staging;
    private PhaseSource? phase;
    private readonly List<string> phaseFiles = new();
    private readonly Dictionary<string, FileEntry> phaseEntries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UpdateFetch> phaseFetches = new(StringComparer.Ordinal);
    private long phaseBytes;
    private Label? bytesLabel;
    private readonly Queue<(long Stamp, long Bytes)> speedSamples = new();

    private PhaseSource PackageSource(bool refresh) =>
        new("package", Server: false, refresh, CopyFailedText, name => Paths.streamingAssetsPath + name);

    private PhaseSource ServerSource() =>
        new(updateUrl, Server: true, Refresh: false, DownloadFailedText, name => updateUrl + EscapedPath(name));

    /// <summary>
    /// A listed name as a URL path below the update URL: each "/"-separated segment escaped on its own,
    /// so "%2e%2e", "?" and "#" stay parts of a file name and never reach another resource.
    /// </summary>
    internal static string EscapedPath(string name) => string.Join('/', name.Split('/').Select(Uri.EscapeDataString));

    /// <summary>A version file or file list, read into memory up to its size limit.</summary>
    private UpdateFetch FetchText(string url, string name, bool watched) =>
        Fetcher.Start(name, new DownloadOrder
        {
            Url = url,
            MaxLength = name == files ? FileListLimit : VersionFileLimit,
        }, watched);

    /// <summary>
    /// The routine of both phases: check the list, check the room on the volume, stage every listed file
    /// (checked against its entry as it streams in), then the version file and the list, and commit. A
    /// null <paramref name="oldList"/> takes every entry of the new list (the first-run copy).
    /// </summary>
    private IEnumerator RunPhase(PhaseSource source, UpdateFetch newList, string? oldList, UpdateFetch? fetchedVersion = null)
    {
        phase = source;
        if (phaseFailed || !Fetched(newList))
        {
            FinishPhase();
            yield break;
        }
        var names = oldList is null ? FileList.AllEntries(newList.Text) : FileList.ChangedEntries(newList.Text, oldList);
        if (!BeginPhase(source, names, newList))
        {
            FinishPhase();
            yield break;
        }
        total += names.Count + 2;
        updatePanelInfo(); // the new total shows at once: 12/17 while the five files of a download after a copy arrive
        foreach (var name in names)
            StartTask(source.Server ? StarDownloadAndWriteFile(name) : StartCopyFile(name));

        var versionFetch = fetchedVersion ?? FetchText(source.UrlOf(version), version, source.Server);
        yield return versionFetch;
        if (Stage(versionFetch, version))
        {
            if (source.Refresh)
            {
                localVersionStr = versionFetch.Text;
                AssetManager.instance.versionInfo = versionFetch.Text;
            }
            if (!source.Server)
                copiedVersion = versionFetch.Text;
            OnFileEnd(source);
        }
        if (Stage(newList, files))
            OnFileEnd(source);
        while (!(source.Server ? fileDownloadOk : fileCopyOk) && !phaseFailed)
            yield return null;
        FinishPhase();
        if (!phaseFailed && !source.Server)
            storedVersion = copiedVersion;
    }

    private string? copiedVersion;

    private void OnFileEnd(PhaseSource source)
    {
        if (source.Server)
            OnFileDownloadAndWriteEnd();
        else
            OnFileCopyEnd();
    }

    /// <summary>
    /// Checks every entry of the phase before anything is fetched (one bad entry refuses the whole list),
    /// then the room on the data folder's volume, then opens the staging folder, keeping what an earlier
    /// try of the same phase staged.
    /// </summary>
    private bool BeginPhase(PhaseSource source, List<string> names, UpdateFetch newList)
    {
        staging ??= new UpdateStaging(DataRoot, services.StagingProbe);
        var entries = new Dictionary<string, FileEntry>(StringComparer.Ordinal);
        foreach (var entry in FileList.Entries(newList.Text))
            entries.TryAdd(entry.Name, entry);
        foreach (var name in names.Append(version).Append(files))
        {
            var why = staging.CheckName(name);
            if (why is null && name != version && name != files)
                why = entries[name].WhyUncheckable(signed: source.Server && Trust.Signed);
            if (why is null)
                continue;
            Log.Error($"update: refused file list entry \"{Printable(name)}\": {why}; nothing of this update is written");
            phaseFailed = true;
            return false;
        }
        var distinct = names.Distinct().ToList();
        var needed = distinct.Sum(n => entries[n].Size!.Value) + newList.Length + VersionFileLimit;
        long free;
        try
        {
            free = FreeSpace(DataRoot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A volume that cannot say how much room it has: the writes themselves will tell.
            Log.Warning($"update: the free space of the data folder's volume is unknown: {e.Message}");
            free = long.MaxValue;
        }
        if (free < needed)
        {
            Log.Error($"update: the update needs {needed} bytes and only {free} are free on the data folder's volume; nothing is fetched");
            phaseFailed = true;
            noSpace = true;
            return false;
        }
        try
        {
            if (staging.Begin(source.Name + "\n" + Convert.ToHexStringLower(MD5.HashData(newList.Bytes ?? []))))
                Log.Info("update: went on with the files staged by an earlier try of this update");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"update: the staging folder could not be made: {e.Message}");
            phaseFailed = true;
            return false;
        }
        phaseFiles.Clear();
        phaseFiles.AddRange(distinct);
        phaseFiles.Add(version);
        phaseFiles.Add(files);
        phaseEntries.Clear();
        phaseFetches.Clear();
        foreach (var n in distinct)
            phaseEntries[n] = entries[n];
        phaseBytes = distinct.Sum(n => entries[n].Size!.Value);
        return true;
    }

    private bool noSpace;

    // The server's set was refused by its signature check (SetTrust): nothing of it is fetched.
    private bool refused;

    /// <summary>
    /// One listed file into the staging folder, checked against its entry while it streams. A name listed
    /// twice is fetched once and counted for each listing.
    /// </summary>
    private IEnumerator StageListed(string name)
    {
        var source = phase!;
        if (!phaseFetches.TryGetValue(name, out var fetch))
        {
            var entry = phaseEntries[name];
            fetch = Fetcher.Start(name, new DownloadOrder
            {
                Url = source.UrlOf(name),
                FilePath = staging!.StagedPath(name),
                ExpectedLength = entry.Size,
                ExpectedHashes = entry.Sha256 is { } sha256
                    ? [(HashAlgorithmName.MD5, entry.Stamp), (HashAlgorithmName.SHA256, sha256)]
                    : [(HashAlgorithmName.MD5, entry.Stamp)],
                ResumeStatePath = source.Server ? staging.ResumeStatePath(name) : null,
            }, source.Server);
            phaseFetches[name] = fetch;
        }
        yield return fetch;
        if (!phaseFailed && Fetched(fetch))
            OnFileEnd(source);
    }

    private bool Fetched(UpdateFetch fetch)
    {
        if (fetch.Error.Length == 0)
            return true;
        if (!phaseFailed)
        {
            Log.Error($"update: fetching {fetch.Name} failed: {Fetcher.ErrorOf(fetch)}");
            phaseFailed = true;
            // Nothing more starts; what is in flight finishes and stays staged for the next try of this phase.
            Fetcher.CancelQueued();
        }
        else if (Fetcher.Stalled && fetch.Error == "cancelled")
        {
            Log.Error($"update: fetching {fetch.Name} failed: {Fetcher.ErrorOf(fetch)}");
        }
        return false;
    }

    /// <summary>Writes a version file or list into the staging folder; a failed fetch marks the phase failed and writes nothing.</summary>
    private bool Stage(UpdateFetch fetch, string name)
    {
        if (phaseFailed || !Fetched(fetch))
            return false;
        try
        {
            AssetManager.instance.WriteFile(staging!.StagedPath(name), fetch.Bytes ?? Array.Empty<byte>());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"update: writing {name} failed: {e.Message}");
            phaseFailed = true;
            Fetcher.CancelQueued();
            return false;
        }
        return true;
    }

    /// <summary>Moves a complete phase into place, or says on the panel that it failed.</summary>
    private void FinishPhase()
    {
        var source = phase!;
        if (!phaseFailed)
        {
            try
            {
                staging!.Commit(phaseFiles, new[] { version, files });
                SetText(bytesLabel, "");
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"update: moving the new files into place failed: {e.Message}");
                phaseFailed = true;
            }
        }
        // Nothing staged reaches the stored set unless the journal was written (then the new set is
        // decided and the next start finishes the moves). Staged files stay for the next try.
        SetText(desc, refused ? SetRefusedText : noSpace ? NoSpaceText : source.FailedText);
    }

    /// <summary>While a download runs: the bytes staged so far, the phase's total and the speed over the last second or so.</summary>
    private void ShowBytes()
    {
        if (bytesLabel is null || phase is not { Server: true } || phaseFetches.Count == 0 || fileDownloadOk || phaseFailed)
            return;
        long done = 0;
        foreach (var f in phaseFetches.Values)
            done += f.IsDone ? f.Length : f.KeptBytes + (f.Current?.BytesReceived ?? 0);
        var now = Time.GetTimestamp();
        var received = Fetcher.BytesReceived;
        speedSamples.Enqueue((now, received));
        // About the last second, and never more than a few hundred frames of it.
        while (speedSamples.Count > 256 || (speedSamples.Count > 2 && Time.GetElapsedTime(speedSamples.Peek().Stamp, now).TotalSeconds > 1))
            speedSamples.Dequeue();
        var (then, before) = speedSamples.Peek();
        var seconds = Time.GetElapsedTime(then, now).TotalSeconds;
        var speed = seconds > 0 ? (received - before) / seconds : 0;
        SetText(bytesLabel, BytesText(done, phaseBytes, speed));
    }

    /// <summary>"12 / 48 KB  30 KB/s", or in MB with one decimal once the total reaches 1 MB (the speed likewise).</summary>
    internal static string BytesText(long done, long total, double bytesPerSecond)
    {
        const double KB = 1024, MB = 1024 * 1024;
        var c = CultureInfo.InvariantCulture;
        var amounts = total >= MB
            ? $"{(done / MB).ToString("0.0", c)} / {(total / MB).ToString("0.0", c)} MB"
            : $"{(done / KB).ToString("0", c)} / {(total / KB).ToString("0", c)} KB";
        var speed = bytesPerSecond >= MB ? $"{(bytesPerSecond / MB).ToString("0.0", c)} MB/s" : $"{(bytesPerSecond / KB).ToString("0", c)} KB/s";
        return amounts + "  " + speed;
    }
}
