using System.Diagnostics;
using System.Net;
using System.Numerics;
using Tova.Engine.App;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Input;
using Tova.Engine.Logging;
using Tova.Engine.Prefs;
using Tova.Engine.UI;
using Tova.Cli.Serve;
using Tova.Engine.Web;
using Tova.HotFix;
using Tova.Sample.Server;
using Tova.TestShared;

namespace Tova.Desktop.Tests.Sample;

/// <summary>
/// The sample game composed as the executable composes it, on a stepped clock with the engine's
/// injected pointer, on a copy of the packaged set, against the sample game server in this process.
/// </summary>
internal sealed class HeadlessPlayer : PointerDriver, IDisposable
{
    private readonly HeadlessPointer _pointer = new();
    private readonly StringWriter _serverLog = new();
    private readonly LogCapture _log;
    private readonly DevServer _updateServer;
    private int _lastStepStart;

    /// <param name="withServer">Whether the sample game server runs from the start (else its port is free).</param>
    /// <param name="settings">Changes to the settings the game runs with.</param>
    /// <param name="data">A data directory of an earlier run to continue with, instead of a fresh one.</param>
    /// <param name="domain">The hot-fix domain to run the game logic in, instead of the executable's.</param>
    public HeadlessPlayer(bool withServer = true, Func<Settings, Settings>? settings = null, string? data = null, Func<IHotFixDomain>? domain = null)
    {
        SingletonResets.ResetAllForTests();
        ClientProxy.ResetForTests();
        Root = Directory.CreateTempSubdirectory("tova-play-").FullName;
        UpdateLoop.CopyTree(UpdateLoop.PackagedSet(), Packaged);
        if (data is not null)
            UpdateLoop.CopyTree(data, Data);
        Directory.CreateDirectory(Data);
        GameServerPort = UpdateLoop.FreePort();
        if (withServer)
            StartServer();
        // The update server holds the same set as the package (nothing to download) and the game's news.
        UpdateLoop.CopyTree(UpdateLoop.PackagedSet(), Path.Combine(Root, "site", "android"));
        var updatePort = UpdateLoop.FreePort();
        _updateServer = DevServer.StartAsync(Path.Combine(Root, "site"), updatePort, Path.Combine(Root, "certs")).GetAwaiter().GetResult();
        _log = Tova.Engine.Logging.Log.Capture();
        World = new World(new WorldOptions
        {
            Clock = new SteppedClock(),
            Application = new Application(Packaged, Data),
            Preferences = new Preferences(Data),
        });
        World.Pointer = _pointer;
        World.Http = new HttpService("localhost", HttpService.LoadPem(_updateServer.CertificatePath));
        var chosen = new Settings
        {
            UpdateUrl = $"https://localhost:{updatePort}/android/",
            GameServerPort = GameServerPort,
        };
        chosen = settings?.Invoke(chosen) ?? chosen;
        App.ComposeShell(World, chosen, domain is null ? null : services => services with { DomainFactory = domain });
        App.LoadFirstScene(World);
    }

    public string Root { get; }

    public string Packaged => Path.Combine(Root, "packaged");

    public string Data => Path.Combine(Root, "data");

    public GameServer? Server { get; private set; }

    public int GameServerPort { get; }

    /// <summary>Starts the sample game server on <see cref="GameServerPort"/>.</summary>
    public void StartServer()
    {
        Server = new GameServer(new IPEndPoint(IPAddress.Loopback, GameServerPort), TextWriter.Synchronized(_serverLog));
        Server.Start();
    }

    /// <summary>
    /// Blocks on test-side async work (servers starting and stopping) with no synchronisation context:
    /// the game's main-thread context is this thread's while the world runs, and only a frame drains it.
    /// </summary>
    private static void WithoutContext(Func<Task> work)
    {
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            work().GetAwaiter().GetResult();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    /// <summary>Stops the sample game server, closing the game's connection.</summary>
    public void StopServer()
    {
        WithoutContext(() => Server?.DisposeAsync().AsTask() ?? Task.CompletedTask);
        Server = null;
    }

    /// <summary>The text of the label at <paramref name="path"/>.</summary>
    public string Text(string path) => Node(path).GetComponent<Label>()?.Text ?? throw new InvalidOperationException($"no label at {path}");

    /// <summary>Whether the object at <paramref name="path"/> is active in the scene.</summary>
    public bool IsShown(string path) => Node(path).GameObject.ActiveInHierarchy;

    private Transform Node(string path)
    {
        var slash = path.IndexOf('/');
        var top = World.Find(slash < 0 ? path : path[..slash]) ?? throw new InvalidOperationException($"no object {path}");
        return (slash < 0 ? top.Transform : top.Transform.Find(path[(slash + 1)..])) ?? throw new InvalidOperationException($"no object {path}");
    }

    public override World World { get; }

    public override HeadlessPointer Pointer => _pointer;

    public IReadOnlyList<string> Log => _log.Messages().ToList();

    public string ServerLog => _serverLog.ToString();

    /// <summary>Where a scene object is on screen: the centre of its rectangle, in screen pixels (y up).</summary>
    public Vector2 ScreenPoint(string path)
    {
        var node = Node(path);
        if (node is not RectTransform rect || !node.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"no active UI object at {path}; log: {string.Join("\n", Log.TakeLast(20))}");
        var corners = rect.GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2;
        return new Vector2(centre.X, centre.Y);
    }

    /// <summary>
    /// Runs one step; returns the screen points its gesture used and the notices asked for by its end
    /// (for replaying it elsewhere).
    /// </summary>
    public (Vector2 From, Vector2 To, int Notices) Play(PlayStep step)
    {
        // A step without a gesture waits for something the game does by itself, which may have happened
        // during the step before.
        var seen = step.Gesture == Gesture.None ? _lastStepStart : Log.Count;
        _lastStepStart = Log.Count;
        Vector2 from = default, to = default;
        switch (step.Gesture)
        {
            case Gesture.Click:
                from = to = ScreenPoint(step.From!);
                Click(from.X, from.Y);
                break;
            case Gesture.Drag:
                from = ScreenPoint(step.From!);
                to = ScreenPoint(step.To!);
                Drag(from, to, steps: 6);
                break;
        }
        if (step.Gesture == Gesture.Settle)
            RunUntil(() => PlayThrough.NoticesGone(Log) == PlayThrough.NoticesAsked(Log), step.WaitFor);
        else
            RunUntil(() => Log.Skip(seen).Any(l => l.Contains(step.WaitFor, StringComparison.Ordinal)), step.WaitFor);
        return (from, to, PlayThrough.NoticesAsked(Log));
    }

    /// <summary>Steps frames until <paramref name="done"/>; the network and file reads finish on other threads meanwhile.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        // A guard against a hang, not a measured time: the frames are stepped, not waited for.
        var guard = Stopwatch.StartNew();
        while (!done())
        {
            if (guard.Elapsed > TimeSpan.FromSeconds(30))
                Assert.Fail($"the game never logged \"{what}\"; its last lines:\n{string.Join("\n", Log.TakeLast(30))}");
            Frame();
            Thread.Yield();
        }
        // Let the answer's effects (tweens, layout) settle before the next gesture.
        for (var i = 0; i < 30; i++)
            Frame();
    }

    public void Dispose()
    {
        World.Dispose();
        _log.Dispose();
        StopServer();
        WithoutContext(() => _updateServer.DisposeAsync().AsTask());
        ClientProxy.ResetForTests();
        SingletonResets.ResetAllForTests();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
