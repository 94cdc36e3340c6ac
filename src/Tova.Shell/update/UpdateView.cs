using System.Collections;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.UI;
using Tova.Engine.Web;

/// <summary>
/// The resource-update panel: compares the version files of the server, the persistent data directory
/// and the package, then copies the packaged set (first run), downloads the changed files of a newer set,
/// or shows the prompt that a newer package is needed. Every phase is all-or-nothing through
/// <see cref="UpdateStaging"/>; a failed fetch stops the phase visibly and the stored set stays as it was.
/// </summary>
public partial class UpdateView : Component
{
    /// <summary>Shown when a phase stops on a failure; the next start repeats it.</summary>
    public const string CopyFailedText = "资源初始化失败，请重新启动游戏";
    public const string DownloadFailedText = "资源更新失败，请检查网络后重新启动游戏";
    public const string ServerUnreachableText = "无法连接更新服务器，使用本地资源";

    private Image? loadBar;
    private Label? desc;
    private Label? count;
    private Label? versionText;
    private Button? btnOk;
    private Button? btnCancel;
    private string updateUrl = "";
    private readonly string version = "version.txt";
    private readonly string files = "files.txt";
    private int current;
    private int total;
    public bool needReDownload;
    private bool fileCopyOk;
    private bool fileDownloadOk;
    private string localVersionStr = "0.0";

    // A phase that met a failure: its waiting ends, nothing of it is moved into place.
    private bool phaseFailed;
    private UpdateStaging? staging;
    private readonly List<string> phaseFiles = new();
    private ServerFetches server = null!;
    private ShellServices services = null!;

    private GameObject? Node(string path) => GameObjectUtil.GetChild(GameObject, path);

    private void Show(string path, bool shown) => Node(path)?.SetActive(shown);

    private static AssetPath Paths => AssetPath.Instance;

    private string DataRoot => GameObject.World.Application.PersistentDataDirectory;

    protected override void OnCreated()
    {
        services = ShellServices.Of(GameObject.World);
        updateUrl = services.Settings.UpdateUrl;
        server = new ServerFetches(services.Settings.UpdateStallSeconds, GameObject.World.TimeProvider);
    }

    /// <summary>The switchable debug logger of the update flow: information level, its own prefix.</summary>
    private void Debug(string line)
    {
        if (services.Settings.DebugLog)
            Log.Info("[update]" + line);
    }

    protected override void OnFirstRun()
    {
        loadBar = GameObjectUtil.GetChildComponent<Image>(GameObject, "Panel/update/progress");
        desc = GameObjectUtil.GetChildComponent<Label>(GameObject, "Panel/update/desc");
        count = GameObjectUtil.GetChildComponent<Label>(GameObject, "Panel/update/count");
        versionText = GameObjectUtil.GetChildComponent<Label>(GameObject, "Panel/Image/version");
        btnOk = GameObjectUtil.GetChildComponent<Button>(GameObject, "Panel/download/btnOk");
        btnCancel = GameObjectUtil.GetChildComponent<Button>(GameObject, "Panel/download/btnCancel");
        btnOk?.OnClick.AddListener(OpenStorePage);
        btnCancel?.OnClick.AddListener(Util.exitGame);
        if (loadBar is not null)
            loadBar.FillAmount = 0;
        SetText(desc, "版本比对中");
        SetText(count, "");
        SetText(versionText, "");
    }

