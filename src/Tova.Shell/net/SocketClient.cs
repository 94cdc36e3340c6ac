using System.Net;
using System.Net.Sockets;

/// <summary>
/// The one TCP connection to the game server. Connect, read and write complete on network
/// callback threads; everything they have to report goes into <see cref="NetworkManager"/>'s
/// event queue, never to the game logic directly. Incoming bytes are cut into frames (a 16-bit
/// little-endian length, then that many bytes); outgoing messages go out exactly as built.
/// </summary>
/// <remarks>
/// One lock (<c>gate</c>) orders the main thread against the callback threads: which connection
/// is current, starting reads and writes, and cutting and posting received frames all happen
/// under it. Closing a connection marks it under the same lock before its socket is released, so
/// once <see cref="Close"/> returns that connection posts nothing more and no read or write is
/// started on its released stream; an operation already in flight is aborted by the release and
/// its completion is dropped.
/// </remarks>
public partial class SocketClient
{
    private const int MAX_READ = 32768;

    /// <summary>Public for the game logic; the shell only clears it.</summary>
    public static bool loggedIn;

    /// <summary>Name resolution for <see cref="ConnectServer"/>.</summary>
    private readonly Func<string, IPAddress[]> resolver;

    private readonly object gate = new();
    private TcpClient? client;
    private NetworkStream? outStream;
    // Received bytes not yet forming a whole frame; cut in place (see OnReceive).
    private MemoryStream? memStream;
    // What PrintBytes shows. Reads go straight into the storage of their batches (OnRead), and
    // this buffer, cleared after every read before, stays zero throughout.
    private readonly byte[] byteBuffer;
    private Connection? connection;

    protected Action? OnSuccessedCallBack;
    protected Action? OnFailedCallBack;

    public SocketClient() : this(Dns.GetHostAddresses) { }

    /// <summary>A client resolving host names with <paramref name="resolver"/> (the composition's choice; tests answer from a table).</summary>
    public SocketClient(Func<string, IPAddress[]> resolver)
    {
        this.resolver = resolver;
        byteBuffer = new byte[MAX_READ];
    }

    /// <summary>
    /// Starts a connection attempt. Any connection open or being made is closed first, so nothing
    /// of it reaches the queue afterwards. The name is resolved synchronously on the calling
    /// thread: on purpose, this blocks the frame until the resolver answers (an address literal
    /// needs no lookup). The outcome arrives as Connect, ConnectFailed or Exception, or — for a
    /// name with no addresses — only as the error log line "host invalid".
    /// </summary>
    public void ConnectServer(string host, int port)
    {
        Close();
        try
        {
            var addresses = resolver(host);
            if (addresses.Length == 0)
            {
                DebugUtil.LogError("host invalid");
                return;
            }
            if (port < IPEndPoint.MinPort || port > IPEndPoint.MaxPort)
                throw new ArgumentOutOfRangeException(nameof(port), port, $"port {port} is outside 0 to 65535");
            var family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
            var tcp = new TcpClient(family) { SendTimeout = 1000, ReceiveTimeout = 1000, NoDelay = true };
            Connection c;
            lock (gate)
            {
                c = new Connection(tcp);
                connection = c;
                client = tcp;
            }
            // The addresses already found, of the first one's family: no second lookup.
            var targets = Array.FindAll(addresses, a => a.AddressFamily == family);
            _ = OnConnect(c, tcp.ConnectAsync(targets, port));
        }
        catch (Exception e)
        {
            Close();
            DebugUtil.LogError(e.Message);
            NetworkManager.AddEvent(Protocal.Exception, e.Message);
        }
    }

