using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Tova.Cli.Serve;
using Tova.Engine.App;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;
using Tova.Engine.Scenes;
using Tova.Engine.UI;
using Microsoft.Extensions.Time.Testing;
using Tova.Engine.Web;
using Tova.HotFix;
using Tova.TestShared;

namespace Tova.Shell.Tests.update;

/// <summary>A resource set as the content tool lays it out: the files, "files.txt" (name|md5|size) and "version.txt".</summary>
internal static class ResourceSet
{
    /// <summary><paramref name="count"/> files: "tova_hot" and bundle-like names under "data", each of <paramref name="size"/> bytes drawn from <paramref name="seed"/>.</summary>
    public static Dictionary<string, byte[]> Make(int count, int seed, int size = 3000)
    {
        var random = new Random(seed);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var name = i == 0 ? "tova_hot" : "data/" + Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("bundle" + i)));
            var bytes = new byte[size];
            random.NextBytes(bytes);
            files[name] = bytes;
        }
        return files;
    }

    public static string Stamp(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string List(IReadOnlyDictionary<string, byte[]> files) =>
        string.Concat(files.Select(f => $"{f.Key}|{Stamp(f.Value)}|{f.Value.Length}\n"));

    /// <summary>Writes the set into <paramref name="dir"/>; <paramref name="list"/> replaces the list text made from the files.</summary>
    public static void Write(string dir, string version, IReadOnlyDictionary<string, byte[]> files, string? list = null)
    {
        foreach (var (name, bytes) in files)
            ShellWorld.Write(dir, name, bytes);
        ShellWorld.Write(dir, "files.txt", Encoding.UTF8.GetBytes(list ?? List(files)));
        ShellWorld.Write(dir, "version.txt", Encoding.UTF8.GetBytes(version));
    }

    /// <summary>
    /// Every file under <paramref name="dir"/> with its bytes, except the log and analytics files the shell
    /// writes beside the set and the update's own folder (staged files that wait for a later try).
    /// </summary>
    public static SortedDictionary<string, byte[]> Snapshot(string dir)
    {
        var all = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (!Directory.Exists(dir))
            return all;
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(dir, f).Replace('\\', '/');
            if (rel is "tova.log" or "analytics.jsonl" || rel.StartsWith(UpdateStaging.FolderName + "/", StringComparison.Ordinal))
                continue;
            all[rel] = File.ReadAllBytes(f);
        }
        return all;
    }

    public static void AssertSame(IDictionary<string, byte[]> expected, IDictionary<string, byte[]> actual)
    {
        Assert.Equal(expected.Keys, actual.Keys);
        foreach (var (name, bytes) in expected)
            Assert.True(bytes.AsSpan().SequenceEqual(actual[name]), $"{name} differs");
    }
}

/// <summary>
/// The update's surroundings: a packaged folder, a persistent data folder and the development update
/// server (HTTPS on loopback, its own certificate) serving a site folder whose "android" folder holds
/// the server's set. Each <see cref="Begin"/> is one start of the game on those folders.
/// </summary>
internal sealed class UpdateRig : IDisposable
{
    private static readonly string s_scene = Path.Combine(AppContext.BaseDirectory, "first-scene.json");

    private readonly DevServer _server;
    private GameStart? _current;

    public UpdateRig()
    {
        Root = Directory.CreateTempSubdirectory("tova-update-").FullName;
        Directory.CreateDirectory(Packaged);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(ServerSet);
        Port = FreePort();
        _server = DevServer.StartAsync(Path.Combine(Root, "site"), Port, CertificateFolder, line => Requests.Enqueue(line))
            .GetAwaiter().GetResult();
    }

    public string Root { get; }

    public string Packaged => Path.Combine(Root, "packaged");

    public string Data => Path.Combine(Root, "data");

    /// <summary>The folder the server's set lives in: the update URL's "android" folder.</summary>
    public string ServerSet => Path.Combine(Root, "site", "android");

    public string CertificateFolder => Path.Combine(Root, "certs");

    public string CertificatePath => _server.CertificatePath;

    public int Port { get; }

    public string UpdateUrl => $"https://localhost:{Port}/android/";

