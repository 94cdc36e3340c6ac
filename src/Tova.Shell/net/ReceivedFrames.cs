using System.Collections.Concurrent;

/// <summary>
/// The frames cut from one read, queued in <see cref="NetworkManager"/> as one entry and handed out
/// by the drain one at a time, each as its own RecvData event. The read thread reads straight into
/// the batch's own storage and notes where each body lies in it; the read-mode
/// <see cref="ByteBuffer"/> of a frame is laid over that storage on the main thread when the frame
/// is handed out, or earlier when someone looks at the queue (and then that same buffer is handed out).
/// </summary>
/// <remarks>
/// A batch, its storage and its buffers are used again for later reads: the drain hands a spent
/// batch back (<see cref="Recycle"/>) at the start of its next run, which closes the buffers it
/// handed out. Until then they stay readable, so the game logic may read a message for the rest of
/// the frame it arrived in; to keep it longer it takes the bytes (<c>ReadBytes</c>).
/// </remarks>
internal sealed class ReceivedFrames
{
    // Per frame: where its body starts in the storage and how long it is.
    private int[] _frames = new int[2 * 512];
    private byte[] _storage = new byte[8192];
    private int _used;
    // Per frame, the buffer it is handed out as: made once per slot and laid over each new body.
    private ByteBuffer?[] _buffers = new ByteBuffer?[64];
    private int _count;
    private int _next;

    /// <summary>The reads of the connection that posted this batch; null for frames cut without one.</summary>
    public ReadBacklog? Backlog;

    // Emptied batches wait here for the read thread to fill them again, so that a steady stream of
    // reads makes no new batch, storage or buffers. Enough for the reads that are queued or handed
    // out and not yet taken back while the main thread catches up with a burst.
    private const int PoolSize = 64;
    private static readonly ConcurrentQueue<ReceivedFrames> s_pool = new();
    private static int s_pooled;

    /// <summary>An empty batch: one handed back earlier, or a new one.</summary>
    public static ReceivedFrames Rent()
    {
        if (s_pool.TryDequeue(out var f))
        {
            Interlocked.Decrement(ref s_pooled);
            return f;
        }
        return new ReceivedFrames();
    }

    /// <summary>Frames not yet handed out.</summary>
    public int Remaining => _count - _next;

    /// <summary>Frames noted so far.</summary>
    public int Count => _count;

    /// <summary>The storage, for reading its bytes in place; what <see cref="Append"/> adds may move it to a larger array.</summary>
    public byte[] Storage => _storage;

    /// <summary>
    /// The empty storage of a batch with no frames yet, with room for <paramref name="size"/> bytes
    /// from its start, for a read to fill; <see cref="Filled"/> then says how many it put there.
    /// </summary>
    public Memory<byte> Room(int size)
    {
        if (_used != 0 || _count != 0)
            throw new InvalidOperationException("a batch is read into only while it is empty");
        if (_storage.Length < size)
            _storage = new byte[size];
        return _storage.AsMemory(0, size);
    }

    /// <summary>The read into <see cref="Room"/> put <paramref name="n"/> bytes at the storage's start.</summary>
    public void Filled(int n) => _used = n;

    /// <summary>Empties a batch that was never queued (its read made no whole frame), for the next read.</summary>
    public void Empty()
    {
        _used = 0;
        _count = _next = 0;
    }

    /// <summary>Hands a batch that was never queued, and that no read fills any more, back for a later read. Any thread.</summary>
    public void Unused()
    {
        Empty();
        Pool();
    }

    private void Pool()
    {
        if (Interlocked.Increment(ref s_pooled) <= PoolSize)
            s_pool.Enqueue(this);
        else
            Interlocked.Decrement(ref s_pooled);
    }

    /// <summary>Where the next bytes given to <see cref="Append"/> will start.</summary>
    public int Used => _used;

