using Tova.Engine.Core;
using Tova.Engine.Logging;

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

    // 1 while the queue may hold events, set under the lock with each post and cleared when the
    // drain takes the queue: a drain that finds nothing posted returns without taking the lock, so
    // a main loop that drains often does not contend with the read thread's posts.
    private static int s_queued;

    public static NetworkManager? Instance;

    private SocketClient? socket;

    protected Action? OnConnectSuccFunc;
    protected Action? OnConnectFailFunc;

    private SocketClient SocketClient => socket ??= new SocketClient(ShellServices.Of(GameObject.World).Resolver);

    /// <summary>The game server's host from the settings (`gameServerHost`), for the game logic's connect.</summary>
    public string GameServerHost => ShellServices.Of(GameObject.World).Settings.GameServerHost;

    /// <summary>The game server's port from the settings (`gameServerPort`).</summary>
    public int GameServerPort => ShellServices.Of(GameObject.World).Settings.GameServerPort;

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
        {
            mEvents.Enqueue((_event, arg));
            Volatile.Write(ref s_queued, 1);
        }
    }

    /// <summary>
    /// Queues the frames cut from one read as one entry; the drain hands them out one by one, each
    /// as its own RecvData event, in order. Counted and shown as that many events.
    /// </summary>
    internal static void AddReceived(ReceivedFrames frames)
    {
        lock (m_lockObject)
        {
            mEvents.Enqueue((Protocal.RecvData, frames));
            Volatile.Write(ref s_queued, 1);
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
        // The batches handed out by the last drain go back to the read thread now: their buffers
        // were the game logic's for the rest of that frame. A drain run from inside a handler (a
        // handler that runs a frame of its own) leaves them: the outer drain is still handing out.
        if (drainDepth == 0)
        {
            foreach (var f in spent)
                f.Recycle();
            spent.Clear();
        }
        drainDepth++;
        try
        {
            return DrainQueue();
        }
        finally
        {
            drainDepth--;
        }
    }

    // Batches whose frames were all handed out, waiting for the next drain to hand them back.
    private readonly List<ReceivedFrames> spent = new();
    private int drainDepth;

    // One-element argument arrays for the facade's message call, lent for the call. A stack, since
    // a handler may run a frame of its own and so a drain inside the call.
    private readonly Stack<object?[]> messageArgs = new();

    private int DrainQueue()
    {
        var taken = 0;
        while (true)
        {
            Queue<(int Id, object? Arg)> batch;
            if (Volatile.Read(ref s_queued) == 0)
                return taken;
            lock (m_lockObject)
            {
                s_queued = 0;
                if (mEvents.Count == 0)
                    return taken;
                batch = mEvents;
                mEvents = s_spare ?? new Queue<(int Id, object? Arg)>();
                s_spare = null;
            }
            while (batch.TryDequeue(out var e))
            {
                if (e is { Id: Protocal.RecvData, Arg: ReceivedFrames frames })
                {
                    // The frames of one read: each is an event of its own.
                    while (frames.Remaining > 0)
                    {
                        taken++;
                        var buffer = frames.TakeNext();
                        try
                        {
                            Handle((Protocal.RecvData, buffer));
                        }
                        catch (Exception failure)
                        {
                            Failed(Protocal.RecvData, failure, frames.Remaining > 0 ? e : null, batch);
                            return taken;
                        }
                    }
                    spent.Add(frames);
                    continue;
                }
                taken++;
                try
                {
                    Handle(e);
                }
                catch (Exception failure)
                {
                    Failed(e.Id, failure, null, batch);
                    return taken;
                }
            }
            s_spare = batch;
        }
    }

    /// <summary>
    /// A handler threw: logs it and puts what was not handled yet — the rest of a read's frames,
    /// then the rest of the batch — back in front of what was posted meanwhile.
    /// </summary>
    private void Failed(int id, Exception failure, (int Id, object? Arg)? unfinished, Queue<(int Id, object? Arg)> batch)
    {
        Log.Error($"network event {id} failed in its handler: {failure}", this);
        var rest = batch;
        if (unfinished is { } u)
        {
            rest = new Queue<(int Id, object? Arg)>(batch.Count + 1);
            rest.Enqueue(u);
            while (batch.TryDequeue(out var x))
                rest.Enqueue(x);
        }
        lock (m_lockObject)
        {
            while (mEvents.TryDequeue(out var later))
                rest.Enqueue(later);
            s_spare = mEvents;
            mEvents = rest;
            s_queued = rest.Count > 0 ? 1 : 0;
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
                if (ClientProxy.Instance?.Appdomain is not { } domain)
                    break;
                var args = messageArgs.TryPop(out var free) ? free : new object?[1];
                args[0] = e.Arg;
                try
                {
                    domain.Invoke("HotFacade", "OnServerMessage", null, args);
                }
                finally
                {
                    args[0] = null;
                    messageArgs.Push(args);
                }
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
                return mEvents.Sum(static e => e.Arg is ReceivedFrames f ? f.Remaining : 1);
        }
    }

    /// <summary>A copy of the queue, oldest first (a read's frames one by one, with the buffers they will be handed out as).</summary>
    internal static MessgeEvent[] QueuedEvents()
    {
        lock (m_lockObject)
        {
            var all = new List<MessgeEvent>();
            foreach (var e in mEvents)
            {
                if (e.Arg is ReceivedFrames f)
                {
                    for (var k = 0; k < f.Remaining; k++)
                        all.Add(new MessgeEvent(e.Id, f.Peek(k)));
                }
                else
                {
                    all.Add(new MessgeEvent(e.Id, e.Arg));
                }
            }
            return all.ToArray();
        }
    }

    /// <summary>Tests: drops every queued event (the queue is shared by all instances and outlives a world).</summary>
    internal static void ClearEventsForTests()
    {
        lock (m_lockObject)
        {
            // Dropped reads leave their connection's backlog, so that its read loop goes on.
            foreach (var e in mEvents)
                (e.Arg as ReceivedFrames)?.Backlog?.Returned();
            mEvents.Clear();
            s_queued = 0;
        }
    }
}
