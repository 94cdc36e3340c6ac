using Tova.Engine;

/// <summary>
/// The game logic's way to the server connection and the place where network events change
/// threads: the socket client posts into a static locked queue from any thread, and each frame
/// the main thread drains it in posting order, calling the stored connect callbacks and the
/// facade's "OnServerMessage" and "OnDisConnect".
/// </summary>
public class NetworkManager : Component
{
    private static readonly object m_lockObject = new();

    // Events are queued as (code, argument) pairs rather than one object each: at thousands of
    // frames a second the per-event allocation shows. The drain swaps the whole queue out under the
    // lock and hands the posters this empty one, so the lock is held for a swap, not once per event.
    private static Queue<(int Id, object? Arg)> mEvents = new();
    private static Queue<(int Id, object? Arg)>? s_spare = new();

    public static NetworkManager? Instance;

    private SocketClient? socket;

    protected Action? OnConnectSuccFunc;
    protected Action? OnConnectFailFunc;

    private SocketClient SocketClient => socket ??= new SocketClient();

    /// <summary>Replaces the stored callbacks, then starts the connect (the name is resolved on this thread).</summary>
    public void ConnectServer(string host, int port, Action? connectFunc, Action? failedFunc)
    {
        OnConnectSuccFunc = connectFunc;
        OnConnectFailFunc = failedFunc;
        SocketClient.ConnectServer(host, port);
    }

    /// <summary>Sends the buffer's bytes as they are and closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer) => SocketClient.SendMessage(buffer);

    public bool IsConnected() => SocketClient.isConnected();

    /// <summary>Closes the receive state and the connection; posts no event.</summary>
    public void Disconnect() => SocketClient.OnRemove();

    public void SendConnect() => SocketClient.SendConnect();

    /// <summary>Queues an event for the next drain. Safe from any thread.</summary>
    public static void AddEvent(int _event, object? arg)
    {
        lock (m_lockObject)
            mEvents.Enqueue((_event, arg));
    }

    /// <summary>Queues one RecvData event per buffer, in list order, under one taking of the lock.</summary>
    internal static void AddReceived(List<ByteBuffer> bodies)
    {
        lock (m_lockObject)
        {
            foreach (var b in bodies)
                mEvents.Enqueue((Protocal.RecvData, b));
        }
    }

    public void Init()
    {
    }

    public void OnInit() => CallMethod("Start", new List<object?>());

    public void Unload() => CallMethod("Unload", new List<object?>());

    public void CallMethod(string func, List<object?> args)
    {
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnTick() => Drain();

    /// <summary>
    /// Handles queued events one by one, outside the lock, until the queue is empty — including
    /// events posted meanwhile. A handler that throws ends this frame's drain: its event is gone,
    /// the rest stay queued for the next frame.
    /// </summary>
    /// <returns>The number of events taken out of the queue.</returns>
    internal int Drain()
    {
        var taken = 0;
        while (true)
        {
            Queue<(int Id, object? Arg)> batch;
            lock (m_lockObject)
            {
                if (mEvents.Count == 0)
                    return taken;
                batch = mEvents;
                mEvents = s_spare ?? new Queue<(int Id, object? Arg)>();
                s_spare = null;
            }
            while (batch.TryDequeue(out var e))
            {
                taken++;
                try
                {
                    Handle(e);
                }
                catch (Exception failure)
                {
                    Log.Error($"network event {e.Id} failed in its handler: {failure}", this);
                    // The rest of the batch goes back in front of what was posted meanwhile.
                    lock (m_lockObject)
                    {
                        while (mEvents.TryDequeue(out var later))
                            batch.Enqueue(later);
                        s_spare = mEvents;
                        mEvents = batch;
                    }
                    return taken;
                }
            }
            s_spare = batch;
        }
    }

    private void Handle((int Id, object? Arg) e)
    {
        switch (e.Id)
        {
            case Protocal.Connect:
                OnConnectSuccFunc?.Invoke();
                break;
            case Protocal.ConnectFailed:
                OnConnectFailFunc?.Invoke();
                break;
            case Protocal.Disconnect:
                Disconnect();
                ClientProxy.Instance?.Appdomain?.Invoke("HotFacade", "OnDisConnect", null, Array.Empty<object?>());
                break;
            case Protocal.RecvData:
                ClientProxy.Instance?.Appdomain?.Invoke("HotFacade", "OnServerMessage", null, e.Arg);
                break;
        }
    }

    protected override void OnDestroyed()
    {
        socket?.OnRemove();
        Log.Info("~NetworkManager was destroy", this);
    }

    /// <summary>Events queued and not yet handled.</summary>
    internal static int PendingEvents
    {
        get
        {
            lock (m_lockObject)
                return mEvents.Count;
        }
    }

    /// <summary>A copy of the queue, oldest first.</summary>
    internal static MessgeEvent[] QueuedEvents()
    {
        lock (m_lockObject)
            return mEvents.Select(e => new MessgeEvent(e.Id, e.Arg)).ToArray();
    }

    /// <summary>Tests: drops every queued event (the queue is shared by all instances and outlives a world).</summary>
    internal static void ClearEventsForTests()
    {
        lock (m_lockObject)
            mEvents.Clear();
    }
}
