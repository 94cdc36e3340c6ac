/*
 * Posts events to the static queue of NetworkManager with AddEvent, steps the scene's world to
 * drain it, and compares the entries the handlers left behind. Connect outcomes reach the stored
 * callbacks, while messages and disconnects reach the scene's domain, whose OnInvoke a test may
 * replace. The first class posts mainly by hand, so that order and failures are exact; the second
 * lets a LoopbackPeer produce the events over a real socket.
 */
using System.Net;
using Tova.Engine.Core;
using Tova.Engine.Logging;

namespace Tova.Shell.Tests.Net;

/// <summary>The drain: order, thread, handling by code, and the failure rule.</summary>
public sealed class NetworkManagerTests : IDisposable
{
    private readonly NetScene _scene = new();
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _scene.Dispose();
    }

    private static ByteBuffer Body(params byte[] bytes) => new(bytes);

    [Fact]
    public void Events_are_handled_in_posting_order_on_the_main_thread()
    {
        _scene.StoreCallbacks();
        NetworkManager.AddEvent(Protocal.Connect, "connect succ");
        NetworkManager.AddEvent(Protocal.RecvData, Body(1));
        var poster = new Thread(() => NetworkManager.AddEvent(Protocal.RecvData, Body(2)));
        poster.Start();
        // The Join puts the other thread's event behind the first two and ahead of the step;
        // without it the drain could run before Body(2) is queued.
        poster.Join();
        _scene.World.Step();
        Assert.Equal(["connected", "msg:01", "msg:02"], _scene.Entries());
        Assert.Equal(0, NetworkManager.PendingEvents);
    }

    [Fact]
    public void Exception_and_unknown_codes_are_taken_out_and_call_nothing()
    {
        _scene.StoreCallbacks();
        NetworkManager.AddEvent(Protocal.Exception, "No such host is known");
        // Codes 100 and 106 lie just outside the codes 101 to 105 seen in the socket client's
        // events, and the second also carries a null argument. The connect failure queued behind
        // them shows that the drain goes on past such events.
        NetworkManager.AddEvent(100, "x");
        NetworkManager.AddEvent(106, null);
        NetworkManager.AddEvent(Protocal.ConnectFailed, "connect failed");
        _scene.World.Step();
        Assert.Equal(["failed"], _scene.Entries());
        Assert.Equal(0, NetworkManager.PendingEvents);
    }

    [Fact]
    public void A_second_connect_replaces_both_callbacks_for_outcomes_still_queued()
    {
        // Queued before any callbacks are stored: the callback is looked up when the event is
        // handled, not when it is posted. One step handles both outcomes, so a success must not
        // drop the failure callback either.
        NetworkManager.AddEvent(Protocal.Connect, "connect succ");
        _scene.StoreCallbacks(() => _scene.Note("old ok"), () => _scene.Note("old failed"));
        _scene.StoreCallbacks(() => _scene.Note("new ok"), () => _scene.Note("new failed"));
        NetworkManager.AddEvent(Protocal.ConnectFailed, "connect failed");
        _scene.World.Step();
        Assert.Equal(["new ok", "new failed"], _scene.Entries());
    }

    [Fact]
    public void Missing_callbacks_are_skipped()
    {
        _scene.StoreCallbacks(null, null);
        NetworkManager.AddEvent(Protocal.Connect, "connect succ");
        NetworkManager.AddEvent(Protocal.RecvData, Body(3));
        _scene.World.Step();
        Assert.Equal(["msg:03"], _scene.Entries());
    }

    [Fact]
    public void Events_posted_by_handlers_are_handled_in_the_same_frame()
    {
        // Limits the handler to one repost. Events posted during a drain join that same drain, so
        // reposting on every message would keep the step from ending.
        var resent = false;
        _scene.Domain.OnInvoke = call =>
        {
            _scene.Note(call.Method);
            if (call.Method == "OnServerMessage" && !resent)
            {
                resent = true;
                NetworkManager.AddEvent(Protocal.RecvData, Body(9));
                // Sending without a connection posts a disconnect.
                var reply = new ByteBuffer();
                reply.WriteByte(1);
                _scene.Manager.SendMessage(reply);
            }
            return null;
        };
        NetworkManager.AddEvent(Protocal.RecvData, Body(1));
        _scene.World.Step();
        Assert.Equal(["OnServerMessage", "OnServerMessage", "OnDisConnect"], _scene.Entries());
    }

    [Fact]
    public void A_failing_handler_ends_the_drain_and_the_rest_waits_for_the_next_frame()
    {
        _scene.StoreCallbacks(() => throw new InvalidOperationException("game logic broke"), null);
        NetworkManager.AddEvent(Protocal.Connect, "connect succ");
        NetworkManager.AddEvent(Protocal.RecvData, Body(1));
        NetworkManager.AddEvent(Protocal.RecvData, Body(2));
        _scene.World.Step();
        Assert.Empty(_scene.Entries());
        Assert.True(_log.Contains("game logic broke", LogLevel.Error));
        // Three were posted and the failing connect was already taken out, so two are left. It is
        // not tried again: the next step starts with msg:01.
        Assert.Equal(2, NetworkManager.PendingEvents);
        _scene.World.Step();
        Assert.Equal(["msg:01", "msg:02"], _scene.Entries());
    }

    [Fact]
    public void A_disconnect_closes_the_connection_before_the_facade_hears_of_it()
    {
        using var peer = new LoopbackPeer();
        Assert.False(_scene.Manager.IsConnected());
        _scene.Connect(peer.Port);
        _scene.StepUntilEntries(1);
        Assert.True(_scene.Manager.IsConnected());
        // Starts as null so that Assert.False below also fails when the facade is never called.
        bool? connectedInside = null;
        _scene.Domain.OnInvoke = call =>
        {
            connectedInside = _scene.Manager.IsConnected();
            return null;
        };
        // Posted by hand while the peer's socket is still open, so the close the peer sees comes
        // from the handling of this event.
        NetworkManager.AddEvent(Protocal.Disconnect, "bytesRead < 1");
        _scene.World.Step();
        Assert.False(connectedInside);
        Assert.True(peer.SeesClientClosed());
    }

    [Fact]
    public void Disconnect_without_a_connection_posts_nothing()
    {
        _scene.Manager.Disconnect();
        _scene.Manager.SendConnect();
        // The step would turn a posted disconnect into an OnDisConnect entry, so the empty entries
        // are the real evidence; a complete drain leaves the count at 0 anyway.
        _scene.World.Step();
        Assert.Equal(0, NetworkManager.PendingEvents);
        Assert.Empty(_scene.Entries());
        Assert.False(_scene.Manager.IsConnected());
    }

    [Fact]
    public void Destroying_the_manager_closes_the_connection()
    {
        using var peer = new LoopbackPeer();
        _scene.Connect(peer.Port);
        _scene.StepUntilEntries(1);
        Assert.Same(_scene.Manager, NetworkManager.Instance);
        // No step follows, so the socket has to be closed by the destruction itself and not by a
        // queued event.
        EngineObject.DestroyImmediate(_scene.Manager);
        Assert.True(peer.SeesClientClosed());
        Assert.True(_log.Contains("~NetworkManager was destroy", LogLevel.Info));
    }
}