    /// <summary>What the server answered: "200 GET /android/version.txt" and so on.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>The server paths fetched with any status, in order (without the range a request asked for).</summary>
    public List<string> Fetched() => Requests.Select(r => System.Text.RegularExpressions.Regex.Replace(r.Split(' ', 3)[2], @" \(bytes=[^)]*\)$", "")).ToList();

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// One start of the game: fresh shell statics, a world on the rig's folders whose HTTP service trusts
    /// the server's certificate for localhost (unless <paramref name="http"/> says otherwise), and the
    /// first scene of the executable. The scene's start-up component runs the whole start-up only with
    /// <paramref name="startUp"/>; otherwise the test drives <see cref="UpdateView.StartLoad"/> itself.
    /// </summary>
    public GameStart Begin(bool startUp = false, HttpService? http = null, string? updateUrl = null, Func<ShellSettings, ShellSettings>? settings = null)
    {
        _current?.Dispose();
        Requests.Clear();
        var shell = new ShellSettings { UpdateUrl = updateUrl ?? UpdateUrl, StoreUrl = GameStart.StoreUrl };
        _current = new GameStart(this, startUp, http ?? new HttpService("localhost", HttpService.LoadPem(CertificatePath)), settings?.Invoke(shell) ?? shell);
        return _current;
    }

    internal static void ResetStatics()
    {
        SingletonResets.ResetAllForTests();
        ClientProxy.ResetForTests();
        Util.ResetForTests();
    }

    internal static void RegisterComponents()
    {
        EngineComponents.Register(ComponentRegistry.Shared);
        ShellComponents.Register();
        ComponentRegistry.Shared.Register<ClientProxy>().Register<UpdateView>();
    }

    internal static string SceneFile => s_scene;

    public void Dispose()
    {
        _current?.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One start of the game made by <see cref="UpdateRig.Begin"/>.</summary>
internal sealed class GameStart : IDisposable
{
    public GameStart(UpdateRig rig, bool startUp, HttpService http, ShellSettings settings)
    {
        UpdateRig.ResetStatics();
        Log = Engine.Logging.Log.Capture();
        // Frames and the update's stall watch share one fake time: a stall is stepped past, not waited for.
        Clock = new FakeClock();
        World = new World(Clock.Options(new Application(rig.Packaged, rig.Data)));
        new ShellServices { Settings = settings, StartUp = startUp, DomainFactory = () => Domain }.Install(World);
        World.Http = http;
        World.Application.UrlOpener = uri => Opened.Add(uri);
        UpdateRig.RegisterComponents();
        World.LoadScene(SceneDocument.Load(UpdateRig.SceneFile));
        View = World.Find("UIUpdate")!.GetComponent<UpdateView>()!;
    }

    /// <summary>The world's time: each frame moves it by the frame's step, and a test may move it further.</summary>
    public FakeTimeProvider Time => Clock.Time;

    public const string StoreUrl = "https://store.test/tova?id=1";

    public World World { get; }

    public FakeClock Clock { get; }

    public LogCapture Log { get; }

    public UpdateView View { get; }

    public RecordingDomain Domain { get; } = new();

    public List<Uri> Opened { get; } = new();

    /// <summary>Each new text of the counter, in the order shown.</summary>
    public List<string> Counts { get; } = new();

    public GameObject Node(string path) => View.Transform.Find(path)!.GameObject;

    public T Element<T>(string path) where T : Component => Node(path).GetComponent<T>()!;

    public string Desc => Element<Label>("Panel/update/desc").Text;

    public string Count => Element<Label>("Panel/update/count").Text;

    public string VersionLabel => Element<Label>("Panel/Image/version").Text;

    public float Fill => Element<Image>("Panel/update/progress").FillAmount;

    public bool Shown(string path) => Node(path).ActiveSelf;

    /// <summary>Starts the update as start-up does (in the same frame as the panel's first tick) and runs frames until it ends.</summary>
    public FrameTask RunStartLoad(Action? eachFrame = null, int maxFrames = 3000)
    {
        var task = View.StartTask(View.StartLoad());
        StepUntil(() => task.IsDone, eachFrame, maxFrames);
        Assert.Equal(FrameTaskState.Finished, task.State);
        return task;
    }

    /// <summary>Frames until <paramref name="done"/>, noting each new count; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> done, Action? eachFrame = null, int maxFrames = 3000) =>
        World.StepUntil(done, maxFrames, eachFrame: () =>
        {
            var count = Count;
            if (Counts.Count == 0 ? count.Length > 0 : Counts[^1] != count)
                Counts.Add(count);
            eachFrame?.Invoke();
        }, why: () => "log:\n" + string.Join("\n", Log.Messages()));

    public void Dispose()
    {
        World.Dispose();
        Log.Dispose();
        UpdateRig.ResetStatics();
    }
}
