/*
 * Feeds framed bytes straight into SocketClient.OnReceive, without a connection, and steps the
 * scene to hand the resulting frames to the domain's OnInvoke. One call to OnReceive stands for
 * one read, whose frames share a batch and whose buffers stay usable until the next drain. The
 * tests watch the count, the order and the buffers themselves around a step. Two differ: one
 * exercises ReadBacklog alone with a waiting thread, and one sends a long stream through a real
 * LoopbackPeer.
 */
using System.Net;
using Tova.Engine.Logging;

namespace Tova.Shell.Tests.Net;

/// <summary>
/// The frames of one read travel through the queue together: each still counts, shows and is handed
/// out as an event of its own, once, in order, also when a handler fails in the middle of them and
/// when the batch that carried them is used again for a later read.
/// </summary>
public sealed class ReadBatchTests : IDisposable
{
    private readonly NetScene _scene = new();
    private readonly LogCapture _log = Log.Capture();
    private readonly SocketClient _cutter = new();

    public ReadBatchTests() => _cutter.OnRegister();

    public void Dispose()
    {
        _log.Dispose();
        _scene.Dispose();
    }

    /// <summary>
    /// Joins the bodies into one stream and passes it in a single call, so they form one read:
    /// Read([1], [2, 2]) delivers the 7 bytes 01 00 01 02 00 02 02.
    /// </summary>
    private void Read(params byte[][] bodies)
    {
        var bytes = LoopbackPeer.Frames(bodies);
        _cutter.OnReceive(bytes, bytes.Length);
    }

    /// <summary>
    /// First, middle and last of five frames: nothing ahead of the failure, frames on both sides of
    /// it, and nothing of the read after it.
    /// </summary>
    public static TheoryData<int> FailingFrame => new() { 0, 2, 4 };

    [Theory]
    [MemberData(nameof(FailingFrame))]
    public void A_handler_failing_inside_a_read_loses_only_its_frame_and_the_rest_keeps_its_place(int failing)
    {
        var bodies = Enumerable.Range(0, 5).Select(i => new[] { (byte)(0x10 + i) }).ToArray();
        var failed = false;
        _scene.Domain.OnInvoke = call =>
        {
            var body = NetScene.Body((ByteBuffer)call.Args[0]!);
            if (!failed && body == $"{0x10 + failing:X2}")
            {
                failed = true;
                throw new InvalidOperationException("game logic broke");
            }
            _scene.Note(body);
            return null;
        };
        Read(bodies);
        // Posted behind the read, so it must also come out behind the frames left over after the
        // failure.
        NetworkManager.AddEvent(Protocal.RecvData, new ByteBuffer([0xEE]));
        _scene.World.Step();
        var before = Enumerable.Range(0, failing).Select(i => $"{0x10 + i:X2}").ToArray();
        Assert.Equal(before, _scene.Entries());
        Assert.True(_log.Contains("game logic broke", LogLevel.Error));
        // The frames after the failing one, plus the EE event. With failing = 2 these are 13, 14
        // and EE, so 3; with failing = 4 just EE is left.
        Assert.Equal(5 - failing - 1 + 1, NetworkManager.PendingEvents);
        _scene.World.Step();
        var after = Enumerable.Range(failing + 1, 4 - failing).Select(i => $"{0x10 + i:X2}");
        Assert.Equal(before.Concat(after).Append("EE"), _scene.Entries());
        Assert.Equal(0, NetworkManager.PendingEvents);
    }

    [Fact]
    public void The_queue_shows_a_reads_frames_one_by_one_and_hands_out_the_buffers_it_showed()
    {
        Read([1], [2, 2], []);
        // Taken before the drain; the references are compared later, so equal contents in a
        // different buffer would not pass.
        var shown = NetworkManager.QueuedEvents();
        Assert.Equal(3, NetworkManager.PendingEvents);
        Assert.All(shown, e => Assert.Equal(Protocal.RecvData, e.evtId));
        var handed = new List<object?>();
        _scene.Domain.OnInvoke = call =>
        {
            handed.Add(call.Args[0]);
            return null;
        };
        _scene.World.Step();
        Assert.Equal(shown.Select(e => e.arg), handed, ReferenceEqualityComparer.Instance);
        Assert.Equal(["01", "0202", ""], handed.Select(b => NetScene.Body((ByteBuffer)b!)));
    }

