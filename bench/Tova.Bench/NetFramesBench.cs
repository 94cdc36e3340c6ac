using System.Net.Sockets;
using System.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Tova.Engine.Core;
using Tova.HotFix;

/// <summary>
/// Received frames per second through the whole client path — read, cut into frames, posted into
/// the locked queue, drained on this thread into the facade — against a loop that only reads the
/// same bytes from a socket. A loopback peer sends 1,000,000 frames of 64-byte bodies as fast as it can.
/// </summary>
[Config(typeof(Short))]
[MemoryDiagnoser]
public class NetFramesBench
{
    private const int Frames = 1_000_000;
    private const int BodySize = 64;

    private sealed class Short : ManualConfig
    {
        public Short() => AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithWarmupCount(3).WithIterationCount(15).WithId("short"));
    }

    /// <summary>Counts the frames the facade is handed.</summary>
    private sealed class CountingDomain : IHotFixDomain
    {
        public int Received;

        public void LoadAssembly(Stream assembly, Stream? symbols, ISymbolReaderProvider? symbolReader)
        {
        }

        public object? Invoke(string type, string method, object? instance, params object?[]? args)
        {
            if (method == "OnServerMessage")
                Received++;
            return null;
        }
    }

    private byte[] _stream = [];
    private World _world = null!;
    private NetworkManager _manager = null!;
    private CountingDomain _domain = null!;
    private TcpListener? _listener;
    private Socket? _peer;
    private Socket? _plainClient;
    private Thread? _sender;
    private readonly ManualResetEventSlim _go = new();

    [GlobalSetup]
    public void Setup()
    {
        var frame = new byte[2 + BodySize];
        frame[0] = BodySize;
        for (var i = 0; i < BodySize; i++)
            frame[2 + i] = (byte)i;
        _stream = new byte[frame.Length * Frames];
        for (var i = 0; i < Frames; i++)
            frame.CopyTo(_stream, i * frame.Length);
        _world = new World();
        var go = new GameObject(_world, "ClientProxy");
        _domain = new CountingDomain();
        go.AddComponent<ClientProxy>().UseDomainForTests(_domain, running: false);
        _manager = go.AddComponent<NetworkManager>();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    private void Listen()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
    }

    private int Port => ((IPEndPoint)_listener!.LocalEndpoint).Port;

    /// <summary>Accepts the client and readies a sender that starts when the benchmark says go.</summary>
    private void ArmPeer()
    {
        _peer = _listener!.AcceptSocket();
        _peer.NoDelay = true;
        _go.Reset();
        var peer = _peer;
        _sender = new Thread(() =>
        {
            _go.Wait();
            for (var at = 0; at < _stream.Length; at += 65536)
                peer.Send(_stream, at, Math.Min(65536, _stream.Length - at), SocketFlags.None);
        }) { IsBackground = true };
        _sender.Start();
    }

    [IterationSetup(Target = nameof(PlainRead))]
    public void SetupPlain()
    {
        Listen();
        _plainClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _plainClient.Connect(IPAddress.Loopback, Port);
        ArmPeer();
    }

    [IterationSetup(Target = nameof(CutPostDrain))]
    public void SetupShell()
    {
        Listen();
        var connected = false;
        _manager.ConnectServer("127.0.0.1", Port, () => connected = true, null);
        ArmPeer();
        while (!connected)
            _manager.Drain();
        _domain.Received = 0;
    }

    [IterationCleanup]
    public void CleanupIteration()
    {
        _sender?.Join();
        _manager.Disconnect();
        _plainClient?.Dispose();
        _plainClient = null;
        _peer?.Dispose();
        _listener?.Stop();
        NetworkManager.ClearEventsForTests();
    }

    [Benchmark(Baseline = true)]
    public long PlainRead()
    {
        _go.Set();
        var buffer = new byte[32768];
        long total = 0;
        while (total < _stream.Length)
        {
            var n = _plainClient!.Receive(buffer);
            if (n == 0)
                throw new InvalidOperationException("peer closed early");
            total += n;
        }
        return total;
    }

    [Benchmark]
    public int CutPostDrain()
    {
        _go.Set();
        // A main loop: drain, and when nothing was there give the time away as a frame's other work would.
        while (_domain.Received < Frames)
        {
            if (_manager.Drain() == 0)
                Thread.Yield();
        }
        return _domain.Received;
    }
}