/// <summary>Real connections through the manager: each event reaches the game logic once, in order, on the main thread.</summary>
public sealed class NetworkRoundTripTests : IDisposable
{
    private readonly NetScene _scene = new();

    public void Dispose()
    {
        _scene.Dispose();
    }

    [Fact]
    public void Connect_frames_and_the_server_closing_arrive_once_in_order()
    {
        using var peer = new LoopbackPeer();
        _scene.Connect(peer.Port);
        // Each frame is a two-byte length, low byte first, then the body. The first piece holds
        // two whole frames (01 00 01 and 02 00 02 02); the third frame is split after its first
        // body byte, 03 00 07 and then 07 07, and must come out as one message.
        peer.SendPieces([LoopbackPeer.Frames([1], [2, 2]), [3, 0, 7], [7, 7]]);
        peer.CloseGracefully();
        _scene.StepUntilEntries(5);
        // Keeps stepping after the fifth entry so that a repeated message or a second disconnect
        // has time to show up.
        _scene.StepFor(150);
        Assert.Equal(["connected", "msg:01", "msg:0202", "msg:070707", "OnDisConnect"], _scene.Entries());
        Assert.False(_scene.Manager.IsConnected());
    }

    [Fact]
    public void A_reply_sent_from_the_facade_reaches_the_server()
    {
        using var peer = new LoopbackPeer();
        _scene.Domain.OnInvoke = call =>
        {
            if (call.Method != "OnServerMessage")
                return null;
            var got = (ByteBuffer)call.Args[0]!;
            var reply = new ByteBuffer();
            // SendMessage adds no length, so the handler writes it: 4 for the int that follows.
            // Six bytes reach the peer, which reads back 4 and 41 + 1 = 42.
            reply.WriteShort(4);
            reply.WriteInt(got.ReadInt() + 1);
            _scene.Manager.SendMessage(reply);
            _scene.Note("replied");
            return null;
        };
        _scene.Connect(peer.Port);
        peer.Send(LoopbackPeer.Frame(BitConverter.GetBytes(41)));
        _scene.StepUntilEntries(2);
        Assert.Equal(["connected", "replied"], _scene.Entries());
        var reply = new ByteBuffer(peer.Receive(6));
        Assert.Equal(4, reply.ReadShort());
        Assert.Equal(42, reply.ReadInt());
    }

    /// <summary>
    /// The third value is the entries expected. A refusal runs the failure callback; a resolver
    /// that throws leads to an exception event, which the drain takes out without calling anything.
    /// </summary>
    public static TheoryData<string, Func<string, IPAddress[]>?, string[]> FailedConnects => new()
    {
        { "refused", null, ["failed"] },
        { "name does not resolve", _ => throw new System.Net.Sockets.SocketException(11001), [] },
    };

    [Theory]
    [MemberData(nameof(FailedConnects))]
    public void A_failed_connect_ends_in_the_failure_callback_or_in_silence(string name, Func<string, IPAddress[]>? resolver, string[] expected)
    {
        if (resolver is not null)
            _scene.Resolve = resolver;
        _scene.Connect(LoopbackPeer.ClosedPort());
        // Runs for a fixed time because the second case expects no entry that could be waited for.
        _scene.StepFor(300);
        Assert.True(expected.SequenceEqual(_scene.Entries()), name);
        Assert.Equal(0, NetworkManager.PendingEvents);
    }
}
