/*
 * Drives ClientProxy's hot-fix load frame by frame in a shell world and checks what reaches the
 * hot-fix domain. A typical test writes "tova_hot" under the persistent or packaged root, sets
 * _makeDomain, creates the proxy, starts the load and steps frames until its task is done. The
 * factory stores the domain it makes in _recording, whose call list then shows the order of
 * "Main", "Update" and message calls. Log text captured in _log tells a load that worked from one
 * that failed, because the calls are recorded either way.
 */
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;
using Tova.HotFix;

namespace Tova.Shell.Tests.startup;

public sealed class ClientProxyLoadTests : IDisposable
{
    /// <summary>
    /// Proof that the sample's Main really ran: the recorder notes a "Main" call even after a
    /// failed load, so the call list alone cannot show it.
    /// </summary>
    private const string SampleMainLine = "HotFacade.Main: sample game logic started";

    private readonly ShellWorld _shell;
    /// <summary>
    /// Field initializers run before the constructor body, so capture is already on when the shell
    /// world is built.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();
    private RecordingDomain? _recording;
    private IHotFixDomain? _real;
    // What the installed domain factory makes; a test may change it before the load starts.
    private Func<IHotFixDomain> _makeDomain;

    public ClientProxyLoadTests()
    {
        // Both fields are filled when the factory runs, so they stay null until a load has
        // started.
        _makeDomain = () => _recording = new RecordingDomain(_real = new HotFixDomain(0));
        // The lambda reads _makeDomain at call time; passing the field's value here would freeze
        // the default and ignore what a test assigns later.
        _shell = new ShellWorld(new ShellServices { StartUp = false, DomainFactory = () => _makeDomain() });
    }

    public void Dispose()
    {
        _log.Dispose();
        _shell.Dispose();
    }

    private ClientProxy NewProxy() => new GameObject(_shell.World, "ClientProxy").AddComponent<ClientProxy>();

    /// <summary>
    /// Starts with the two letters of an executable's header but has no valid image behind them, so
    /// a file is found and fetched yet fails to load.
    /// </summary>
    private static readonly byte[] Damaged = "MZ but not really an assembly"u8.ToArray();

    public enum Copy
    {
        None,
        Valid,
        Damaged,
    }

    /// <summary>
    /// Five cases for each backend. A damaged persistent copy beside a valid packaged one expects
    /// false: the choice depends on which file exists, and there is no second try with the packaged
    /// copy.
    /// </summary>
    public static TheoryData<string, Copy, Copy, bool> Sources()
    {
        var data = new TheoryData<string, Copy, Copy, bool>();
        foreach (var backend in HotFixBackends.Names)
        {
            // persistent, packaged, sample's Main ran
            data.Add(backend, Copy.Valid, Copy.Damaged, true);
            data.Add(backend, Copy.Damaged, Copy.Valid, false);
            data.Add(backend, Copy.None, Copy.Valid, true);
            data.Add(backend, Copy.None, Copy.Damaged, false);
            data.Add(backend, Copy.None, Copy.None, false);
        }
        return data;
    }

    /// <summary>
    /// Follows one load from before the start to three frames after its end. The same "Main" and
    /// "Update" calls are expected in each row; the rows differ in the log text and in whether the
    /// sample counts its updates.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void The_persistent_copy_wins_and_Main_then_Update_run_whatever_the_load_gave(string backend, Copy persistent, Copy packaged, bool sampleRan)
    {
        _makeDomain = () => _recording = new RecordingDomain(_real = HotFixBackends.Create(backend));
        Put(_shell.Persistent, persistent);
        Put(_shell.Packaged, packaged);
        var proxy = NewProxy();
        _shell.World.Step();
        // A frame has passed with the component alive, yet the domain is not made until the load
        // is started.
        Assert.Null(proxy.Appdomain);

        var task = proxy.StartHotFixLoadForTests();
        Assert.NotNull(_recording);
        Assert.Same(_recording, proxy.Appdomain);
        Assert.False(task.IsDone); // the fetch completes in a later frame's fetch phase
        Assert.False(proxy.HotInit);

        _shell.StepUntil(() => task.IsDone);
        Assert.Equal(FrameTaskState.Finished, task.State);
        Assert.True(proxy.HotInit);
        // One load attempt is counted even in the row with no copy at all, where the fetch found
        // no file.
        Assert.Equal(1, _recording!.LoadCount);
        Assert.Equal(new[] { "Main" }, _recording.Calls.Select(c => c.Method));
        Assert.Equal(sampleRan, _log.Contains(SampleMainLine, LogLevel.Info));

        var loadFailed = _log.Contains(ClientProxy.LoadFailedText, LogLevel.Error);
        // Exactly one of the two texts may appear: the sample's line, or the load failure.
        Assert.Equal(!sampleRan, loadFailed);
        if (persistent == Copy.None && packaged == Copy.None)
        {
            // The URL was the packaged base path followed by the name; its error comes before the load failure.
            var errors = _log.Messages(LogLevel.Error).ToList();
            var fetchError = errors.FindIndex(m => m == $"file not found: {_shell.Packaged}/tova_hot");
            // FindIndex gives -1 for no match, and -1 would pass the order check below, so
            // presence has to be checked first.
            Assert.True(fetchError >= 0, string.Join("\n", errors));
            Assert.True(fetchError < errors.FindIndex(m => m.Contains(ClientProxy.LoadFailedText, StringComparison.Ordinal)));
        }

        // From the next frame on, every frame forwards "Update" once, loaded or not.
        _shell.World.StepFrames(3);
        Assert.Equal(new[] { "Main", "Update", "Update", "Update" }, _recording.Calls.Select(c => c.Method));
        Assert.All(_recording.Calls, c => Assert.Equal("HotFacade", c.Type));
        Assert.All(_recording.Calls, c => Assert.Empty(c.Args));
        // Asks the wrapped domain directly, so this query does not join the recorded calls; three
        // forwarded frames must give a count of 3.
        if (sampleRan)
            Assert.Equal(3, (int)_real!.Invoke("HotFacade", "GetUpdateCount", null)!);
    }

