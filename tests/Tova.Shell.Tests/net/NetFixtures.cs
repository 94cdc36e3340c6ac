using System.Diagnostics;
using System.Net.Sockets;
using System.Net;
using Tova.Engine.Core;
using Tova.HotFix;
using Tova.TestShared;

namespace Tova.Shell.Tests.Net;

/// <summary>
/// A world with the start-up object carrying a recording hot-fix domain and the network manager.
/// Every callback and facade call is written to <see cref="Journal"/> with a check that it ran on
/// the test's (main) thread.
/// </summary>
internal sealed class NetScene : IDisposable
{
    public readonly World World = new();
    public readonly RecordingDomain Domain = new();
    public readonly NetworkManager Manager;
    public readonly List<string> Journal = new();
    public readonly int MainThread = Environment.CurrentManagedThreadId;
    public int OffThreadCalls;

    /// <summary>The name resolution the scene's socket client uses; real lookups unless a test answers.</summary>
    public Func<string, IPAddress[]> Resolve = Dns.GetHostAddresses;

    public NetScene()
    {
        NetworkManager.ClearEventsForTests();
        new ShellServices { Resolver = name => Resolve(name) }.Install(World);
        var go = new GameObject(World, "ClientProxy");
        go.AddComponent<ClientProxy>().UseDomainForTests(Domain, running: false);
        Manager = go.AddComponent<NetworkManager>();
        Domain.OnInvoke = call =>
        {
            Note(call.Method == "OnServerMessage" ? "msg:" + Body((ByteBuffer)call.Args[0]!) : call.Method);
            return null;
        };
    }

    public static string Body(ByteBuffer b) => Convert.ToHexString(b.ReadBytes());

    public void Note(string entry)
    {
        if (Environment.CurrentManagedThreadId != MainThread)
            Interlocked.Increment(ref OffThreadCalls);
        lock (Journal)
            Journal.Add(entry);
    }

    public string[] Entries()
    {
        lock (Journal)
            return Journal.ToArray();
    }

    public void Connect(int port, string host = "127.0.0.1") =>
        Manager.ConnectServer(host, port, () => Note("connected"), () => Note("failed"));

    /// <summary>Stores connect callbacks without a real attempt (a name with no addresses posts nothing).</summary>
    public void StoreCallbacks(Action? ok, Action? fail)
    {
        var resolver = Resolve;
        Resolve = _ => [];
        try
        {
            Manager.ConnectServer("nowhere", 1, ok, fail);
        }
        finally
        {
            Resolve = resolver;
        }
    }

    public void StoreCallbacks() => StoreCallbacks(() => Note("connected"), () => Note("failed"));

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after a few seconds.</summary>
    public void StepUntil(Func<bool> done, string what) =>
        World.StepUntil(done, maxFrames: 2000, why: () => $"{what}; journal: {string.Join(", ", Entries())}", arrived: EventsWaiting);

    // Connects, reads and writes finish on network threads and post into the manager's queue.
    private static bool EventsWaiting() => NetworkManager.PendingEvents > 0;

    public void StepUntilEntries(int count) => StepUntil(() => Entries().Length >= count, $"{count} journal entries");

    /// <summary>Runs frames for a while (each waits a moment for network events), for checks that something does not happen.</summary>
    public void StepFor(int milliseconds) => World.StepFor(milliseconds / 1000.0, arrived: EventsWaiting);

    public void Dispose()
    {
        World.Dispose();
        NetworkManager.ClearEventsForTests();
        Assert.Equal(0, OffThreadCalls);
    }
}

/// <summary>The server side of one loopback connection; sends bytes cut wherever the test says.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Task<Socket> _accept;
    private Socket? _socket;

    public LoopbackPeer(IPAddress? address = null)
    {
        _listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        _listener.Start();
        _accept = _listener.AcceptSocketAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Socket Socket => _socket ??= _accept.Wait(TimeSpan.FromSeconds(10)) ? Configure(_accept.Result) : throw new TimeoutException("no client connected");

    private static Socket Configure(Socket s)
    {
        s.NoDelay = true;
        return s;
    }

    /// <summary>Sends each piece on its own, with a pause between, so the client sees separate reads.</summary>
    public void SendPieces(IEnumerable<byte[]> pieces, int pauseMs = 15)
    {
        var first = true;
        foreach (var piece in pieces)
        {
            if (!first)
                Thread.Sleep(pauseMs);
            first = false;
            Socket.Send(piece);
        }
    }

    public void Send(byte[] bytes) => Socket.Send(bytes);

    /// <summary>Reads exactly <paramref name="count"/> bytes that the client sent.</summary>
    public byte[] Receive(int count)
    {
        var data = new byte[count];
        var got = 0;
        Socket.ReceiveTimeout = 10000;
        while (got < count)
        {
            var n = Socket.Receive(data, got, count - got, SocketFlags.None);
            if (n == 0)
                throw new EndOfStreamException($"client closed after {got} of {count} bytes");
            got += n;
        }
        return data;
    }

    /// <summary>True when the client has closed its side (a read returns nothing).</summary>
    public bool SeesClientClosed()
    {
        Socket.ReceiveTimeout = 5000;
        try
        {
            return Socket.Receive(new byte[16]) == 0;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
    }

    public void CloseGracefully() => Socket.Shutdown(SocketShutdown.Both);

    /// <summary>Drops the connection with a reset instead of an orderly close.</summary>
    public void Reset()
    {
        Socket.LingerState = new LingerOption(true, 0);
        Socket.Close();
    }

    public static byte[] Frame(byte[] body)
    {
        var f = new byte[2 + body.Length];
        f[0] = (byte)body.Length;
        f[1] = (byte)(body.Length >> 8);
        body.CopyTo(f, 2);
        return f;
    }

    public static byte[] Frames(params byte[][] bodies) => bodies.SelectMany(Frame).ToArray();

    /// <summary>A port on loopback where nobody listens.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _socket?.Dispose();
        _listener.Stop();
        if (_socket is null && _accept.IsCompletedSuccessfully)
            _accept.Result.Dispose();
    }
}
