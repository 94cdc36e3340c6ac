using System.Buffers.Binary;

namespace Tova.Attack.Fuzz;

/// <summary>
/// The game connection's frame cutter against a plain reference: a byte stream fed in reads of
/// random lengths (drawn from the stream's own bytes, so an input always cuts the same way) must post
/// exactly the frames that one pass over the whole stream finds, in order, and keep the unfinished
/// tail for later.
/// </summary>
public static class FrameCutter
{
    [ThreadStatic]
    private static SocketClient? t_client;

    public static long Check(byte[] stream)
    {
        var client = t_client ??= new SocketClient();
        client.OnRegister();
        NetworkManager.ClearEventsForTests();
        var random = new Random(HashCode.Combine(stream.Length, stream.Length > 0 ? stream[0] : 0, stream.Length > 1 ? stream[^1] : 0));
        var at = 0;
        while (at < stream.Length)
        {
            var n = Math.Min(stream.Length - at, random.Next(4) switch { 0 => 1, 1 => random.Next(1, 4), 2 => random.Next(1, 600), _ => random.Next(1, 32768) });
            // A read's buffer holds the bytes read at its start, as the socket leaves them.
            var read = new byte[n];
            stream.AsSpan(at, n).CopyTo(read);
            client.OnReceive(read, n);
            at += n;
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        var got = NetworkManager.QueuedEvents().Select(e => ((ByteBuffer)e.arg!).ReadBytes()).ToList();
        var expected = Reference(stream);
        Allocation.Exclude(GC.GetAllocatedBytesForCurrentThread() - before);
        NetworkManager.ClearEventsForTests();
        if (got.Count != expected.Count)
            throw new InvalidOperationException($"the cutter posted {got.Count} frames, the stream holds {expected.Count} whole ones");
        for (var i = 0; i < got.Count; i++)
        {
            if (!got[i].AsSpan().SequenceEqual(expected[i]))
                throw new InvalidOperationException($"frame {i} differs: {got[i].Length} bytes posted, {expected[i].Length} in the stream");
        }
        return got.Count;
    }

    private static List<byte[]> Reference(byte[] stream)
    {
        var frames = new List<byte[]>();
        var at = 0;
        while (stream.Length - at >= 2)
        {
            int size = BinaryPrimitives.ReadUInt16LittleEndian(stream.AsSpan(at));
            if (stream.Length - at - 2 < size)
                break;
            frames.Add(stream.AsSpan(at + 2, size).ToArray());
            at += 2 + size;
        }
        return frames;
    }
}

/// <summary>What a target's own checking allocated, on this thread, so that it is not counted against the code under attack.</summary>
public static class Allocation
{
    [ThreadStatic]
    private static long t_excluded;

    public static void Exclude(long bytes) => t_excluded += bytes;

    public static long TakeExcluded()
    {
        var n = t_excluded;
        t_excluded = 0;
        return n;
    }
}