    /// <summary>Sends the buffer's bytes as they are, then closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        WriteMessage(buffer.ToBytes());
        buffer.Close();
    }

    /// <summary>
    /// Queues one write of a copy of <paramref name="message"/>. Writes of one connection go out one
    /// after another in call order, each whole. Without a connection: Disconnect "client disconnected".
    /// </summary>
    public void WriteMessage(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var copy = (byte[])message.Clone();
        Connection? pump = null;
        var lost = false;
        lock (gate)
        {
            var c = connection;
            if (c is { Closed: false, Stream: not null } && c.Client.Connected)
            {
                c.Writes.Enqueue(copy);
                if (!c.Writing)
                {
                    c.Writing = true;
                    pump = c;
                }
            }
            else
            {
                lost = true;
            }
        }
        if (lost)
        {
            OnDisconnected(DisType.Disconnect, "client disconnected");
            DebugUtil.LogError("client.connected----->>false");
        }
        else if (pump is not null)
        {
            _ = WriteQueued(pump);
        }
    }

    /// <summary>Same as <see cref="WriteMessage"/>.</summary>
    public void SessionSend(byte[] bytes) => WriteMessage(bytes);

    public bool isConnected()
    {
        lock (gate)
            return connection is { Closed: false } c && c.Client.Connected;
    }

    /// <summary>A new, empty accumulation stream for a fresh connection.</summary>
    public void OnRegister()
    {
        lock (gate)
        {
            memStream = new MemoryStream();
        }
    }

    /// <summary>Closes the connection and the accumulation stream (which stays, closed, until the next connect).</summary>
    public void OnRemove()
    {
        lock (gate)
        {
            Close();
            memStream?.Dispose();
        }
    }

    /// <summary>Shuts and releases the current connection, if any; then clears <see cref="loggedIn"/>.</summary>
    public void Close()
    {
        Connection? c;
        lock (gate)
        {
            c = connection;
            connection = null;
            client = null;
            outStream = null;
            if (c is not null)
            {
                c.Closed = true;
                c.Backlog.Wake();
            }
        }
        if (c is not null)
        {
            try
            {
                if (c.Client.Connected)
                    c.Client.Client.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Already reset by the peer: releasing is all that is left.
            }
            c.Client.Dispose();
        }
        loggedIn = false;
    }

    public void SendConnect()
    {
    }

    /// <summary>Logs the receive buffer at error level as upper-case hexadecimal, for debugging.</summary>
    public void PrintBytes()
    {
        byte[] bytes;
        lock (gate)
            bytes = byteBuffer;
        DebugUtil.LogError(Convert.ToHexString(bytes));
    }

    /// <summary>Closes the current connection and posts Disconnect with <paramref name="msg"/>.</summary>
    private void OnDisconnected(DisType dis, string msg)
    {
        _ = dis;
        lock (gate)
        {
            Close();
            NetworkManager.AddEvent(Protocal.Disconnect, msg);
        }
    }

    /// <summary>
    /// The read path's loss: only when <paramref name="c"/> is still the open connection. A failed
    /// read (a reset) and a close that cuts a frame off mid-way are logged once, as a warning, before
    /// the loss is queued, so the line comes before the facade hears "OnDisConnect".
    /// </summary>
    private void OnDisconnected(Connection c, DisType dis, string msg)
    {
        lock (gate)
        {
            if (c.Closed)
                return;
            var cut = CutOffFrame();
            if (dis == DisType.Exception)
                DebugUtil.LogWarning($"game server connection lost: {msg}{(cut is null ? "" : $"; {cut}")}");
            else if (cut is not null)
                DebugUtil.LogWarning($"game server closed the connection in the middle of a frame: {cut}");
            OnDisconnected(dis, msg);
        }
    }

    /// <summary>What is known of a frame whose start arrived and whose end never will, or null when none waits.</summary>
    private string? CutOffFrame()
    {
        var ms = memStream;
        if (ms is null || !ms.CanRead || ms.Length == 0)
            return null;
        if (ms.Length < 2)
            return "1 byte of a frame's length arrived, the frame was cut off";
        var size = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(ms.GetBuffer());
        return $"{ms.Length - 2} of the {size} body bytes of a frame arrived, the frame was cut off";
    }

    private sealed class Connection(TcpClient client)
    {
        public readonly TcpClient Client = client;
        // The batch the read in flight fills, or the next read will (the last one made no whole
        // frame in it). Handed back only when the read loop has ended, so that a read aborted by a
        // close never writes into a batch another read uses.
        public ReceivedFrames? Filling;
        public readonly Queue<byte[]> Writes = new();
        public NetworkStream? Stream;
        public bool Closed;
        public bool Writing;
        public readonly ReadBacklog Backlog = new();
    }
}