    protected override void OnTick() => server.Check();

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }

    /// <summary>The whole update; start-up waits for it.</summary>
    public IEnumerator StartLoad()
    {
        staging = new UpdateStaging(DataRoot, services.StagingProbe);
        try
        {
            var recovered = staging.Recover();
            if (recovered is not null)
                Log.Info("update: " + recovered);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The journal stays: the next start tries again. The stored version file and list are moved
            // last, so they still name the old set and the next update fetches what differs from it.
            Log.Error($"update: an interrupted update could not be finished: {e.Message}");
        }

        Show("Panel", true);
        // The server's answer is needed only for the decision: a first-run copy does not wait for it,
        // so a server that never answers holds up nothing but the decision, and that for a bounded time.
        WebFetch? serverVersion = null;
        if (IsHttps(updateUrl))
            serverVersion = server.Start(updateUrl + version);
        else
            Log.Error($"update: the update URL must be an https:// URL ending in \"/\", not \"{updateUrl}\"; nothing is fetched from it");

        if (Paths.LocalFileExistEx(version))
        {
            var local = WebFetch.Start(Paths.localPath + version);
            yield return local;
            if (local.Error.Length == 0)
                localVersionStr = local.Text;
            else
                Log.Error($"update: the stored {version} could not be read: {local.Error}");
        }
        else
        {
            // The panel's set-up may run after this first step, in the same frame: touch the labels from the next one.
            yield return null;
            Debug(" begin copy file ===========");
            Show("Panel/download", false);
            Show("Panel/update", true);
            SetText(desc, "资源解析中(此过程不消耗流量)");
            SetText(versionText, "version：v" + localVersionStr);
            yield return StartTask(beginCopyLocalAssets());
            if (phaseFailed)
            {
                yield return HoldNotice();
                yield break;
            }
        }

        SetText(versionText, "version：v" + localVersionStr);
        var packageVersion = WebFetch.Start(Paths.streamingAssetsPath + version);
        yield return packageVersion;
        var serverText = "";
        var serverReachable = false;
        if (serverVersion is not null)
        {
            yield return serverVersion;
            serverReachable = serverVersion.Error.Length == 0;
            serverText = serverVersion.Text;
            if (!serverReachable)
                Log.Warning($"update: the update server's {version} could not be fetched ({updateUrl + version}): {server.ErrorOf(serverVersion)}");
        }
        if (!serverReachable)
        {
            // No download without a server: the game starts with the stored set, and the panel says so
            // (the status text lives in the progress group, which stays shown for it).
            Show("Panel/download", false);
            Show("Panel/update", true);
            SetText(desc, ServerUnreachableText);
            yield return HoldNotice();
            yield break;
        }

        int code;
        try
        {
            code = checkState(serverText, localVersionStr, packageVersion.Text);
        }
        catch (FormatException e)
        {
            Log.Error($"update stopped: {e.Message}; the stored set stays in use");
            Show("Panel/update", false);
            yield break;
        }
        Log.Info("StartLoad state: " + code);
        switch (code)
        {
            case 2:
                Debug(" begin update ======file ===========");
                Show("Panel/download", false);
                Show("Panel/update", true);
                SetText(desc, "资源更新中...");
                AssetManager.instance.versionInfo = serverText;
                SetText(versionText, "version：v" + serverText);
                yield return StartTask(beginUpdate());
                if (phaseFailed)
                {
                    yield return HoldNotice();
                    yield break;
                }
                Show("Panel/update", false);
                break;
            case 1:
                Show("Panel/download", true);
                Show("Panel/update", false);
                needReDownload = true;
                yield return null;
                Show("Panel/update", false);
                break;
            case 0:
                AssetManager.instance.versionInfo = localVersionStr;
                yield return null;
                Show("Panel/update", false);
                break;
            default:
                Show("Panel/update", false);
                break;
        }
    }

    /// <summary>The copy phase: the packaged set (or its changed files) into the persistent data directory.</summary>
    public IEnumerator beginCopyLocalAssets()
    {
        SetText(desc, "资源初始化中(此过程不消耗流量)");
        var refresh = Paths.LocalFileExistEx(version);
        List<string> names;
        if (refresh)
        {
            var oldList = WebFetch.Start(Paths.localPath + files);
            yield return oldList;
            var newList = WebFetch.Start(Paths.streamingAssetsPath + files);
            yield return newList;
            if (!Fetched(newList, files))
            {
                FinishPhase(CopyFailedText);
                yield break;
            }
            names = FileList.ChangedEntries(newList.Text, oldList.Error.Length == 0 ? oldList.Text : "");
        }
        else
        {
            var list = WebFetch.Start(Paths.streamingAssetsPath + files);
            yield return list;
            if (!Fetched(list, files))
            {
                FinishPhase(CopyFailedText);
                yield break;
            }
            names = FileList.AllEntries(list.Text);
        }
        if (!BeginPhase(names))
        {
            FinishPhase(CopyFailedText);
            yield break;
        }
        total += names.Count + 2;
        updatePanelInfo(); // the new total shows at once: 12/17 while the five files of a download after a copy arrive
        foreach (var name in names)
            StartTask(StartCopyFile(name));

        var versionFetch = WebFetch.Start(Paths.streamingAssetsPath + version);
        var listFetch = WebFetch.Start(Paths.streamingAssetsPath + files);
        yield return versionFetch;
        yield return listFetch;
        if (Stage(versionFetch, version))
        {
            if (refresh)
            {
                localVersionStr = versionFetch.Text;
                AssetManager.instance.versionInfo = versionFetch.Text;
            }
            OnFileCopyEnd();
        }
        if (Stage(listFetch, files))
            OnFileCopyEnd();
        while (!fileCopyOk && !phaseFailed)
            yield return null;
        FinishPhase(CopyFailedText);
    }

    /// <summary>The download phase: the changed files of the server's set.</summary>
    public IEnumerator beginUpdate()
    {
        var oldList = "";
        if (Paths.LocalFileExistEx(files))
        {
            var local = WebFetch.Start(Paths.localPath + files);
            yield return local;
            oldList = local.Error.Length == 0 ? local.Text : "";
        }
        var newList = server.Start(updateUrl + files);
        yield return newList;
        if (!Fetched(newList, files))
        {
            FinishPhase(DownloadFailedText);
            yield break;
        }
        var names = FileList.ChangedEntries(newList.Text, oldList);
        if (!BeginPhase(names))
        {
            FinishPhase(DownloadFailedText);
            yield break;
        }
        total += names.Count + 2;
        updatePanelInfo(); // the new total shows at once: 12/17 while the five files of a download after a copy arrive
        foreach (var name in names)
            StartTask(StarDownloadAndWriteFile(name));

        var versionFetch = server.Start(updateUrl + version);
        yield return versionFetch;
        if (Stage(versionFetch, version))
            OnFileDownloadAndWriteEnd();
        if (Stage(newList, files))
            OnFileDownloadAndWriteEnd();
        while (!fileDownloadOk && !phaseFailed)
            yield return null;
        FinishPhase(DownloadFailedText);
    }

    /// <summary>Shows <see cref="current"/> of <see cref="total"/> on the counter and the bar.</summary>
    public void updatePanelInfo()
    {
        SetText(count, current + "/" + total);
        if (loadBar is not null)
            loadBar.FillAmount = total == 0 ? 0 : current / (float)total;
    }

    /// <summary>Hides the whole panel.</summary>
    public void closeView() => Show("Panel", false);

    private IEnumerator StarDownloadAndWriteFile(string name)
    {
        var fetch = server.Start(updateUrl + name);
        yield return fetch;
        if (Stage(fetch, name))
            OnFileDownloadAndWriteEnd();
    }

    private void OnFileDownloadAndWriteEnd()
    {
        current++;
        updatePanelInfo();
        if (current >= total)
            fileDownloadOk = true;
    }

    private IEnumerator StartCopyFile(string name)
    {
        var fetch = WebFetch.Start(Paths.streamingAssetsPath + name);
        yield return fetch;
        if (Stage(fetch, name))
            OnFileCopyEnd();
    }

    private void OnFileCopyEnd()
    {
        current++;
        updatePanelInfo();
        if (current >= total)
            fileCopyOk = true;
    }

    private bool Fetched(WebFetch fetch, string name)
    {
        if (fetch.Error.Length == 0)
            return true;
        Log.Error($"update: fetching {name} failed: {server.ErrorOf(fetch)}");
        phaseFailed = true;
        return false;
    }

    /// <summary>Checks every name of the phase before anything is fetched; one bad name refuses the whole list.</summary>
    private bool BeginPhase(List<string> names)
    {
        staging ??= new UpdateStaging(DataRoot, services.StagingProbe);
        foreach (var name in names.Append(version).Append(files))
        {
            var why = staging.CheckName(name);
            if (why is null)
                continue;
            Log.Error($"update: refused file list entry \"{Printable(name)}\": {why}; nothing of this update is written");
            phaseFailed = true;
            return false;
        }
        staging.Begin();
        phaseFiles.Clear();
        phaseFiles.AddRange(names.Distinct());
        phaseFiles.Add(version);
        phaseFiles.Add(files);
        return true;
    }

    /// <summary>Writes a fetched file into the staging folder; a failed fetch marks the phase failed and writes nothing.</summary>
    private bool Stage(WebFetch fetch, string name)
    {
        if (phaseFailed)
        {
            fetch.Release();
            return false;
        }
        if (!Fetched(fetch, name))
            return false;
        try
        {
            AssetManager.instance.WriteFile(staging!.StagedPath(name), fetch.Bytes ?? Array.Empty<byte>());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"update: writing {name} failed: {e.Message}");
            phaseFailed = true;
            return false;
        }
        finally
        {
            fetch.Release();
        }
        return true;
    }

    /// <summary>Moves a complete phase into place, or drops a failed one and says so on the panel.</summary>
    private void FinishPhase(string failedText)
    {
        if (!phaseFailed)
        {
            try
            {
                staging!.Commit(phaseFiles, new[] { version, files });
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"update: moving the new files into place failed: {e.Message}");
                phaseFailed = true;
            }
        }
        // Once the journal is written the new set is decided: its staged files stay for the next start
        // to move. Before that, nothing staged may reach the stored set.
        if (staging is { HasJournal: false })
            staging.Abandon();
        SetText(desc, failedText);
    }

    private static bool IsHttps(string url) =>
        url.EndsWith('/') && Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps;

    private static string Printable(string s) => string.Concat(s.Select(c => c < 32 ? $"\\x{(int)c:x2}" : c.ToString()));
}
