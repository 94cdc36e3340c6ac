using System.Collections;
using Tova.Engine.Bundles;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.UI;
using Tova.Engine.Web;

/// <summary>
/// The resource-update panel: compares the version files of the server, the persistent data directory
/// and the package, then copies the packaged set (first run), downloads the changed files of a newer set,
/// or shows the prompt that a newer package is needed. Both phases run the one routine of
/// UpdateView.Phase.cs: every file checked against its list entry, all-or-nothing through
/// <see cref="UpdateStaging"/>; a failure stops the phase visibly and the stored set stays as it was.
/// </summary>
public partial class UpdateView : Component
{
    /// <summary>Shown when a phase stops on a failure; the next start repeats it.</summary>
    public const string CopyFailedText = "资源初始化失败，请重新启动游戏";
    public const string DownloadFailedText = "资源更新失败，请检查网络后重新启动游戏";
    public const string ServerUnreachableText = "无法连接更新服务器，使用本地资源";
    public const string NoSpaceText = "存储空间不足，请清理空间后重新启动游戏";
    public const string SetRefusedText = "更新资源未通过签名校验，继续使用本地资源";

    /// <summary>The most bytes a version file may have; a longer one fails its fetch.</summary>
    public const int VersionFileLimit = 1024;

    /// <summary>The most bytes a file list may have; a longer one fails its fetch.</summary>
    public const int FileListLimit = 8 << 20;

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

    // The text of the stored version file once there is one (read, or written by the first-run copy).
    private string? storedVersion;
    private UpdateFetcher? fetcher;
    private ShellServices services = null!;

    /// <summary>Time for the quiet-time watch, the rate window, retries and the speed shown: the world's, which tests step.</summary>
    private TimeProvider Time => GameObject.World.TimeProvider;

    /// <summary>Free bytes on the volume of a folder; tests give a figure of their own.</summary>
    internal Func<string, long> FreeSpace { get; set; } = path => new DriveInfo(path).AvailableFreeSpace;

    /// <summary>The fetch queue, made on first use so that the settings and <see cref="Time"/> in force then apply.</summary>
    private UpdateFetcher Fetcher => fetcher ??= new UpdateFetcher(GameObject.World, Time,
        services.Settings.UpdateStallSeconds, services.Settings.UpdateMinBytesPerSecond, services.Settings.UpdateParallel);

    private GameObject? Node(string path) => GameObjectUtil.GetChild(GameObject, path);

    private void Show(string path, bool shown) => Node(path)?.SetActive(shown);

    private static AssetPath Paths => AssetPath.Instance;

    private string DataRoot => GameObject.World.Application.PersistentDataDirectory;

    protected override void OnCreated()
    {
        services = ShellServices.Of(GameObject.World);
        updateUrl = services.Settings.UpdateUrl;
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
        bytesLabel = GameObjectUtil.GetChildComponent<Label>(GameObject, "Panel/update/bytes");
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
        SetText(bytesLabel, "");
    }

    protected override void OnTick()
    {
        fetcher?.Check();
        ShowBytes();
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }

    /// <summary>The whole update; start-up waits for it.</summary>
    public IEnumerator StartLoad()
    {
        FinishInterruptedCommit();
        Show("Panel", true);
        var serverVersion = StartServerVersion();
        if (Paths.LocalFileExistEx(version))
        {
            foreach (var step in Inline(ReadLocalVersion()))
                yield return step;
        }
        else
        {
            foreach (var step in Inline(FirstRunCopy()))
                yield return step;
            if (phaseFailed)
            {
                yield return HoldNotice();
                yield break;
            }
        }
        SetText(versionText, "version：v" + localVersionStr);
        var packageVersion = FetchText(Paths.streamingAssetsPath + version, version, watched: false);
        yield return packageVersion;
        if (serverVersion is not null)
            yield return serverVersion;
        if (!ServerAnswered(serverVersion))
        {
            UseStoredSetWithoutServer();
            yield return HoldNotice();
            yield break;
        }
        if (Decide(serverVersion!.Text, packageVersion.Text) is not { } code)
            yield break;
        foreach (var step in Inline(Act(code, serverVersion.Text)))
            yield return step;
    }