    /// <summary>
    /// The callback samples HotInit while "Main" is running. The value is nullable so that a "Main"
    /// that never ran leaves null, which Assert.True rejects.
    /// </summary>
    [Fact]
    public void Main_runs_with_the_forward_already_on_and_nothing_is_forwarded_before()
    {
        ShellWorld.Write(_shell.Packaged, "tova_hot", ShellWorld.SampleHotFix());
        var proxy = NewProxy();
        bool? runningDuringMain = null;
        _makeDomain = () => _recording = new RecordingDomain
        {
            OnInvoke = c =>
            {
                if (c.Method == "Main")
                    runningDuringMain = proxy.HotInit;
                return null;
            },
        };

        // Frames that pass before the load starts must leave no trace, so the first recorded call
        // can still be "Main".
        _shell.World.StepFrames(3);
        var task = proxy.StartHotFixLoadForTests();
        _shell.StepUntil(() => task.IsDone);
        _shell.World.StepFrames(2);

        // However fast the fetch was, the first call is "Main" and "Update" only follows it.
        Assert.True(runningDuringMain);
        Assert.Equal("Main", _recording!.Calls[0].Method);
        Assert.Equal(2, _recording.Of("Update").Count());
    }

    /// <summary>
    /// Each invocation throws. The exception from "Main" ends the task as Failed, but HotInit is
    /// still true, so two more frames give two "Update" calls although both throw.
    /// </summary>
    [Fact]
    public void What_Main_and_Update_throw_is_logged_by_the_frame_loop_and_the_forward_goes_on()
    {
        var proxy = NewProxy();
        _makeDomain = () => _recording = new RecordingDomain
        {
            OnInvoke = c => throw new InvalidOperationException("hot " + c.Method + " failed"),
        };

        var task = proxy.StartHotFixLoadForTests();
        _shell.StepUntil(() => task.IsDone);
        Assert.Equal(FrameTaskState.Failed, task.State);
        Assert.True(_log.Contains("hot Main failed", LogLevel.Error));
        Assert.True(proxy.HotInit);

        _shell.World.StepFrames(2);
        Assert.Equal(2, _recording!.Of("Update").Count());
        Assert.True(_log.Contains("hot Update failed", LogLevel.Error));
    }