    /// <summary>Copies <paramref name="bytes"/> to the end of the storage.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (_storage.Length - _used < bytes.Length)
            Array.Resize(ref _storage, Math.Max(_storage.Length * 2, _used + bytes.Length));
        bytes.CopyTo(_storage.AsSpan(_used));
        _used += bytes.Length;
    }

    /// <summary>Copies a body to the end of the storage and notes it as the next frame.</summary>
    public void Add(ReadOnlySpan<byte> body)
    {
        var at = _used;
        Append(body);
        Note(at, body.Length);
    }

    /// <summary>Notes a body that lies, already copied, at <paramref name="offset"/> in the storage.</summary>
    public void Note(int offset, int length)
    {
        var at = 2 * _count;
        if (at == _frames.Length)
            Array.Resize(ref _frames, _frames.Length * 2);
        _frames[at] = offset;
        _frames[at + 1] = length;
        _count++;
    }

    /// <summary>The buffer of the next frame; the frame is then no longer in this batch.</summary>
    public ByteBuffer TakeNext() => BufferOf(_next++);

    /// <summary>The buffer of the <paramref name="k"/>-th frame not yet handed out, laid now if need be and handed out later as it is.</summary>
    public ByteBuffer Peek(int k) => BufferOf(_next + k);

    private ByteBuffer BufferOf(int i)
    {
        if (i >= _buffers.Length)
            Array.Resize(ref _buffers, Math.Max(_buffers.Length * 2, _count));
        var (offset, length) = (_frames[2 * i], _frames[2 * i + 1]);
        var b = _buffers[i];
        if (b is null)
            _buffers[i] = b = new ByteBuffer(_storage, offset, length);
        else if (!b.IsOver(_storage))
            b.Lay(_storage, offset, length); // closed when the batch was last handed back
        return b;
    }

    /// <summary>
    /// Closes the buffers this batch handed out and hands it back for a later read. Nothing may use
    /// it afterwards. Main thread only.
    /// </summary>
    public void Recycle()
    {
        var laid = Math.Min(_buffers.Length, _count);
        for (var i = 0; i < laid; i++)
            _buffers[i]?.Close();
        _used = 0;
        _count = _next = 0;
        Backlog?.Returned();
        Backlog = null;
        Pool();
    }
}

/// <summary>
/// The batches of one connection's reads that the main thread has not yet handed back (queued,
/// being handed out, or handed out in the last drain). The read thread starts no new read while
/// <see cref="Most"/> of them are out: the bytes then wait in the socket's own buffers and the
/// server is slowed down by the connection, so a main thread that falls behind costs no memory
/// beyond those batches.
/// </summary>
internal sealed class ReadBacklog
{
    public const int Most = 16;

    private int _batches;
    private readonly ManualResetEventSlim _room = new(true);

    public int Batches => Volatile.Read(ref _batches);

    /// <summary>Read thread: a batch was posted.</summary>
    public void Posted() => Interlocked.Increment(ref _batches);

    /// <summary>Main thread: a batch was handed back (or dropped).</summary>
    public void Returned()
    {
        if (Interlocked.Decrement(ref _batches) < Most)
            _room.Set();
    }

    /// <summary>Wakes a waiting read thread, to look at its connection again (it was closed).</summary>
    public void Wake() => _room.Set();

    /// <summary>
    /// Read thread: waits while the backlog is full. Returns false as soon as
    /// <paramref name="closed"/> reads true (checked again whenever woken).
    /// </summary>
    public bool WaitForRoom(ref bool closed)
    {
        while (Volatile.Read(ref _batches) >= Most)
        {
            _room.Reset();
            // Looked at again after the reset: a hand-out between the test above and the reset
            // set the event before it was cleared.
            if (Volatile.Read(ref _batches) < Most)
                break;
            if (Volatile.Read(ref closed))
                return false;
            _room.Wait();
        }
        return !Volatile.Read(ref closed);
    }
}
