/*
 * Drives a SocketClient against a LoopbackPeer and reads the results from NetworkManager's static
 * queue, which no world drains here, so events pile up and a check sees the whole list since the
 * last clear. Show renders an event as its code and its text or hex body, for example 105:0102. A
 * typical test connects, lets the peer send or close, and calls WaitForEvents, which waits for a
 * count and then for a quiet spell. Others exercise the cutter alone, failing connects, and
 * closing or reconnecting while the peer floods the client.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Net;
using Tova.Engine.Logging;

namespace Tova.Shell.Tests.Net;

/// <summary>The socket client against a real loopback peer, checked at the event queue.</summary>
public sealed class SocketClientTests : IDisposable
{
    private Func<string, IPAddress[]> _resolve = Dns.GetHostAddresses;
    private readonly SocketClient _client;
    private readonly LogCapture _log = Log.Capture();

    public SocketClientTests()
    {
        // The lambda reads the field at each call, so a test can swap the resolver after the
        // client was built.
        _client = new SocketClient(name => _resolve(name));
        NetworkManager.ClearEventsForTests();
    }

    public void Dispose()
    {
        // Closes the connection before clearing the queue; the other way round, a read still
        // running could leave events behind for the next test.
        _client.OnRemove();
        NetworkManager.ClearEventsForTests();
        _log.Dispose();
    }

    // Reading a body moves its buffer to the end: each body is read once and remembered.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ByteBuffer, string> s_bodies = new();

    private static string Show(MessgeEvent e) =>
        e.arg is ByteBuffer b ? $"{e.evtId}:{s_bodies.GetValue(b, x => Convert.ToHexString(x.ReadBytes()))}" : $"{e.evtId}:{e.arg}";

    private static string[] Events() => NetworkManager.QueuedEvents().Select(Show).ToArray();

    /// <summary>Waits until <paramref name="count"/> events are queued; then checks that no more follow for a while.</summary>
    private static string[] WaitForEvents(int count, int quietMs = 100)
    {
        // The count is a minimum; surplus events are not refused here but appear in the returned
        // list, where the caller's comparison catches them.
        if (!SpinWait.SpinUntil(() => NetworkManager.PendingEvents >= count, TimeSpan.FromSeconds(10)))
            Assert.Fail($"expected {count} events, have: {string.Join(" | ", Events())}");
        // What is checked here is that nothing more comes: that takes a quiet while of real time.
        Thread.Sleep(quietMs);
        return Events();
    }

    private static string Hex(byte[] b) => Convert.ToHexString(b);

    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// The product alone repeats every 256 bytes; adding i &gt;&gt; 8 raises each further block by
    /// one, so byte 0 is 0 and byte 256 is 1. Data misplaced by a whole block therefore shows.
    /// </summary>
    private static byte[] Pattern(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 7 + (i >> 8))).ToArray();

    private static byte[][] Cut(byte[] bytes, int pieceSize) => bytes.Chunk(pieceSize).ToArray();

    /// <summary>
    /// Each case pairs the pieces sent with the hex bodies expected. Byte by byte sends 02 00 AA BB
    /// 00 00 01 00 CC in nine pieces, whose middle frame is empty and still counts. The split
    /// inside the body ends with the prefix 01 00, which has no body yet and must yield no event. A
    /// length of 40,000 would turn negative in a signed 16-bit number, and 65,535 is the largest a
    /// two-byte prefix can hold.
    /// </summary>
    private static readonly Dictionary<string, (Func<byte[][]> Pieces, string[] Bodies)> FrameCases = new()
    {
        ["two frames in one read"] = (() => [LoopbackPeer.Frames([1, 2], [3])], ["0102", "03"]),
        ["little-endian prefix"] = (() => [Bytes("03 00 61 62 63")], ["616263"]),
        ["prefix, then the body"] = (() => [Bytes("03 00"), Bytes("61 62 63")], ["616263"]),
        ["split inside the body"] = (() => [Bytes("03 00 61"), Bytes("62 63 01 00")], ["616263"]),
        ["byte by byte"] = (() => Cut(LoopbackPeer.Frames([0xAA, 0xBB], [], [0xCC]), 1), ["AABB", "", "CC"]),
        ["an empty frame, then a frame"] = (() => [LoopbackPeer.Frames([], [9])], ["", "09"]),
        ["an empty frame alone is whole"] = (() => [Bytes("00 00")], [""]),
        ["40,000-byte frame in one send"] = (() => [LoopbackPeer.Frame(Pattern(40000))], [Hex(Pattern(40000))]),
        ["65,535-byte frame in pieces, then a frame"] = (() => Cut(LoopbackPeer.Frames(Pattern(65535), [7]), 9000), [Hex(Pattern(65535)), "07"]),
        ["frames crossing piece borders"] = (() => Cut(LoopbackPeer.Frames(Pattern(5), Pattern(300), [], Pattern(2)), 7), [Hex(Pattern(5)), Hex(Pattern(300)), "", Hex(Pattern(2))]),
    };

    public static TheoryData<string> FrameCaseNames => new(FrameCases.Keys);

    [Theory]
    [MemberData(nameof(FrameCaseNames))]
    public void Received_bytes_are_cut_into_frames_in_stream_order(string name)
    {
        var (pieces, bodies) = FrameCases[name];
        using var peer = new LoopbackPeer();
        _client.ConnectServer("127.0.0.1", peer.Port);
        WaitForEvents(1, quietMs: 0);
        peer.SendPieces(pieces());
        var expected = new[] { "101:connect succ" }.Concat(bodies.Select(b => "105:" + b)).ToArray();
        Assert.Equal(expected, WaitForEvents(expected.Length));
        Assert.True(_client.isConnected());
    }

    [Fact]
    public void The_cutter_gives_the_same_frames_for_every_way_of_splitting_the_stream()
    {
        // Four frames with 10 body bytes and 8 length bytes: 18 in all. Two cuts with a <= b give
        // 19 * 20 / 2 = 190 ways to split them into three reads.
        var bodies = new[] { Pattern(3), Array.Empty<byte>(), Pattern(1), Pattern(6) };
        var stream = LoopbackPeer.Frames(bodies);
        var expected = bodies.Select(b => "105:" + Hex(b)).ToArray();
        for (var a = 0; a <= stream.Length; a++)
        {
            for (var b = a; b <= stream.Length; b++)
            {
                NetworkManager.ClearEventsForTests();
                // A new cutter for each split, so no partial frame carries over from the one
                // before.
                var cutter = new SocketClient();
                cutter.OnRegister();
                // With a = 0, a = b or b = 18, at least one of the reads has zero bytes and must
                // change nothing.
                cutter.OnReceive(stream[..a], a);
                cutter.OnReceive(stream[a..b], b - a);
                cutter.OnReceive(stream[b..], stream.Length - b);
                Assert.True(expected.SequenceEqual(Events()), $"cut at {a} and {b}: {string.Join(" ", Events())}");
            }
        }
    }

    [Fact]
    public void A_lone_length_prefix_waits_for_its_body()
    {
        using var peer = new LoopbackPeer();
        _client.ConnectServer("127.0.0.1", peer.Port);
        peer.Send(Bytes("05 00"));
        Assert.Equal(["101:connect succ"], WaitForEvents(1, quietMs: 150));
        // Four of the five body bytes. One event is already queued, so the wait for the count is
        // over at once and the quiet time is what shows that no frame is posted early.
        peer.Send(Bytes("01 02 03 04"));
        Assert.Equal(["101:connect succ"], WaitForEvents(1, quietMs: 100));
        // The first byte completes the body 0102030405; 06 00 is the length of a next frame and
        // must post nothing by itself.
        peer.Send(Bytes("05 06 00"));
        Assert.Equal(["101:connect succ", "105:0102030405"], WaitForEvents(2));
    }

    [Fact]
    public void An_ipv6_address_connects_over_ipv6()
    {
        using var peer = new LoopbackPeer(IPAddress.IPv6Loopback);
        _client.ConnectServer("::1", peer.Port);
        peer.Send(LoopbackPeer.Frames([6]));
        Assert.Equal(["101:connect succ", "105:06"], WaitForEvents(2));
        Assert.Equal(System.Net.Sockets.AddressFamily.InterNetworkV6, peer.Socket.AddressFamily);
    }

    [Fact]
    public void The_server_closing_ends_the_read_loop_with_a_disconnect()
    {
        using var peer = new LoopbackPeer();
        _client.ConnectServer("127.0.0.1", peer.Port);
        peer.Send(LoopbackPeer.Frames([1]));
        peer.CloseGracefully();
        Assert.Equal(["101:connect succ", "105:01", "103:bytesRead < 1"], WaitForEvents(3, quietMs: 200));
        // The texts are compared exactly, odd spacing included, so rewording these log lines
        // breaks the test.
        Assert.Equal([" byte read  <1", "close ======"], _log.Messages(LogLevel.Warning));
        Assert.False(_client.isConnected());
    }

    /// <summary>
    /// The tail follows a whole frame: 0A 00 announces 10 bytes, of which 01 02 03 arrive; 0A alone
    /// is half a length; an empty tail means the loss falls between frames.
    /// </summary>
    public static TheoryData<string, bool, string, string> Losses => new()
    {
        // what the server does after a whole frame and the start of another; the warning logged once
        { "a reset mid-body", true, "0A 00 01 02 03", "game server connection lost: " },
        { "a reset mid-length", true, "0A", "game server connection lost: " },
        { "a reset between frames", true, "", "game server connection lost: " },
        { "a close mid-body", false, "0A 00 01 02 03", "game server closed the connection in the middle of a frame: 3 of the 10 body bytes of a frame arrived" },
        { "a close mid-length", false, "0A", "game server closed the connection in the middle of a frame: 1 byte of a frame's length arrived" },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_lost_connection_is_logged_once_before_its_disconnect_and_the_partial_frame_is_dropped(string what, bool reset, string tail, string warning)
    {
        _ = what;
        using var peer = new LoopbackPeer();
        _client.ConnectServer("127.0.0.1", peer.Port);
        peer.Send(LoopbackPeer.Frames([1]).Concat(Bytes(tail)).ToArray());
        // The whole frame has to be read before the connection is lost, because a reset can
        // discard data the receiver has not picked up yet.
        WaitForEvents(2, quietMs: 50);
        Assert.Empty(_log.Messages(LogLevel.Warning));
        if (reset)
            peer.Reset();
        else
            peer.CloseGracefully();
        var events = WaitForEvents(3, quietMs: 200);
        Assert.Equal(["101:connect succ", "105:01"], events[..2]);
        Assert.Equal(3, events.Length);
        Assert.StartsWith("103:", events[2]);
        Assert.NotEqual("103:", events[2]);
        Assert.False(_client.isConnected());
        // Keeps the lines about the loss apart from the other warnings that closing logs; Single
        // then demands exactly one.
        var lines = _log.Messages(LogLevel.Warning).Where(l => l.StartsWith("game server", StringComparison.Ordinal)).ToList();
        Assert.StartsWith(warning, Assert.Single(lines));
        // The [4..] drops the code and colon, leaving the text of the disconnect event, which the
        // log line must repeat.
        if (reset)
            Assert.Contains(events[2][4..], lines[0]);
        if (reset && tail.Length > 0)
            Assert.Contains("the frame was cut off", lines[0]);
    }

    [Fact]
    public void A_refused_connection_posts_connect_failed_only()
    {
        Assert.False(_client.isConnected());
        _client.ConnectServer("127.0.0.1", LoopbackPeer.ClosedPort());
        Assert.Equal(["104:connect failed"], WaitForEvents(1, quietMs: 150));
        Assert.False(_client.isConnected());
    }

    /// <summary>
    /// The expected text is taken from an exception of the same kind, because its wording depends
    /// on the platform. An empty address list is logged as host invalid and posts no event.
    /// </summary>
    public static TheoryData<string, Func<string, IPAddress[]>, string[], string> ResolveCases => new()
    {
        { "name that does not resolve", _ => throw new SocketException((int)SocketError.HostNotFound), ["102:" + new SocketException((int)SocketError.HostNotFound).Message], new SocketException((int)SocketError.HostNotFound).Message },
        { "name with no addresses", _ => [], [], "host invalid" },
    };

    [Theory]
    [MemberData(nameof(ResolveCases))]
    public void Resolution_failures_post_an_exception_or_nothing(string name, Func<string, IPAddress[]> resolver, string[] events, string logged)
    {
        _resolve = resolver;
        _client.ConnectServer("game.example", 7000);
        // A fixed pause, because the second case has no event to wait for.
        Thread.Sleep(100);
        Assert.Equal(events, Events());
        Assert.True(_log.Contains(logged, LogLevel.Error), name);
        Assert.False(_client.isConnected());
    }

    [Fact]
    public void A_port_out_of_range_posts_an_exception()
    {
        _client.ConnectServer("127.0.0.1", 70000);
        // Read without waiting: the event has to be queued by the time ConnectServer returns. The
        // port 70000 is above the largest possible one, 65535.
        var e = Assert.Single(Events());
        Assert.StartsWith("102:", e);
        Assert.Contains("70000", e);
    }

    [Fact]
    public void Sending_without_a_connection_posts_a_disconnect_and_closes_the_buffer()
    {
        var buffer = new ByteBuffer();
        buffer.WriteInt(5);
        _client.SendMessage(buffer);
        Assert.Equal(["103:client disconnected"], Events());
        Assert.True(_log.Contains("client.connected----->>false", LogLevel.Error));
        // SendMessage closes the buffer even when nothing could be sent, so a caller cannot keep
        // it for another try.
        Assert.Equal(0, buffer.GetLength());
    }

    [Fact]
    public void Messages_go_out_exactly_as_built_in_call_order()
    {
        using var peer = new LoopbackPeer();
        _client.ConnectServer("127.0.0.1", peer.Port);
        WaitForEvents(1, quietMs: 0);
        var sent = new List<byte>();
        var buffers = new List<ByteBuffer>();
        for (var i = 0; i < 50; i++)
        {
            var b = new ByteBuffer();
            var body = Pattern(i * 37 % 3000);
            b.WriteShort((ushort)body.Length);
            b.WriteBytes(body);
            // Copied before the send, because SendMessage closes the buffer and leaves its length
            // at 0.
            sent.AddRange(b.ToBytes());
            buffers.Add(b);
            _client.SendMessage(b);
        }
        Assert.Equal(sent.ToArray(), peer.Receive(sent.Count));
        Assert.All(buffers, b => Assert.Equal(0, b.GetLength()));
    }

    /// <summary>A peer that sends 64-byte frames as fast as it can until the connection goes away.</summary>
    private static Thread Flood(LoopbackPeer peer, byte tag)
    {
        // 64 frames of 64 body bytes, each with a two-byte length: 64 * 66 = 4,224 bytes per send.
        var chunk = LoopbackPeer.Frames(Enumerable.Range(0, 64).Select(_ => Enumerable.Repeat(tag, 64).ToArray()).ToArray());
        var socket = peer.Socket;
        var t = new Thread(() =>
        {
            var clock = Stopwatch.StartNew();
            // A failing send is the expected end, once the client has closed its side; the time
            // limit and the background thread keep a flood from running on.
            try
            {
                while (clock.Elapsed.TotalSeconds < 10)
                    socket.Send(chunk);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }) { IsBackground = true };
        t.Start();
        return t;
    }

    [Fact]
    public void Closing_while_a_read_completes_posts_nothing_more_and_faults_nothing()
    {
        var random = new Random(1234);
        for (var round = 0; round < 40; round++)
        {
            NetworkManager.ClearEventsForTests();
            using var peer = new LoopbackPeer();
            _client.ConnectServer("127.0.0.1", peer.Port);
            var flood = Flood(peer, (byte)round);
            var clock = Stopwatch.StartNew();
            // Two events mean the connect and at least one frame, so reads are under way when the
            // close comes.
            while (NetworkManager.PendingEvents < 2 && clock.Elapsed.TotalSeconds < 10)
                Thread.SpinWait(50);
            // A random delay, from a fixed seed, moves the close to varying points of a read from
            // round to round.
            Thread.SpinWait(random.Next(20000));
            if (round % 2 == 0)
                _client.Close();
            else
                _client.OnRemove();
            // Taken right after the close returns; a read that finishes later must not add to it.
            var after = NetworkManager.PendingEvents;
            Thread.Sleep(20);
            Assert.Equal(after, NetworkManager.PendingEvents);
            Assert.DoesNotContain(NetworkManager.QueuedEvents(), e => e.evtId != Protocal.Connect && e.evtId != Protocal.RecvData);
            Assert.All(NetworkManager.QueuedEvents().Skip(1), e => Assert.Equal(64, ((ByteBuffer)e.arg!).GetLength()));
            Assert.False(_client.isConnected());
            Assert.True(flood.Join(TimeSpan.FromSeconds(10)), "the peer never saw the close");
        }
        Assert.Empty(_log.Messages(LogLevel.Error));
        Assert.Empty(_log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Connecting_again_while_connected_silences_the_old_connection()
    {
        using var first = new LoopbackPeer();
        using var second = new LoopbackPeer();
        _client.ConnectServer("127.0.0.1", first.Port);
        var flood = Flood(first, 0xA1);
        Assert.True(SpinWait.SpinUntil(() => NetworkManager.PendingEvents >= 10, TimeSpan.FromSeconds(10)), "the first peer's frames never came");
        _client.ConnectServer("127.0.0.1", second.Port);
        var before = NetworkManager.PendingEvents;
        second.Send(LoopbackPeer.Frames([0xB2]));
        // Cuts off what was queued before the count was taken. A late 0xA1 frame from the first
        // connection would appear here as a surplus event.
        var events = WaitForEvents(before + 2, quietMs: 100)[before..];
        Assert.Equal(["101:connect succ", "105:B2"], events);
        Assert.True(flood.Join(TimeSpan.FromSeconds(10)), "the first peer never saw the close");
        Assert.Empty(_log.Messages(LogLevel.Error));
    }
}