    /// <summary>
    /// The last column is a part of the expected warning, or null where the facade is usable. A
    /// namespaced HotFacade counts as a missing type, and a Main taking string[] as a missing
    /// method.
    /// </summary>
    public static TheoryData<string, string, byte[], string?> Facades()
    {
        var data = new TheoryData<string, string, byte[], string?>();
        foreach (var backend in HotFixBackends.Names)
        {
            data.Add(backend, "a usable facade", FacadeAssemblies.With("HotFacade", "Main"), null);
            data.Add(backend, "no facade type", FacadeAssemblies.With("GameFacade", "Main"), "has no type \"HotFacade\" (in no namespace)");
            data.Add(backend, "the facade in a namespace", FacadeAssemblies.With("Game.HotFacade", "Main"), "has no type \"HotFacade\" (in no namespace)");
            data.Add(backend, "Main with parameters", FacadeAssemblies.With("HotFacade", "Main", typeof(string[])), "\"HotFacade\" has no method \"Main\" without parameters");
            data.Add(backend, "no Main", FacadeAssemblies.With("HotFacade", "Start"), "\"HotFacade\" has no method \"Main\" without parameters");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Facades))]
    public void An_assembly_that_loads_without_a_usable_facade_gets_one_warning_naming_what_was_looked_for(string backend, string what, byte[] assembly, string? warning)
    {
        // The text just labels the row in the test output; the discard counts as a use of the
        // parameter.
        _ = what;
        _makeDomain = () => _recording = new RecordingDomain(_real = HotFixBackends.Create(backend));
        ShellWorld.Write(_shell.Packaged, "tova_hot", assembly);
        var proxy = NewProxy();

        var task = proxy.StartHotFixLoadForTests();
        _shell.StepUntil(() => task.IsDone);
        _shell.World.StepFrames(3);

        Assert.Equal(FrameTaskState.Finished, task.State);
        // The bytes did load, so an unusable facade must be reported as a warning and not as a
        // load failure.
        Assert.False(_log.Contains(ClientProxy.LoadFailedText, LogLevel.Error));
        var warnings = _log.Messages(LogLevel.Warning).Where(m => m.Contains(ClientProxy.NoFacadeText, StringComparison.Ordinal)).ToList();
        if (warning is null)
        {
            Assert.Empty(warnings);
            return;
        }
        var only = Assert.Single(warnings);
        Assert.Contains(warning, only);
        // The domain's own contract is kept: the calls still miss quietly.
        Assert.Equal(new[] { "Main", "Update", "Update", "Update" }, _recording!.Calls.Select(c => c.Method));
    }

    /// <summary>
    /// "early" arrives before the load and is held back. The throwing "Main" must still release the
    /// queue, so "early" comes through first and "late", sent after the release, follows it.
    /// </summary>
    [Fact]
    public void Messages_held_for_Main_are_delivered_when_Main_throws()
    {
        ShellWorld.Write(_shell.Packaged, "tova_hot", FacadeAssemblies.With("HotFacade", "Main"));
        var proxy = NewProxy();
        _makeDomain = () => _recording = new RecordingDomain
        {
            OnInvoke = c => c.Method == "Main" ? throw new InvalidOperationException("hot Main failed") : null,
        };
        var queue = ExternalMessageQueue.Of(_shell.World);
        queue.Deliver("early");

        var task = proxy.StartHotFixLoadForTests();
        _shell.StepUntil(() => task.IsDone);
        queue.Deliver("late");

        Assert.Equal(FrameTaskState.Failed, task.State);
        Assert.True(_log.Contains("hot Main failed", LogLevel.Error));
        Assert.True(queue.Released);
        Assert.Equal(new[] { "early", "late" }, _recording!.Of("OnExternalMessage").Select(c => (string)c.Args[0]!));
    }

    /// <summary>Keeps the streams it is given.</summary>
    private sealed class StreamKeeper : IHotFixDomain
    {
        /// <summary>
        /// Holds the very stream object it was handed, which lets the test see when the proxy
        /// closes it.
        /// </summary>
        public Stream? Assembly;
        public Stream? Symbols;

        public void LoadAssembly(Stream assembly, Stream? symbols, ISymbolReaderProvider? symbolReader)
        {
            Assembly = assembly;
            Symbols = symbols;
            // Runs inside the load call: a symbol reader provider is passed even when the symbol
            // stream is null.
            Assert.IsType<PdbReaderProvider>(symbolReader);
        }

        public object? Invoke(string type, string method, object? instance, params object?[]? args) => null;
    }

    /// <summary>
    /// Reads CanRead, which turns false once a MemoryStream is disposed, to tie the stream's
    /// lifetime to the component's and not to the end of the load.
    /// </summary>
    [Fact]
    public void The_assembly_stream_stays_open_until_the_component_is_destroyed()
    {
        var bytes = ShellWorld.SampleHotFix();
        ShellWorld.Write(_shell.Persistent, "tova_hot", bytes);
        var keeper = new StreamKeeper();
        _makeDomain = () => keeper;
        var proxy = NewProxy();

        var task = proxy.StartHotFixLoadForTests();
        _shell.StepUntil(() => task.IsDone);
        Assert.Null(keeper.Symbols);
        var stream = Assert.IsType<MemoryStream>(keeper.Assembly);
        Assert.Equal(bytes, stream.ToArray());

        _shell.World.StepFrames(5);
        Assert.True(stream.CanRead);

        EngineObject.DestroyImmediate(proxy);
        Assert.False(stream.CanRead);
        // The domain is not unloaded.
        Assert.Same(keeper, proxy.Appdomain);
    }

    /// <summary>
    /// At this point there is neither a domain nor an assembly stream, so teardown has to cope with
    /// both being absent and log no error.
    /// </summary>
    [Fact]
    public void Destroying_the_component_before_loading_touches_nothing()
    {
        var proxy = NewProxy();
        Assert.Same(proxy, ClientProxy.Instance);
        _shell.World.Step();

        EngineObject.DestroyImmediate(proxy.GameObject);

        Assert.Empty(_log.Messages(LogLevel.Error));
        Assert.Null(proxy.Appdomain);
    }

    /// <summary>
    /// None writes nothing, leaving the root without the file; that is what sends the load to the
    /// other root.
    /// </summary>
    private static void Put(string root, Copy copy)
    {
        if (copy != Copy.None)
            ShellWorld.Write(root, "tova_hot", copy == Copy.Valid ? ShellWorld.SampleHotFix() : Damaged);
    }
}
