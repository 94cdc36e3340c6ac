using System.Collections.Concurrent;

/// <summary>
/// The frames cut from one read, queued in <see cref="NetworkManager"/> as one entry and handed out
/// by the drain one at a time, each as its own RecvData event. The read thread only copies the
/// bodies out of the receive buffer and notes where each one lies; the read-mode
/// <see cref="ByteBuffer"/> of a frame is made on the main thread when the frame is handed out, or
/// earlier when someone looks at the queue (and then that same buffer is handed out).
/// </summary>
internal sealed class ReceivedFrames
{
    // Per frame: which of the arrays holds its body, where it starts, how long it is.
    private int[] _frames = new int[3 * 512];
    private readonly List<byte[]> _arrays = new();
    private ByteBuffer?[]? _made;
    private int _count;
    private int _next;

    // Emptied batches wait here for the read thread to fill them again, so that a steady stream of
    // reads does not make a new batch (and its arrays) for every read.
    private const int PoolSize = 4;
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

    /// <summary>Notes a body that lies, already copied, at <paramref name="offset"/> in <paramref name="data"/>.</summary>
    public void Add(byte[] data, int offset, int length)
    {
        Use(data);
        AddToLast(offset, length);
    }

    /// <summary>Makes <paramref name="data"/> the array that <see cref="AddToLast"/> notes bodies in.</summary>
    public void Use(byte[] data)
    {
        if (_arrays.Count == 0 || !ReferenceEquals(_arrays[^1], data))
            _arrays.Add(data);
    }

    /// <summary>Notes a body at <paramref name="offset"/> in the array last given to <see cref="Use"/>.</summary>
    public void AddToLast(int offset, int length)
    {
        var at = 3 * _count;
        if (at == _frames.Length)
            Array.Resize(ref _frames, _frames.Length * 2);
        _frames[at] = _arrays.Count - 1;
        _frames[at + 1] = offset;
        _frames[at + 2] = length;
        _count++;
    }

    /// <summary>The buffer of the next frame; the frame is then no longer in this batch.</summary>
    public ByteBuffer TakeNext()
    {
        var i = _next++;
        if (_made?[i] is { } made)
        {
            _made[i] = null;
            return made;
        }
        return Make(i);
    }

    /// <summary>The buffer of the <paramref name="k"/>-th frame not yet handed out, made now if need be and handed out later as it is.</summary>
    public ByteBuffer Peek(int k)
    {
        var i = _next + k;
        _made ??= new ByteBuffer?[_count];
        return _made[i] ??= Make(i);
    }

    /// <summary>Hands an emptied batch back for a later read. Nothing may use it afterwards.</summary>
    public void Recycle()
    {
        _arrays.Clear();
        _made = null;
        _count = _next = 0;
        if (Interlocked.Increment(ref s_pooled) <= PoolSize)
            s_pool.Enqueue(this);
        else
            Interlocked.Decrement(ref s_pooled);
    }

    private ByteBuffer Make(int i) => new(_arrays[_frames[3 * i]], _frames[3 * i + 1], _frames[3 * i + 2]);
}