    [Fact]
    public void Reads_after_a_drain_carry_only_their_own_frames()
    {
        var big = Enumerable.Range(0, 600).Select(i => (byte)i).ToArray();
        // A read of five frames is followed by one of a single frame, and a read with a 600-byte
        // frame by another short one, so anything left over in a reused batch would appear as an
        // extra or wrong entry.
        var reads = new[]
        {
            new[] { new byte[] { 1 }, [2], [3], [4], [5] },
            [[6]],
            [[7, 7], big, [8]],
            [[9]],
        };
        var expected = new List<string>();
        foreach (var read in reads)
        {
            Read(read);
            _scene.World.Step();
            expected.AddRange(read.Select(b => "msg:" + Convert.ToHexString(b)));
            Assert.Equal(expected, _scene.Entries());
        }
        Assert.Equal(0, NetworkManager.PendingEvents);
    }

    [Fact]
    public void A_handed_out_buffer_keeps_its_frame_for_the_rest_of_the_frame_and_is_closed_after_the_next_drain()
    {
        var kept = new List<ByteBuffer>();
        _scene.Domain.OnInvoke = call =>
        {
            kept.Add((ByteBuffer)call.Args[0]!);
            return null;
        };
        Read([1], [2, 2]);
        _scene.World.Step();
        // Later reads, more of them than batches are kept for reuse, arrive before the game logic
        // looks at what it was handed.
        for (var i = 0; i < 40; i++)
            Read([(byte)i, 9], [(byte)i]);
        // No drain has run since these buffers were handed out, so the forty later reads must not
        // have touched them.
        Assert.Equal(["01", "0202"], kept.Select(NetScene.Body));
        _scene.World.Step();
        Assert.Equal(2 + 80, kept.Count);
        Assert.Equal(Enumerable.Range(0, 40).SelectMany(i => new[] { $"{i:X2}09", $"{i:X2}" }), kept.Skip(2).Select(NetScene.Body));
        // The first frame's buffers went back with their read's batch: a kept one fails loudly.
        Assert.Throws<ObjectDisposedException>(() => kept[0].ReadByte());
        Assert.Equal(0, kept[1].GetLength());
    }

    public static TheoryData<string> Releases => new() { "batch handed back", "connection closed" };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_full_backlog_holds_the_read_thread_until_a_batch_comes_back_or_the_connection_closes(string release)
    {
        var backlog = new ReadBacklog();
        // Fills the backlog to its limit, so that the reader has to wait for one of the two
        // releases.
        for (var i = 0; i < ReadBacklog.Most; i++)
            backlog.Posted();
        var closed = false;
        bool? result = null;
        var reader = new Thread(() => result = backlog.WaitForRoom(ref closed));
        reader.Start();
        // Whether or not the reader has reached its wait yet, the release must get it going.
        if (release == "batch handed back")
        {
            backlog.Returned();
        }
        else
        {
            // The flag goes up before the wake; a reader woken first could still find it down and
            // wait on.
            Volatile.Write(ref closed, true);
            backlog.Wake();
        }
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)), "the read thread was never let go");
        // WaitForRoom gives true when there is room and false when the connection was closed.
        Assert.Equal(release == "batch handed back", result);
    }

    [Fact]
    public void Many_frames_sent_in_uneven_pieces_arrive_once_each_in_order()
    {
        const int count = 20_000;
        // Body i is the first 1 + i % 4 bytes of the int i, so i = 5 gives 05 00 on a
        // little-endian machine. The 20,000 bodies hold 50,000 bytes and their lengths another
        // 40,000, which makes a stream of 90,000.
        var bodies = Enumerable.Range(0, count).Select(i => BitConverter.GetBytes(i)[..(1 + (i % 4))]).ToArray();
        var stream = LoopbackPeer.Frames(bodies);
        var random = new Random(7);
        var pieces = new List<byte[]>();
        for (var at = 0; at < stream.Length;)
        {
            // Pieces are 1 to 8,999 bytes, since the upper bound is exclusive, and are cut without
            // regard to frames; the fixed seed repeats the same cuts. At least one byte is taken
            // each time, so the loop ends.
            var n = Math.Min(stream.Length - at, random.Next(1, 9000));
            pieces.Add(stream[at..(at + n)]);
            at += n;
        }
        var got = new List<string>();
        _scene.Domain.OnInvoke = call =>
        {
            if (call.Method == "OnServerMessage")
                got.Add(NetScene.Body((ByteBuffer)call.Args[0]!));
            return null;
        };
        using var peer = new LoopbackPeer();
        _scene.Connect(peer.Port);
        peer.SendPieces(pieces, pauseMs: 0);
        _scene.StepUntil(() => got.Count >= count, "all frames");
        _scene.StepFor(50);
        Assert.Equal(bodies.Select(Convert.ToHexString), got);
    }
}