    /// <summary>Step 1: a commit cut off at the last start is finished before anything reads the set.</summary>
    private void FinishInterruptedCommit()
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
    }

    /// <summary>
    /// Step 2: the server's version file. Its answer is needed only for the decision: a first-run copy does
    /// not wait for it, so a server that never answers holds up nothing but the decision, and that for a
    /// bounded time.
    /// </summary>
    private UpdateFetch? StartServerVersion()
    {
        if (IsHttps(updateUrl))
            return FetchText(updateUrl + version, version, watched: true);
        Log.Error($"update: the update URL must be an https:// URL ending in \"/\", not \"{updateUrl}\"; nothing is fetched from it");
        return null;
    }

    /// <summary>Step 3, a later start: the stored version text.</summary>
    private IEnumerator ReadLocalVersion()
    {
        var local = FetchText(Paths.localPath + version, version, watched: false);
        yield return local;
        if (local.Error.Length == 0)
            storedVersion = localVersionStr = local.Text;
        else
            Log.Error($"update: the stored {version} could not be read: {local.Error}");
    }

    /// <summary>Step 3, the first run: the packaged set is copied into the data directory.</summary>
    private IEnumerator FirstRunCopy()
    {
        // The panel's set-up may run after this first step, in the same frame: touch the labels from the next one.
        yield return null;
        Debug(" begin copy file ===========");
        Show("Panel/download", false);
        Show("Panel/update", true);
        SetText(desc, "资源解析中(此过程不消耗流量)");
        SetText(versionText, "version：v" + localVersionStr);
        yield return StartTask(beginCopyLocalAssets());
    }

    private bool ServerAnswered(UpdateFetch? serverVersion)
    {
        if (serverVersion is null)
            return false;
        if (serverVersion.Error.Length == 0)
            return true;
        Log.Warning($"update: the update server's {version} could not be fetched ({updateUrl + version}): {Fetcher.ErrorOf(serverVersion)}");
        return false;
    }

    /// <summary>
    /// Step 4 without a server: no download; the game starts with the stored set, and the panel says so
    /// (the status text lives in the progress group, which stays shown for it).
    /// </summary>
    private void UseStoredSetWithoutServer()
    {
        Show("Panel/download", false);
        Show("Panel/update", true);
        SetText(desc, ServerUnreachableText);
        AssetManager.instance.versionInfo = storedVersion ?? localVersionStr;
    }

    /// <summary>Step 5: the decision, logged; null when a version text does not parse.</summary>
    private int? Decide(string serverText, string packageText)
    {
        int code;
        try
        {
            code = checkState(serverText, localVersionStr, packageText);
        }
        catch (FormatException e)
        {
            Log.Error($"update stopped: {e.Message}; the stored set stays in use");
            Show("Panel/update", false);
            return null;
        }
        Log.Info("StartLoad state: " + code);
        return code;
    }

    /// <summary>Step 6: what the decision says.</summary>
    private IEnumerator Act(int code, string serverText)
    {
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
                    // The stored set stays in force, and the panel and the asset manager say which it is.
                    AssetManager.instance.versionInfo = storedVersion ?? localVersionStr;
                    SetText(versionText, "version：v" + localVersionStr);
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
        var oldList = "";
        if (refresh)
        {
            var local = FetchText(Paths.localPath + files, files, watched: false);
            yield return local;
            oldList = local.Error.Length == 0 ? local.Text : "";
        }
        var newList = FetchText(Paths.streamingAssetsPath + files, files, watched: false);
        yield return newList;
        foreach (var step in Inline(RunPhase(PackageSource(refresh), newList, refresh ? oldList : null)))
            yield return step;
    }

    /// <summary>The download phase: the changed files of the server's set.</summary>
    public IEnumerator beginUpdate()
    {
        var oldList = "";
        if (Paths.LocalFileExistEx(files))
        {
            var local = FetchText(Paths.localPath + files, files, watched: false);
            yield return local;
            oldList = local.Error.Length == 0 ? local.Text : "";
        }
        var newList = FetchText(updateUrl + files, files, watched: true);
        if (!Trust.Signed)
        {
            yield return newList;
            foreach (var step in Inline(RunPhase(ServerSource(), newList, oldList)))
                yield return step;
            yield break;
        }
        // A signed set: the version file, the list and the signature are checked together before any
        // file is fetched; the version file staged is the one that was checked.
        var signedVersion = FetchText(updateUrl + version, version, watched: true);
        var signature = Fetcher.Start(SetSignature.FileName, new DownloadOrder
        {
            Url = updateUrl + SetSignature.FileName,
            MaxLength = SetSignature.MaxLength,
        }, watched: true);
        yield return newList;
        yield return signedVersion;
        yield return signature;
        if (Fetched(newList) && Fetched(signedVersion) && SignedSetRefusal(newList, signedVersion, signature) is { } why)
        {
            Log.Error($"update refused: {why}; nothing of it is fetched and the stored set {storedVersion ?? localVersionStr} stays in use");
            phaseFailed = true;
            refused = true;
        }
        foreach (var step in Inline(RunPhase(ServerSource(), newList, oldList, signedVersion)))
            yield return step;
    }

    private SetTrust? trust;

    /// <summary>The key server sets are checked with, found once per start; the log says which (or that there is none).</summary>
    private SetTrust Trust
    {
        get
        {
            if (trust is not null)
                return trust;
            trust = SetTrust.Load(services.Settings.UpdatePublicKeyPem, GameObject.World.Application.PackagedAssetsDirectory);
            Log.Info(trust.Signed
                ? $"update: server sets must be signed with the key of {trust.Source}"
                : "update: no update key in the package or the settings; server sets are taken unsigned");
            return trust;
        }
    }

    /// <summary>Why the fetched set is not taken (the signature fetch failing included), or null.</summary>
    private string? SignedSetRefusal(UpdateFetch newList, UpdateFetch signedVersion, UpdateFetch signature)
    {
        if (Trust.BrokenKey is { } broken)
            return broken;
        if (signature.Error.Length > 0 && !Fetcher.Stalled)
            return $"{SetSignature.FileName} could not be fetched ({Fetcher.ErrorOf(signature)}), and this game takes only signed sets";
        if (!Fetched(signature))
            return null;
        return Trust.Refusal(signedVersion.Bytes ?? [], newList.Bytes ?? [], signature.Bytes ?? [], storedVersion, Time.GetUtcNow());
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

    private IEnumerator StarDownloadAndWriteFile(string name) => StageListed(name);

    private void OnFileDownloadAndWriteEnd()
    {
        current++;
        updatePanelInfo();
        if (current >= total)
            fileDownloadOk = true;
    }

    private IEnumerator StartCopyFile(string name) => StageListed(name);

    private void OnFileCopyEnd()
    {
        current++;
        updatePanelInfo();
        if (current >= total)
            fileCopyOk = true;
    }

    /// <summary>
    /// A step's routine run inside the calling task: what it yields is yielded by the caller, so the step
    /// costs no extra frame to hand back, as a task of its own would.
    /// </summary>
    private static IEnumerable<object?> Inline(IEnumerator routine)
    {
        while (routine.MoveNext())
            yield return routine.Current;
    }

    private static bool IsHttps(string url) =>
        url.EndsWith('/') && Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps;

    private static string Printable(string s) => string.Concat(s.Select(c => c < 32 ? $"\\x{(int)c:x2}" : c.ToString()));
}
